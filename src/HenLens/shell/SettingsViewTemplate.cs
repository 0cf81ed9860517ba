/*
 * Builds the settings page in code: a scrolling column of cards, each made by Card and then given
 * its control by Build. Once the controls exist, Build adds a SettingsView to the page, hands it
 * the controls and connects their change events to its handlers. The view's Start later fills in
 * the current values, so the controls are created here without them. Dropdown labels and the
 * view's arrays or presets are tied only by position, so an entry added, removed or moved on one
 * side needs the same change on the other.
 */
using System.Numerics;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>"Canvas--SettingsView": alerts, page size, indexer endpoint, desktop notifications, marketplace indexer and IPFS gateway, each on its own card; then the version and the licences.</summary>
public static class SettingsViewTemplate
{
    public static GameObject Build(GameObject parent)
    {
        var page = UiBuild.Object(parent, MenuCatalog.SettingsViewName);
        var background = UiBuild.Panel(page, "Background", AppTheme.Background);
        background.raycastTarget = false;
        background.gameObject.IgnoreLayout();
        // The cards outgrow a phone-sized window: they scroll instead of being squeezed into it.
        var scroll = UiBuild.ScrollView(page, "SettingsScroll");
        scroll.transform.Stretch(0, 0, 0, 0);
        // Cards must go under the scroll view's content, not under the page, or they would stay
        // put while the rest scrolls.
        var root = scroll.content!.gameObject;
        UiBuild.Column(root, new RectOffset(AppTheme.Padding, AppTheme.Padding, 110, AppTheme.Padding), spacing: 40);
        // Makes the content as tall as its cards together ask for, which gives the scroll view its
        // range; a new card needs no height adjusted here.
        root.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Labels and their controls stay within reach of each other on a wide window.
        ReadableWidth.On(root);
        var title = UiBuild.Text(root, "Title", "Settings", AppTheme.HeadingSize, AppTheme.Text, TextAnchor.MiddleLeft);
        title.gameObject.Prefer(height: 90);

        var alerts = Card(root, "NotificationsCard", "New creations", "A sound and a message when a followed artist mints.");
        var toggle = UiBuild.Toggle(alerts, "NotificationToggle", "", fontSize: AppTheme.BodySize);
        // Right and top offset, then width and height: the switch takes 40 + 110 = 150 of the 316
        // units the card keeps free at its right.
        toggle.transform.TopRight(40, 40, 110, 110);
        // The card lays its children out in a column; without this the switch would be stacked
        // under the note instead of keeping its corner. The other corner controls need it for the
        // same reason.
        toggle.gameObject.IgnoreLayout();
        StyleSwitch(toggle);

        var paging = Card(root, "PageSizeCard", "Objkts per page", "How many cards a list shows on one page.");
        // These texts are only labels: the handler looks the size up in SettingsView.PageSizes by
        // index, so a label changed here alone would show one size and apply another.
        var pageSize = UiBuild.Dropdown(paging, "ObjktsPerPageDropdown", new[] { "50", "100", "200", "400" }, AppTheme.BodySize * 0.8f);
        // 40 + 260 = 300 units from the right edge, which leaves 16 between the dropdown and the
        // card's text.
        pageSize.transform.TopRight(40, 45, 260, 100);
        pageSize.gameObject.IgnoreLayout();
        DropdownLook.Apply(pageSize, 96);

        var indexer = Card(root, "EndpointCard", "Indexer", "Where queries go. Back to the first after a restart.");
        // Same order as SettingsView.Endpoints, which the handler indexes; the label text itself
        // is not read back.
        var endpoint = UiBuild.Dropdown(indexer, "ApiEndpointDropdown", new[] { "hicdex", "teztools", "hdnet" }, AppTheme.BodySize * 0.8f);
        endpoint.transform.TopRight(40, 45, 260, 100);
        endpoint.gameObject.IgnoreLayout();
        DropdownLook.Apply(endpoint, 96);

        var desktop = Card(root, "DesktopNotificationsCard", "On the desktop", "Alerts also as desktop notifications while the window is in the background.");
        var desktopToggle = UiBuild.Toggle(desktop, "DesktopNotificationToggle", "", fontSize: AppTheme.BodySize);
        desktopToggle.transform.TopRight(40, 40, 110, 110);
        desktopToggle.gameObject.IgnoreLayout();
        StyleSwitch(desktopToggle);

        var dialect = Card(root, "IndexerPresetCard", "Marketplace indexer", "TezTok or hicdex; your own takes the address below. Opens the last list again.");
        // The labels are computed once, while the page is built, and come from the same
        // IndexerPreset.All the handler indexes, so a new preset shows up without a change here.
        var preset = UiBuild.Dropdown(dialect, "IndexerPresetDropdown", SettingsView.IndexerPresetLabels, AppTheme.BodySize * 0.6f);
        preset.transform.TopRight(40, 45, 260, 100);
        preset.gameObject.IgnoreLayout();
        DropdownLook.Apply(preset, 96);
        var host = UiBuild.InputField(dialect, "IndexerHostInput", "https://your-indexer.example", AppTheme.SmallSize);
        // The address field stays in the card's column, below the note, so this card grows by the
        // field's 80 and a spacing of 4. It also keeps clear of the dropdown, as the column ends
        // 316 units before the right edge.
        host.gameObject.Prefer(height: 80);
        var hostBackground = host.GetComponent<Image>();
        if (hostBackground != null)
        {
            hostBackground.color = AppTheme.InputBackground;
            hostBackground.radius = AppTheme.SmallRadius;
        }
        if (host.textComponent != null) host.textComponent.color = AppTheme.InputText;

        var gateways = Card(root, "GatewayPresetCard", "IPFS gateway", "A public gateway first, the others as its fallbacks.");
        var gateway = UiBuild.Dropdown(gateways, "GatewayPresetDropdown", SettingsView.GatewayPresetLabels, AppTheme.BodySize * 0.6f);
        gateway.transform.TopRight(40, 45, 260, 100);
        gateway.gameObject.IgnoreLayout();
        DropdownLook.Apply(gateway, 96);

        var about = Card(root, "AboutCard", "HenLens " + HenLens.Config.AppVersion.Text, "The third-party software it ships, and their licences.");
        var licences = UiBuild.Button(about, "LicencesButton", "Licences", null, AppTheme.SurfaceRaised, AppTheme.SmallSize, AppTheme.SmallRadius);
        licences.transform.TopRight(40, 45, 260, 100);
        licences.gameObject.IgnoreLayout();
        // Relies on the button having a child named "Label" with a Text; if either were missing,
        // building the page would throw here.
        licences.gameObject.Find("Label")!.GetComponent<Text>()!.color = AppTheme.Text;

        // Added after the cards, since its fields need finished controls. They must be set before
        // the view's Start runs: Start skips a null control silently, so a forgotten assignment
        // shows up only as a control with the wrong value.
        var view = page.AddComponent<SettingsView>();
        // Finds the heading by the name Card gives it, so the two must be renamed together. This
        // text holds the app name as well as the version.
        view.versionText = about.Find("Heading")!.GetComponent<Text>();
        licences.onClick.AddListener(view.ShowLicences);
        view.notificationToggle = toggle;
        view.desktopNotificationToggle = desktopToggle;
        view.objktsPerPageDropDown = pageSize;
        view.apiEndpointDropdown = endpoint;
        view.indexerPresetDropdown = preset;
        view.indexerHostInput = host;
        view.gatewayPresetDropdown = gateway;
        // Each dropdown passes its new index and each toggle its new state. The view's own
        // corrections use the WithoutNotify setters and so do not come back through these.
        preset.onValueChanged.AddListener(view.IndexerPresetOnSelect);
        gateway.onValueChanged.AddListener(view.GatewayPresetOnSelect);
        toggle.onValueChanged.AddListener(view.SetAutoNotification);
        desktopToggle.onValueChanged.AddListener(view.SetDesktopNotification);
        pageSize.onValueChanged.AddListener(view.ObjktsPerPageSettingsOnSelect);
        endpoint.onValueChanged.AddListener(view.ApiEndpointSettingOnSelect);
        return page;
    }

