using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Following;
using HenLens.Model;
using HenLens.Net;
using HenLens.Server;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Launch;

/// <summary>
/// Builds the main scene: the main view root, the message box and the sub-view layer above the views,
/// the top bar with the profile card, the indexer light and the menus, and the long-lived components.
/// The components' object starts inactive so every reference is wired before they wake, and the
/// cache store wakes before the shell, which loads the settings and lists through it.
/// </summary>
public static class MainSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
        if (EventSystem.current != null)
        {
            EventSystem.current.focusRing = AppTheme.FocusRing;
            EventSystem.current.scrollbarStyle = AppTheme.Scrollbar;
        }
        var canvas = UiBuild.Object(null, "MainCanvas");
        UiBuild.Panel(canvas, "Background", AppTheme.Background).raycastTarget = false;

        // Views and sub-views live below the top bar; sub-views are created later, so they draw above.
        var mainViewRoot = UiBuild.Object(canvas, "MainViewRoot");
        mainViewRoot.transform.Stretch(top: AppTheme.TopBarHeight);

        var overlay = UiBuild.Object(canvas, "OverlayLayer");
        var bar = TopBarTemplate.Build(overlay);
        var messageBox = MessageBoxTemplate.Build(overlay, AppTheme.TopBarHeight);
        var menus = UiBuild.Object(overlay, "MenuLayer");

        var services = new GameObject("Services");
        services.SetActive(false);
        services.AddComponent<HicetnuncCacher>();
        services.AddComponent<HicetnuncFetchAPI>();
        services.AddComponent<UIColors>();
        var shell = services.AddComponent<HicetnuncDataManager>();
        shell.mainViewRoot = mainViewRoot;
        shell.profileCanvas = bar.card;
        shell.listFunctionLockSet = bar.lockedSet;
        shell.listFunctionEnabledSet = bar.loggedInSet;
        shell.systemSoundPlayer = services.AddComponent<AudioSource>();
        shell.messageBox = messageBox;
        MenuBarTemplate.Build(services, bar.bar, bar.loggedInSet, menus, AppTheme.TopBarHeight);
        TopBarTemplate.AddStatusMonitor(services, bar);
        services.AddComponent<DesktopKeys>();
        services.AddComponent<ScreenshotSaver>().messageBox = messageBox;
        services.AddComponent<ArtifactWebServer>();
        var alerts = services.AddComponent<NotificationSystem>();
        alerts.messageBox = messageBox;
        alerts.newCreationNotificationSound = AudioClip.Load(NotificationSystem.CreationSoundAsset);
        alerts.newSwapNotificationSound = AudioClip.Load(NotificationSystem.SwapSoundAsset);
        if (StartWhereAsked.AnythingAsked) services.AddComponent<StartWhereAsked>();
        if (StartupFigures.Wanted) services.AddComponent<StartupFigures>();
        bar.card.messageBox = messageBox;
        services.SetActive(true);
    }

    /// <summary>The view templates of the app.</summary>
    public static void RegisterTemplates()
    {
        ViewTemplates.Register(HicetnuncDataManager.LoginViewName, UserLoginViewTemplate.Build);
        ViewTemplates.Register(MenuCatalog.SettingsViewName, SettingsViewTemplate.Build);
        HenLens.Lists.ListViewNames.RegisterTemplates();
        HenLens.Detail.DetailViewNames.RegisterTemplates();
        HenLens.Trades.RecordListTemplate.RegisterTemplates();
        HenLens.Lists.SearchViewTemplates.RegisterTemplates();
        FollowingViewNames.RegisterTemplates();
    }
}
