using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Net;

namespace HenLens.Shell;

/// <summary>
/// The settings main view: background notifications and page size are user settings saved at once;
/// the indexer endpoint holds for this run only. It also tells the version and shows the licences.
/// </summary>
public sealed class SettingsView : Component
{
    public static readonly int[] PageSizes = { 50, 100, 200, 400 };
    public static readonly GraphQlApiEndpoint[] Endpoints = { GraphQlApiEndpoint.Hicdex, GraphQlApiEndpoint.Teztool, GraphQlApiEndpoint.Hdnet };

    public Dropdown? objktsPerPageDropDown;
    public Dropdown? apiEndpointDropdown;
    public Toggle? notificationToggle;
    public Toggle? desktopNotificationToggle;
    public Text? versionText;
    public LicencesDialog? licencesDialog { get; private set; }

    static HicetnuncDataManager Shell => HicetnuncDataManager.Instance;

    protected override void Start()
    {
        ShowSettings();
        apiEndpointDropdown?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(Endpoints, GraphQlZorv.currentEndpoint)));
    }

    void ShowSettings()
    {
        notificationToggle?.SetIsOnWithoutNotify(Shell.settings.enableNewCreationNotifications);
        desktopNotificationToggle?.SetIsOnWithoutNotify(Shell.settings.enableDesktopNotifications);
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
        Shell.settings.objktsPerPage = PageSizes[dropdownIndex];
        if (!Shell.SaveUserSettings()) ShowSettings();
    }

    public void ShowLicences()
    {
        if (licencesDialog == null) licencesDialog = LicencesDialog.Open(gameObject);
    }

    public void ApiEndpointSettingOnSelect(int dropdownIndex)
    {
        if (dropdownIndex < 0 || dropdownIndex >= Endpoints.Length) return;
        var endpoint = Endpoints[dropdownIndex];
        GraphQlZorv.currentEndpoint = endpoint;
        GraphQlZorv.API_ENDPOINT = GraphQlZorv.EndpointUrl(endpoint);
        Log.Debug("Indexer endpoint: " + GraphQlZorv.API_ENDPOINT);
    }
}
