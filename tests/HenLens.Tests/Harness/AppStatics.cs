/*
 * Lists the static state of the app and of the engine as entries of a name, an action that dirties
 * it and a test for its default. The reset test joins both lists, the engine's first, and expects
 * each entry at its default, then changed once every action has run, then at its default again
 * after AppReset.All. Building a list changes nothing, as the work sits in lambdas. Order matters
 * among the engine entries: Time.frameCount is dirtied by stepping Player.Current, so the entry
 * that creates a player has to run before it.
 */
using HenLens.Server;
using System.Collections;
using System.Reflection;
using HenLens.Config;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Testing;
using HenLens.Theme;

namespace HenLens.Tests.Harness;

/// <summary>The app's statics: how to dirty each one and how to tell it is back at its default.</summary>
internal static class AppStatics
{
    /// <summary>
    /// Does nothing when called; it only has to be something other than the null that
    /// SubViewNavigator.Host has by default.
    /// </summary>
    sealed class NowhereHost : ISubViewHost
    {
        public void OpenArtistSubView(string artistAddress) { }
        public void OpenObjktSubView(long objktId) { }
    }

    /// <summary>
    /// Counts as dirty by being a different object from ExportFolder.BuiltIn, with which the entry
    /// compares the chooser by identity.
    /// </summary>
    sealed class FixedFolder(string folder) : IFolderChooser
    {
        /// <summary>
        /// Answers at once with a finished task, so no dialog is opened and the token has nothing
        /// to cancel.
        /// </summary>
        public Task<string?> ChooseFolder(CancellationToken cancellationToken) => Task.FromResult<string?>(folder);
    }

