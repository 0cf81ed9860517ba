using HenLens.Engine.Web;

namespace HenLens.Engine.Tests.Web;

/// <summary>A fact that needs Debian's Chromium; skipped, with the reason, where it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (!File.Exists(ChromiumHost.DefaultExecutablePath))
            Skip = $"Chromium is not installed at {ChromiumHost.DefaultExecutablePath} (apt-get install chromium), so the web view cannot be tried here";
    }
}

/// <summary>A theory that needs Debian's Chromium.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (!File.Exists(ChromiumHost.DefaultExecutablePath))
            Skip = $"Chromium is not installed at {ChromiumHost.DefaultExecutablePath} (apt-get install chromium), so the web view cannot be tried here";
    }
}
