using HenLens.Engine.Web;

namespace HenLens.Tests.Detail;

/// <summary>A theory that needs Debian's Chromium; skipped, with the reason, where it is not installed.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (!File.Exists(ChromiumHost.DefaultExecutablePath))
            Skip = $"Chromium is not installed at {ChromiumHost.DefaultExecutablePath} (apt-get install chromium), so works cannot be tried here";
    }
}
