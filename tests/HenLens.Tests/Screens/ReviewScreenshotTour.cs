using HenLens.Config;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Backends.Raylib;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Testing;
using HenLens.Tests.Net;
using Xunit.Abstractions;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures of the menus and the artist page (each tab) against the demo world, narrow and wide.
/// Runs when HENLENS_SCREENSHOTS names a folder and a display answers.
/// </summary>
[Collection("Engine")]
public sealed class ReviewScreenshotTour(ITestOutputHelper output)
{
    [WindowTheory(RequiresVariable = "HENLENS_SCREENSHOTS")]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    public async Task Screens_of_the_menus_and_the_artist_page(int width, int height)
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("HENLENS_SCREENSHOTS")!);
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "henlens-tour-" + Guid.NewGuid().ToString("N"));
        await using var host = await SandboxHost.StartAsync(new SandboxOptions { World = "demo", Seed = 1, DataDir = SandboxFixture.WorldsDir });
        AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(host.Urls));
        Application.persistentDataPath = data;
        Application.UrlOpener = new RecordingUrlOpener();
        HenUserData.Downloader = new HenUserDataComposer();
        ViewTemplates.Clear();
        Log.WriteToStderr = false;
        try
        {
            using var player = new Player(new RaylibBackend(width, height, AppLauncher.WindowTitle)) { background = AppScenes.Background };
            AppScenes.RegisterAll();
            SceneManager.LoadSceneNow(AppScenes.MainScene);
            player.Run(30);

            void Shot(string name)
            {
                player.RequestScreenshot(Path.Combine(folder, $"{name}-{width}x{height}.png"));
                player.Step();
                output.WriteLine("wrote " + name);
            }

            var login = SceneManager.FindObjectOfType<UserLoginView>()!;
            login._addressInput!.text = host.World.Collector;
            login.TryLogin();
            Assert.True(player.RunUntil(() => HicetnuncDataManager.Instance.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 30));
            player.Run(60);

            foreach (var menu in new[] { MenuCatalog.ListsMenu, MenuCatalog.AccountMenu, MenuCatalog.SitesMenu })
            {
                MainMenuControl.Instance.ToggleMenuOn(menu);
                player.Run(40);
                Shot("r-menu-" + menu);
                MainMenuControl.Instance.MenuItemPicked();
                player.Run(40);
            }

            HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.SettingsViewName);
            player.Run(40);
            Shot("r-settings");

            HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
            player.Run(30);
            HicetnuncDataManager.Instance.OpenArtistSubView(host.World.BigArtist);
            player.Run(20);
            Shot("r-artist-opening");
            var page = SceneManager.FindObjectOfType<ArtistCreationsSubView>()!;
            player.RunUntil(() => page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60);
            player.Run(240);
            Shot("r-artist-creations");
            foreach (var tab in new[] { "collection", "trades", "solds" })
            {
                page.ButtonClickSwitchTab(tab);
                player.Run(5);
                player.RunUntil(() => page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60);
                player.Run(240);
                Shot("r-artist-" + tab);
            }
        }
        finally
        {
            GifPlayer.StopAll();
            ViewTemplates.Clear();
            Application.UrlOpener = new XdgUrlOpener();
            HenUserData.Downloader = new UnavailableUserDataDownloader();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_lists_whose_indexer_fails()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("HENLENS_SCREENSHOTS")!);
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "henlens-tour-" + Guid.NewGuid().ToString("N"));
        await using var host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(data, "sandbox") });
        AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(host.Urls));
        Application.persistentDataPath = data;
        Application.UrlOpener = new RecordingUrlOpener();
        HenUserData.Downloader = new HenUserDataComposer();
        ViewTemplates.Clear();
        Log.WriteToStderr = false;
        try
        {
            using var player = new Player(new RaylibBackend(540, 960, AppLauncher.WindowTitle)) { background = AppScenes.Background };
            AppScenes.RegisterAll();
            SceneManager.LoadSceneNow(AppScenes.MainScene);
            player.Run(30);

            void Shot(string name)
            {
                player.RequestScreenshot(Path.Combine(folder, name + ".png"));
                player.Step();
                output.WriteLine("wrote " + name);
            }

            var login = SceneManager.FindObjectOfType<UserLoginView>()!;
            login._addressInput!.text = host.World.Collector;
            login.TryLogin();
            Assert.True(player.RunUntil(() => HicetnuncDataManager.Instance.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 30));
            player.Run(60);

            HicetnuncDataManager.Instance.AddArtistIntoFollowList(host.World.BigArtist);
            foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) host.InjectFault(service, Fault.Error(502));
            foreach (var (view, name) in new[]
            {
                (MenuCatalog.CollectionViewName, "collection"), (MenuCatalog.TradesViewName, "trades"), (MenuCatalog.RecentCreationsViewName, "recent"),
                (MenuCatalog.CreationViewName, "creations"), (MenuCatalog.SalesViewName, "sales"), (MenuCatalog.FollowedViewName, "followed"),
            })
            {
                HicetnuncDataManager.Instance.SwitchToView(view);
                int elapsed = 0;
                foreach (var at in new[] { 1, 3, 6, 9, 12 })
                {
                    player.RunFor(at - elapsed);
                    elapsed = at;
                    Shot($"r-failed-{name}-{at}s");
                }
            }
            host.ClearFaults();
            HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
            foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) host.InjectFault(service, Fault.Latency(4000));
            player.RunFor(3);
            Shot("r-slow-collection");
            foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) host.InjectFault(service, Fault.Error(502));
            player.RunFor(12);
            Shot("r-failed-midway-collection");
        }
        finally
        {
            GifPlayer.StopAll();
            ViewTemplates.Clear();
            Application.UrlOpener = new XdgUrlOpener();
            HenUserData.Downloader = new UnavailableUserDataDownloader();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
