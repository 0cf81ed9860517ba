using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Shell;

/// <summary>
/// The page a login ends on: whose data the app shows, the counts of the user's own lists, and a button (with its
/// shortcut) for each main view. A page rather than the Collection itself, so a start loads nothing the user did not
/// ask for: the biggest list of a collector is one press away, as is every other.
/// </summary>
public sealed class LoginHome : Component
{
    public const string CountsFormat = "Followed artists: {0} · Tracked: {1} · Swap alarms: {2} · Cached: {3}";

    public Text? heading;
    public Text? counts;

    /// <summary>The shortcut buttons, in reading order.</summary>
    public Button[] shortcuts = Array.Empty<Button>();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var shell = HicetnuncDataManager.Instance;
        if (shell == null) return;
        var user = shell.currentUserData;
        if (heading != null)
            heading.text = user.alias != "" ? "Logged in as " + user.alias : "Logged in as " + Net.HicetnuncHelper.ToAddressDisplayFormat(user.address);
        if (counts != null)
            counts.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, CountsFormat,
                shell.GetFollowedArtistList().Length, shell.GetTrackedObjktList().Length, shell.GetSwapAlarmObjktList().Length, shell.GetCachedObjktIds().Length);
    }

    /// <summary>The keyboard goes to the first shortcut, ringed, so the page says that Enter opens the Collection.</summary>
    public void FocusFirstShortcut()
    {
        if (shortcuts.Length > 0 && shortcuts[0].isActiveAndEnabled) EventSystem.current?.Select(shortcuts[0].gameObject);
    }
}
