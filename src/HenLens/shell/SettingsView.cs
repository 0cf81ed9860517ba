/*
 * Holds the handlers behind the settings page's controls and fills those controls when the page
 * starts. Start copies the stored settings and the current endpoint into the controls without
 * notifying them, so filling the page saves nothing. After that, each user change arrives as an
 * index or a flag. The toggles and the page size are written through the shared data manager, and
 * a refused save sends them back through ShowSettings. The indexer, endpoint and gateway handlers
 * change AppSettings or GraphQlZorv instead and never call the save.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Config;
using HenLens.Net;

namespace HenLens.Shell;

/// <summary>
/// The settings main view: background notifications and page size are user settings saved at once;
/// the indexer endpoint, the marketplace indexer preset and the gateway preset hold for this run only. It also tells the version
/// and shows the licences.
/// </summary>
public sealed class SettingsView : Component
{
    /// <summary>
    /// Dropdown index i stands for PageSizes[i], so the order must match the labels
    /// SettingsViewTemplate gives that dropdown: index 2 means 200.
    /// </summary>
    public static readonly int[] PageSizes = { 50, 100, 200, 400 };
    /// <summary>
    /// Matched by position with the template's endpoint labels; index 0 is also what the dropdown
    /// falls back to.
    /// </summary>
    public static readonly GraphQlApiEndpoint[] Endpoints = { GraphQlApiEndpoint.Hicdex, GraphQlApiEndpoint.Teztool, GraphQlApiEndpoint.Hdnet };

    public Dropdown? objktsPerPageDropDown;
    public Dropdown? apiEndpointDropdown;
    public Toggle? notificationToggle;
    public Toggle? desktopNotificationToggle;
    public Dropdown? indexerPresetDropdown;
    public InputField? indexerHostInput;
    public Dropdown? gatewayPresetDropdown;

    public const string HostNeededMessage = "Type your indexer's address (https://…) first, then pick it again.";

    /// <summary>The entries of the indexer presets' dropdown: "as started", then the presets.</summary>
    public static string[] IndexerPresetLabels => new[] { IndexerPreset.AsStartedLabel }.Concat(IndexerPreset.All.Select(p => p.Label)).ToArray();

    /// <summary>
    /// One entry longer than PublicGateways: label 0 is "as started", and label i stands for
    /// PublicGateways[i - 1].
    /// </summary>
    public static string[] GatewayPresetLabels => new[] { IndexerPreset.AsStartedLabel }.Concat(IndexerPreset.PublicGateways.Select(g => g.Replace("https://", ""))).ToArray();

    public Text? versionText;
    public LicencesDialog? licencesDialog { get; private set; }

    static HicetnuncDataManager Shell => HicetnuncDataManager.Instance;

    protected override void Start()
    {
        ShowSettings();
        // IndexOf gives -1 for an endpoint not listed, and Math.Max turns that into entry 0.
        apiEndpointDropdown?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(Endpoints, GraphQlZorv.currentEndpoint)));
    }

    void ShowSettings()
    {
        notificationToggle?.SetIsOnWithoutNotify(Shell.settings.enableNewCreationNotifications);
        desktopNotificationToggle?.SetIsOnWithoutNotify(Shell.settings.enableDesktopNotifications);
        // A stored size outside PageSizes, say 75, gives -1 and leaves the dropdown as it is,
        // since no entry stands for it.
        int page = Array.IndexOf(PageSizes, Shell.settings.objktsPerPage);
        if (page >= 0) objktsPerPageDropDown?.SetValueWithoutNotify(page);
    }

    public void SetAutoNotification(bool isOn)
    {
        Shell.settings.enableNewCreationNotifications = isOn;
        // A refused write put the settings back; the controls show what the file holds.
        if (!Shell.SaveUserSettings()) ShowSettings();
    }

    public void SetDesktopNotification(bool isOn)
    {
        Shell.settings.enableDesktopNotifications = isOn;
        if (!Shell.SaveUserSettings()) ShowSettings();
    }

    public void ObjktsPerPageSettingsOnSelect(int dropdownIndex)
    {
        if (dropdownIndex < 0 || dropdownIndex >= PageSizes.Length) return;
        // The setting is changed in memory first, because SaveUserSettings takes no argument and
        // works from the shared settings.
        Shell.settings.objktsPerPage = PageSizes[dropdownIndex];
        if (!Shell.SaveUserSettings()) ShowSettings();
    }

    /// <summary>A change of indexer (its dialect or host) opens the last list again, asked there.</summary>
    public void IndexerPresetOnSelect(int dropdownIndex)
    {
        if (dropdownIndex == 0) AppSettings.Current.UseStartedIndexer();
        else if (dropdownIndex <= IndexerPreset.All.Length)
        {
            // Entry 0 is taken by "as started", so entry 1 is All[0] and the last valid entry
            // equals All.Length.
            var preset = IndexerPreset.All[dropdownIndex - 1];
            var host = preset.AsksForHost ? indexerHostInput?.text ?? "" : preset.Host;
            if (!AppSettings.Current.UseIndexer(preset.Dialect, host))
            {
                Log.Warning($"Indexer preset '{preset.Label}': '{host}' is not a web address; the indexer stays as it was");
                Shell.messageBox?.ShowMessagePeriod(HostNeededMessage, 3);
                // Moved back without notifying, or this handler would run again with 0 and switch
                // to the started indexer. The return also skips the endpoint reset and the list
                // reload.
                indexerPresetDropdown?.SetValueWithoutNotify(0);
                return;
            }
        }
        else return;
        // The reset comes before the reopening, so that the reloaded list is not asked with the
        // endpoint picked earlier.
        GraphQlZorv.ResetEndpoint();
        apiEndpointDropdown?.SetValueWithoutNotify(0);
        Shell.ReopenLastListView();
    }

    public void GatewayPresetOnSelect(int dropdownIndex)
    {
        if (dropdownIndex < 0 || dropdownIndex > IndexerPreset.PublicGateways.Length) return;
        // Null stands for "as started"; otherwise entry 1 passes PublicGateways[0].
        AppSettings.Current.UsePublicGateway(dropdownIndex == 0 ? null : IndexerPreset.PublicGateways[dropdownIndex - 1]);
    }

    public void ShowLicences()
    {
        if (licencesDialog == null) licencesDialog = LicencesDialog.Open(gameObject);
    }

    public void ApiEndpointSettingOnSelect(int dropdownIndex)
    {
        if (dropdownIndex < 0 || dropdownIndex >= Endpoints.Length) return;
        var endpoint = Endpoints[dropdownIndex];
        // The enum value and the URL are separate state and must change together: Start reads the
        // first to pick the dropdown entry. Unlike a preset change, this reopens no list.
        GraphQlZorv.currentEndpoint = endpoint;
        GraphQlZorv.API_ENDPOINT = GraphQlZorv.EndpointUrl(endpoint);
        Log.Debug("Indexer endpoint: " + GraphQlZorv.API_ENDPOINT);
    }
}
