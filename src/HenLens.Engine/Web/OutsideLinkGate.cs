using System.Diagnostics;

namespace HenLens.Engine.Web;

/// <summary>
/// Decides which links a page may send to the system browser: web addresses only, only within a second
/// of the user's press in the view (what the browser calls a user activation), and at most one a second,
/// so a page can neither open windows by itself nor flood the desktop with them. The press is the view's
/// own: the browser's gesture flag does not reach us for a work in a frame of its own process.
/// </summary>
public sealed class OutsideLinkGate
{
    public static readonly TimeSpan ActivationWindow = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MinimumGap = TimeSpan.FromSeconds(1);

    long _pressedAt = long.MinValue;
    long _openedAt = long.MinValue;

    /// <summary>The user pressed a button or a key in the view.</summary>
    public void Activated() => _pressedAt = Stopwatch.GetTimestamp();

    /// <summary>True when the link may go out now; then it counts as opened.</summary>
    public bool Allow(string link, out string why)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            why = "it is no web address";
            return false;
        }
        if (!Within(_pressedAt, ActivationWindow))
        {
            why = "no click in the view came before it";
            return false;
        }
        if (Within(_openedAt, MinimumGap))
        {
            why = "another link went out less than a second ago";
            return false;
        }
        _openedAt = Stopwatch.GetTimestamp();
        why = "";
        return true;
    }

    static bool Within(long ticks, TimeSpan span) => ticks != long.MinValue && Stopwatch.GetElapsedTime(ticks) < span;
}