    // Room at a card's right for its control, which holds to the right edge by its own anchors.
    const float ControlRoom = 316;

    /// <summary>A card with a heading and a note; its control is added by the caller.</summary>
    static GameObject Card(GameObject root, string name, string heading, string note)
    {
        var card = UiBuild.Panel(root, name, AppTheme.Surface, AppTheme.Radius);
        card.raycastTarget = false;
        // The right padding keeps heading and note out of the control's space. In height a plain
        // card asks for 34 + 64 + 4 + 80 + 8 = 190, enough for a control that ends at 45 + 100 =
        // 145 or 40 + 110 = 150.
        UiBuild.Column(card.gameObject, new RectOffset(AppTheme.Padding, ControlRoom, 34, 8), spacing: 4);
        var h = UiBuild.Text(card.gameObject, "Heading", heading, AppTheme.BodySize, AppTheme.Text, TextAnchor.MiddleLeft);
        h.gameObject.Prefer(height: 64);
        var n = UiBuild.Text(card.gameObject, "Note", note, AppTheme.TinySize, AppTheme.MutedText, TextAnchor.UpperLeft);
        n.gameObject.Prefer(height: 80);
        return card.gameObject;
    }

    /// <summary>
    /// Restyles the two parts a toggle already has: the box and the mark shown when it is on. A
    /// part that is not an Image is left as it was.
    /// </summary>
    static void StyleSwitch(Toggle toggle)
    {
        var box = toggle.targetGraphic as Image;
        if (box != null)
        {
            box.color = AppTheme.SurfaceRaised;
            box.outlineColor = AppTheme.Divider;
            box.radius = AppTheme.SmallRadius;
            box.transform.sizeDelta = new Vector2(96, 96);
        }
        if (toggle.graphic is Image check)
        {
            check.color = AppTheme.Accent;
            check.radius = 12;
            // Inset 14 on each side: within a 96-unit box the mark measures 96 - 28 = 68.
            check.transform.Stretch(14, 14, 14, 14);
        }
    }
}
