/*
 * Builds the top bar and the indexer status panel that hangs below it, and returns the pieces the
 * scene needs as a TopBarParts. Build places the profile card at the left through BuildCard, which
 * adds the reload button and the avatar tap, both tied to the same UserCanvas. At the right it
 * places the lock and the status light. The light does nothing until AddStatusMonitor is called
 * with the returned parts, which connects its button, dot and panel to a ServerStatusMonitor. The
 * panel, the reload button and the picture start hidden or transparent.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Controls;
using HenLens.Net;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>What the top bar hands back to the scene.</summary>
public sealed record TopBarParts(GameObject bar, UserCanvas card, GameObject lockedSet, GameObject loggedInSet,
    Image statusLight, GameObject statusPanel, Text statusText, Text statusTimeText, Button statusButton);

/// <summary>The top bar: profile card at the left, the indexer light and the menu icons at the right.</summary>
public static class TopBarTemplate
{
    /// <summary>
    /// The picture's diameter, without its ring. Half of it serves as corner radius, which makes
    /// the 128-unit square a circle.
    /// </summary>
    public const float AvatarSize = 128;

    public static TopBarParts Build(GameObject parent)
    {
        float h = AppTheme.TopBarHeight;
        var bar = UiBuild.Panel(parent, "TopBar", AppTheme.Surface);
        bar.transform.TopBand(0, h);
        var line = UiBuild.Panel(bar.gameObject, "Divider", AppTheme.Divider);
        line.raycastTarget = false;
        // The divider covers the bar's last 2 units, from h - 2 to h, so it adds nothing to the
        // bar's height.
        line.transform.TopBand(h - 2, 2);

        var card = BuildCard(bar.gameObject);

        var locked = UiBuild.Object(bar.gameObject, "ListFunctionLockSet");
        // Left empty here and returned as loggedInSet; the locked set gets its lock below. Both
        // start active, and nothing in this class switches between them.
        var loggedIn = UiBuild.Object(bar.gameObject, "ListFunctionEnabledSet");
        // Where the account menu sits once an address is logged in: a dim lock.
        var lockPlate = UiBuild.Panel(locked, "LockIcon", AppTheme.SurfaceRaised.WithAlpha(0.5f), AppTheme.IconSize / 2);
        // It says why it is locked, and a press takes the user to the address field.
        Tips.Add(lockPlate.gameObject, "Log in to open the lists and settings");
        lockPlate.gameObject.AddComponent<Button>().onClick.AddListener(LockPressed);
        // Half of the height left over goes above the plate, which centres it in the bar at any
        // bar height.
        lockPlate.transform.TopRight(AppTheme.Padding, (h - AppTheme.IconSize) / 2, AppTheme.IconSize, AppTheme.IconSize);
        var lockGlyph = UiBuild.Picture(lockPlate.gameObject, "Glyph", IconPainter.Get(IconPainter.Lock));
        lockGlyph.transform.Stretch(30, 30, 30, 30);
        lockGlyph.color = AppTheme.MutedText;
        // The glyph lies over the plate that carries the button, so it must let presses through.
        lockGlyph.raycastTarget = false;

        // The indexer light: a dot in a tappable plate, left of the icons.
        int icons = MenuCatalog.Menus.Count;
        // Distance from the bar's right edge to the light: the padding, all menu icons, the gaps
        // between them and 16 more. Four menus, for example, give four icon widths and three gaps.
        // The light thus moves left by itself when a menu is added to the catalog.
        float lightFromRight = AppTheme.Padding + icons * AppTheme.IconSize + (icons - 1) * MenuBarTemplate.IconGap + 16;
        // Transparent but still pressable, so the target is 80 units wide while the visible dot is
        // only 28.
        var plate = UiBuild.Panel(bar.gameObject, "StatusLight", Color.clear, 40);
        plate.transform.TopRight(lightFromRight, (h - 80) / 2, 80, 80);
        var button = plate.gameObject.AddComponent<Button>();
        Tips.Add(plate.gameObject, "Indexer status");
        var halo = UiBuild.Panel(plate.gameObject, "Halo", AppTheme.SurfaceRaised, 22);
        halo.raycastTarget = false;
        // Inset 18 of 80 leaves 44, and the radius of 22 makes it a circle. The dot works the same
        // way: 80 - 52 = 28, with radius 14.
        halo.transform.Stretch(18, 18, 18, 18);
        var dot = UiBuild.Panel(plate.gameObject, "Dot", AppTheme.StatusUnknown, 14);
        dot.raycastTarget = false;
        dot.transform.Stretch(26, 26, 26, 26);

        // The lag panel drops below the bar, above the views.
        var panelRoot = new GameObject("StatusPanel", parent);
        // Centred under the light: the plate's middle is lightFromRight + 40 from the right, and
        // the panel's is lightFromRight - 180 + 220, the same. A change to either width needs the
        // 180 adjusted.
        panelRoot.transform.TopRight(lightFromRight - 180, h + 16, 440, 190);
        panelRoot.AddComponent<Canvas>().sortingOrder = 90;
        var panel = UiBuild.Panel(panelRoot, "Plate", AppTheme.SurfaceRaised, AppTheme.Radius);
        panel.raycastTarget = false;
        // The three lines need 20 + 40 + 2 + 60 + 2 + 40 = 164 of the panel's 190 units.
        UiBuild.Column(panel.gameObject, new RectOffset(0, 0, 20, 0), spacing: 2);
        var title = UiBuild.Text(panel.gameObject, "Title", "indexer", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.UpperCenter);
        title.gameObject.Prefer(height: 40);
        var lag = UiBuild.Text(panel.gameObject, "Lag", "lag: …", AppTheme.BodySize, AppTheme.Text, TextAnchor.UpperCenter);
        lag.gameObject.Prefer(height: 60);
        var readAt = UiBuild.Text(panel.gameObject, "ReadAt", "", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.UpperCenter);
        readAt.gameObject.Prefer(height: 40);
        // Closed at first; the light's button opens it through the monitor's ToggleStatusDesc.
        panelRoot.SetActive(false);

        // Arguments go by position, and several share a type: locked and loggedIn, or lag and
        // readAt, could be swapped without a compile error.
        return new TopBarParts(bar.gameObject, card, locked, loggedIn, dot, panelRoot, lag, readAt, button);
    }

    static UserCanvas BuildCard(GameObject bar)
    {
        // The avatar in its ring, then the names, centred on the bar's height.
        const float ring = 6;
        var root = UiBuild.Object(bar, "UserCanvas");
        // The ring's 6 units are taken off both distances, so they count from the picture and not
        // from its ring. The picture starts exactly at Padding, and the names start 6 + 30 = 36
        // units after it ends.
        UiBuild.Row(root, new RectOffset(AppTheme.Padding - ring, 0, 0, 0), spacing: 36 - ring);
        var ringPlate = UiBuild.Panel(root, "AvatarRing", AppTheme.Accent, AvatarSize / 2 + ring);
        ringPlate.raycastTarget = false;
        // 128 + 12 = 140 each way; the row needs this size, as everything inside the ring is
        // stretched to fit it.
        ringPlate.gameObject.Prefer(AvatarSize + 2 * ring, AvatarSize + 2 * ring);
        var plate = UiBuild.Panel(ringPlate.gameObject, "AvatarPlate", AppTheme.SurfaceRaised, AvatarSize / 2);
        plate.raycastTarget = false;
        plate.transform.Stretch(ring, ring, ring, ring);
        var initial = UiBuild.Text(plate.gameObject, "Initial", "?", AppTheme.HeadingSize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        var avatar = UiBuild.Picture(ringPlate.gameObject, "Avatar", null);
        avatar.raycastTarget = false;
        // Fully transparent while it has no picture, so the "?" on the plate beneath stays
        // visible.
        avatar.color = Color.clear;
        avatar.transform.Stretch(ring, ring, ring, ring);

        var names = UiBuild.Object(root, "Names");
        UiBuild.Column(names, new RectOffset(0, 0, 2, 0), spacing: 8);
        var alias = UiBuild.Text(names, "Alias", "", AppTheme.BodySize, AppTheme.Text, TextAnchor.LowerLeft);
        alias.gameObject.Prefer(400, 64);
        alias.wrap = false;
        // Together with wrap off, this keeps an alias wider than 400 units on one line and ends it
        // in an ellipsis, so it cannot push the address down.
        alias.overflow = TextOverflow.Ellipsis;
        // The address, and beside it the reload button while someone is logged in.
        var addressRow = UiBuild.Object(names, "AddressRow");
        UiBuild.Row(addressRow, spacing: 20);
        var address = UiBuild.Text(addressRow, "Address", "", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        address.gameObject.Prefer(260, 50);
        address.wrap = false;

        var card = root.AddComponent<UserCanvas>();
        card.userAlias = alias;
        card.userAddress = address;
        card.userImg = avatar;
        card.avatarPlaceholder = initial;
        // The card must exist before this and the next call, since both hand it to a button as the
        // target to reload.
        card.reloadSet = BuildReload(addressRow, card);
        // Called last, so the tap area is the ring's final child and lies over the plate, the
        // initial and the picture.
        BuildAvatarTap(ringPlate.gameObject, card);
        return card;
    }

    public const string LockedMessage = "Log in with a Tezos address to open the lists and settings.";

    /// <summary>
    /// Shows the message and moves the cursor to the address field. Each half works without the
    /// other: with no manager or message box the message is skipped, and a missing or inactive
    /// field is not focused.
    /// </summary>
    static void LockPressed()
    {
        HicetnuncDataManager.Instance?.messageBox?.ShowMessagePeriod(LockedMessage, UserLoginView.MessageSeconds);
        var field = SceneManager.FindObjectOfType<UserLoginView>()?._addressInput;
        if (field != null && field.isActiveAndEnabled) field.ActivateInputField();
    }

    // A tap on the avatar fetches the profile again, like the reload button; with nobody logged in it does nothing.
    static void BuildAvatarTap(GameObject ring, UserCanvas target)
    {
        // Invisible, but it keeps its raycastTarget on, which is what lets it receive the tap.
        var tap = UiBuild.Panel(ring, "AvatarTap", Color.clear, AvatarSize / 2);
        tap.transform.Stretch(0, 0, 0, 0);
        tap.gameObject.AddComponent<Button>().onClick.AddListener(target.ReloadImage);
        Tips.Add(tap.gameObject, "Reload the profile");
    }

    static GameObject BuildReload(GameObject row, UserCanvas target)
    {
        var set = UiBuild.Object(row, "ReloadSet");
        // The plate inside is stretched and brings no size of its own, so the row takes the 50 by
        // 50 from here.
        set.Prefer(50, 50);
        var plate = UiBuild.Panel(set, "ReloadButton", AppTheme.SurfaceRaised, 25);
        plate.transform.Stretch(0, 0, 0, 0);
        var glyph = UiBuild.Text(plate.gameObject, "Glyph", "↻", AppTheme.BodySize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        glyph.raycastTarget = false;
        var button = plate.gameObject.AddComponent<ReloadButton>();
        Tips.Add(plate.gameObject, "Reload the profile");
        button.targetCanvas = target;
        button.buttonImg = plate;
        button.buttonText = glyph;
        // The normal colours repeat those the plate and glyph were built with; change them in both
        // places, or the button would look different before its first hover and after it.
        button.normalButtonColor = AppTheme.SurfaceRaised;
        button.normalTextColor = AppTheme.MutedText;
        button.hoverButtonColor = AppTheme.Accent;
        button.hoverTextColor = AppTheme.Text;
        // Hides plate and glyph together; the card holds this object as its reloadSet.
        set.SetActive(false);
        return set;
    }

    /// <summary>Wires the light to its monitor.</summary>
    public static ServerStatusMonitor AddStatusMonitor(GameObject host, TopBarParts parts)
    {
        // Each call adds another monitor to the host and another listener to the same light, so
        // call it once for one set of parts.
        var monitor = host.AddComponent<ServerStatusMonitor>();
        monitor.statusLight = parts.statusLight;
        monitor.statusDescObj = parts.statusPanel;
        monitor.statusDescText = parts.statusText;
        monitor.statusTimeText = parts.statusTimeText;
        monitor.statusColorFine = AppTheme.StatusFine;
        monitor.statusColorWarnning = AppTheme.StatusWarning;
        monitor.statusColorBad = AppTheme.StatusBad;
        monitor.statusColorUnreachable = AppTheme.StatusUnreachable;
        // The panel is toggled by the monitor, which is why it needs the panel object as well as
        // the texts.
        parts.statusButton.onClick.AddListener(monitor.ToggleStatusDesc);
        return monitor;
    }
}
