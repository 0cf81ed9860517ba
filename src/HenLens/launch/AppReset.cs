using HenLens.Config;
using HenLens.Controls;
using HenLens.Desktop;
using HenLens.Engine;
using HenLens.Following;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Theme;
using HenLens.Server;

namespace HenLens.Launch;

/// <summary>
/// Puts every static of the app back as a fresh process has it, after the engine's: no singletons,
/// built-in settings, the primary indexer, no profile downloader, no painted icons, the built-in preview hooks.
/// </summary>
internal static class AppReset
{
    public static void All()
    {
        // The scene goes first: its components still see the app's singletons while they are destroyed.
        EngineReset.All();
        HicetnuncDataManager.Instance = null!;
        HicetnuncCacher.Instance = null!;
        HicetnuncFetchAPI.Instance = null!;
        MainMenuControl.Instance = null!;
        UIColors.Instance = null!;
        ArtifactWebServer.Instance = null;
        SubViewNavigator.Host = null;
        AppSettings.Current = new AppSettings();
        GraphQlZorv.ResetEndpoint();
        HenUserData.Downloader = new UnavailableUserDataDownloader();
        IconPainter.ClearCache();
        LogoStill.Forget();
        PreviewPipeline.ResetHooks();
        StartWhereAsked.ResetStatics();
        SampleAccounts.ResetStatics();
        RunningInstance.ResetStatics();
        HenLens.Controls.FolderPickers.useDesktopPortal = true;
        ExportFolder.Chooser = ExportFolder.BuiltIn;
        NotificationSystem.Instance = null;
        FollowedArtistRecentCreationView.Instance = null;
        DesktopNotifications.ResetStatics();
    }
}
