using HenLens.Engine.Backends.Raylib;

namespace HenLens.Engine.Tests.Media;

/// <summary>A fact that needs a display (scripts/with-xvfb.sh gives one); skipped, with the reason, without.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayProbe.HasDisplay()) Skip = $"No display ({DisplayProbe.LastReason}): a real window cannot open; run under scripts/with-xvfb.sh";
    }
}