    // A static field or property: per-player names read the current world's value.
    static object? StaticField(Type type, string name) =>
        type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null)
        ?? type.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null);

    /// <param name="dataDir">where the shell may write its settings while it wakes</param>
    public static List<StaticEntry> Entries(string dataDir)
    {
        // Kept in a local that both lambdas of the first entry capture, so its test can tell this
        // very object from the fresh settings. The test also looks at the salt and the indexer
        // host, so settings that merely differ from these do not pass as the default.
        var dirtySettings = new AppSettings { AuctionSalt = "dirty" };
        // Shared by the entries that add a component, and left null here: creating the object now
        // would put it in the scene before the test has confirmed that everything starts at its
        // default.
        var main = (GameObject?)null;
        // Called only from dirtying actions. The first call creates the object and later ones
        // return the same one, so the components end up together on it. The object belongs to the
        // list that captured it, and after a reset it is a leftover of the dropped world, so
        // another round of dirtying needs a new list.
        GameObject Main()
        {
            // Has to be set before the caller adds its component, because a component may write
            // settings as it wakes and they must land in the test's own folder.
            Application.persistentDataPath = dataDir;
            return main ??= new GameObject("Main");
        }
        // An entry that only adds a component relies on the component to set its Instance; the
        // recent creations view is assigned by hand. Each dirty value must differ from the default
        // or the entry looks untouched: useDesktopPortal starts out true, so it is dirtied with
        // false. Some entries share one test, such as the two PreviewPipeline hooks, where
        // HooksAreBuiltIn has to turn false when hooks are replaced and true again after the
        // reset. Private statics, such as the icon cache, are read through StaticField, so
        // renaming one breaks its entry at run time, not at compile time.
        return
        [
            new("AppSettings.Current", () => AppSettings.Current = dirtySettings,
                () => AppSettings.Current != dirtySettings && AppSettings.Current.AuctionSalt == "objkt.bid!" && AppSettings.Current.Hosts.Indexer == new ServiceHosts().Indexer),
            new("GraphQlZorv._apiEndpoint", () => GraphQlZorv.API_ENDPOINT = "http://127.0.0.1:9/dirty", () => GraphQlZorv.API_ENDPOINT == GraphQlZorv.HICDEX_ENDPOINT),
            new("GraphQlZorv.currentEndpoint", () => GraphQlZorv.currentEndpoint = GraphQlApiEndpoint.Hdnet, () => GraphQlZorv.currentEndpoint == GraphQlApiEndpoint.Hicdex),
            new("HenUserData.Downloader", () => HenUserData.Downloader = new RecordingDownloader(), () => HenUserData.Downloader is UnavailableUserDataDownloader),
            new("HicetnuncCacher.Instance", () => Main().AddComponent<HicetnuncCacher>(), () => HicetnuncCacher.Instance == null),
            new("HicetnuncDataManager.Instance", () => Main().AddComponent<HicetnuncDataManager>(), () => HicetnuncDataManager.Instance == null),
            new("HicetnuncFetchAPI.Instance", () => Main().AddComponent<HicetnuncFetchAPI>(), () => HicetnuncFetchAPI.Instance == null),
            new("ArtifactWebServer.Instance", () => Main().AddComponent<ArtifactWebServer>(), () => ArtifactWebServer.Instance == null),
            new("MainMenuControl.Instance", () => Main().AddComponent<MainMenuControl>(), () => MainMenuControl.Instance == null),
            new("UIColors.Instance", () => Main().AddComponent<UIColors>(), () => UIColors.Instance == null),
            new("SubViewNavigator.Host", () => SubViewNavigator.Host = new NowhereHost(), () => SubViewNavigator.Host == null),
            new("IconPainter.Cache", () => IconPainter.Get(IconPainter.Gear), () => ((ICollection)StaticField(typeof(IconPainter), "Cache")!).Count == 0),
            new("LogoStill._still", () => LogoStill.Get(), () => StaticField(typeof(LogoStill), "_still") == null),
            new("LogoStill._tried", () => LogoStill.Get(), () => (bool)StaticField(typeof(LogoStill), "_tried")! == false),
            new("PreviewPipeline.Settings", () => PreviewPipeline.Settings = () => new UserSettingsData { cacheGifImages = true }, () => PreviewPipeline.HooksAreBuiltIn),
            new("StartWhereAsked.Address", () => HenLens.Launch.StartWhereAsked.Address = "tz1dirty", () => HenLens.Launch.StartWhereAsked.Address == null),
            new("FolderPickers.useDesktopPortal", () => HenLens.Controls.FolderPickers.useDesktopPortal = false, () => HenLens.Controls.FolderPickers.useDesktopPortal),
            new("StartWhereAsked.Objkt", () => HenLens.Launch.StartWhereAsked.Objkt = 152, () => HenLens.Launch.StartWhereAsked.Objkt == null),
            new("ExportFolder.Chooser", () => ExportFolder.Chooser = new FixedFolder("/tmp/dirty"), () => ExportFolder.Chooser == ExportFolder.BuiltIn),
            new("StartWhereAsked.View", () => HenLens.Launch.StartWhereAsked.View = "tracked", () => HenLens.Launch.StartWhereAsked.View == null),
            new("SampleAccounts.Offered", () => HenLens.Shell.SampleAccounts.Offered = new[] { new HenLens.Shell.SampleAccount("dirty", "tz1dirty", "") },
                () => HenLens.Shell.SampleAccounts.Offered.Count == 0),
            new("StartWhereAsked.Artist", () => HenLens.Launch.StartWhereAsked.Artist = "tz1dirty", () => HenLens.Launch.StartWhereAsked.Artist == null),
            new("RunningInstance.BusAddress", () => HenLens.Launch.RunningInstance.BusAddress = "unix:path=/nowhere", () => HenLens.Launch.RunningInstance.BusAddress == null),
            new("NotificationSystem.Instance", () => Main().AddComponent<HenLens.Following.NotificationSystem>(), () => HenLens.Following.NotificationSystem.Instance == null),
            new("FollowedArtistRecentCreationView.Instance", () => HenLens.Following.FollowedArtistRecentCreationView.Instance = Main().AddComponent<HenLens.Following.FollowedArtistRecentCreationView>(),
                () => HenLens.Following.FollowedArtistRecentCreationView.Instance == null),
            new("DesktopNotifications.SessionBusAddress", () => HenLens.Desktop.DesktopNotifications.SessionBusAddress = "unix:path=/nowhere", () => HenLens.Desktop.DesktopNotifications.IsReset),
            new("DesktopNotifications._shared", () => _ = HenLens.Desktop.DesktopNotifications.Shared, () => HenLens.Desktop.DesktopNotifications.IsReset),
            new("PreviewPipeline.ReadGifFirstFrame", () => PreviewPipeline.ReadGifFirstFrame = (_, _) => Task.FromResult<GifFirstFrame?>(null), () => PreviewPipeline.HooksAreBuiltIn),
        ];
    }

    /// <summary>A few of the engine's, through what the app's tests can see of it.</summary>
    public static List<StaticEntry> EngineEntries() =>
    [
        new("Player.Current", () => _ = new Player(new Engine.Backends.Headless.HeadlessBackend()), () => Player.Current == null),
        new("ViewTemplates", () => ViewTemplates.Register("dirty", p => p), () => !ViewTemplates.Names.Any()),
        new("Application.UrlOpener", () => Application.UrlOpener = new RecordingUrlOpener(), () => Application.UrlOpener is XdgUrlOpener),
        new("Time.frameCount", () => Player.Current?.Step(), () => Time.frameCount == 0),
        new("Log", () => Log.Warning("dirty"), () => Log.Lines.Count == 0),
        new("SceneManager.activeScene", () => new GameObject("left behind"), () => SceneManager.activeScene.rootObjects.Count == 0),
    ];
}
