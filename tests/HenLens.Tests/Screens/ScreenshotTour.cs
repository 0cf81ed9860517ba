using HenLens.Engine;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Ui;
using HenLens.Sandbox;
using Xunit.Abstractions;
using HenLens.Config;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Testing;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures of the first screens in a real window against the sample world: splash, welcome, logged in,
/// an open menu, settings, narrow and wide. Runs when HENLENS_SCREENSHOTS names a folder (scripts/screenshots.sh) and a display answers.
/// </summary>
[Collection("Engine")]
public sealed class ScreenshotTour(ITestOutputHelper output)
{
    [WindowTheory(RequiresVariable = "HENLENS_SCREENSHOTS")]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public async Task Screens_of_a_first_run(int width, int height)
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("HENLENS_SCREENSHOTS")!);
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "henlens-tour-" + Guid.NewGuid().ToString("N"));
        await using var host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(data, "sandbox") });
        host.SetLag(3);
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
            SceneManager.LoadSceneNow(AppScenes.StartScene);

            void Shot(string name)
            {
                player.RequestScreenshot(Path.Combine(folder, $"{name}-{width}x{height}.png"));
                player.Step();
                output.WriteLine("wrote " + name);
            }

            player.Run(26);
            Shot("1-splash");
            Assert.True(player.RunUntil(() => SceneManager.activeScene.name == AppScenes.MainScene, maxFrames: 900, realTimeoutSeconds: 30));
            player.Run(40);
            Shot("2-welcome");

            var view = SceneManager.FindObjectOfType<UserLoginView>()!;
            view._addressInput!.text = host.World.Collector;
            view.TryLogin();
            var card = SceneManager.FindObjectOfType<UserCanvas>()!;
            Assert.True(player.RunUntil(() => card.userImg!.sprite != null, maxFrames: 900, realTimeoutSeconds: 30));
            var monitor = SceneManager.FindObjectOfType<HenLens.Net.ServerStatusMonitor>()!;
            player.RunUntil(() => monitor.lastLag >= 0, maxFrames: 300);
            player.Run(20);
            Shot("3-logged-in");

            MainMenuControl.Instance.ToggleMenuOn(MenuCatalog.AccountMenu);
            player.Run(40);
            Shot("4-account-menu");
            MainMenuControl.Instance.MenuItemPicked();
            MainMenuControl.Instance.ToggleMenuOn(MenuCatalog.SitesMenu);
            player.Run(40);
            Shot("5-sites-menu");
            MainMenuControl.Instance.MenuItemPicked();
            player.Run(40);
            monitor.ToggleStatusDesc();
            player.Run(10);
            Shot("5-status-lag");
            monitor.ToggleStatusDesc();

            HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.SettingsViewName);
            player.Run(30);
            Shot("6-settings");
            SceneManager.FindObjectOfType<SettingsView>()!.objktsPerPageDropDown!.Show();
            player.Run(10);
            Shot("7-settings-dropdown");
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
    public async Task Screens_of_a_failed_login_and_the_card_after_a_retry()
    {
        var folder = Path.GetFullPath(Environment.GetEnvironmentVariable("HENLENS_SCREENSHOTS")!);
        Directory.CreateDirectory(folder);
        var data = Path.Combine(Path.GetTempPath(), "henlens-tour-" + Guid.NewGuid().ToString("N"));
        await using var host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(data, "sandbox") });
        host.SetLag(3);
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
            player.Run(260); // the greeting has closed

            void Shot(string name)
            {
                player.RequestScreenshot(Path.Combine(folder, name + ".png"));
                player.Step();
                output.WriteLine("wrote " + name);
            }

            var view = SceneManager.FindObjectOfType<UserLoginView>()!;
            host.InjectFault("indexer", Fault.Error(502, count: 1) with { LatencyMs = 1500 });
            view._addressInput!.text = host.World.Collector;
            view.TryLogin();
            player.Run(20);
            Shot("8-logging-in");
            Assert.True(player.RunUntil(() => !view.isLoggingIn, maxFrames: 900, realTimeoutSeconds: 30));
            player.Run(40);
            Shot("9-login-failed");

            view.TryLogin();
            var card = SceneManager.FindObjectOfType<UserCanvas>()!;
            Assert.True(player.RunUntil(() => card.userImg!.sprite != null, maxFrames: 900, realTimeoutSeconds: 30));
            player.Run(20);
            player.Run(260); // the success message has closed
            Shot("10-card-with-reload");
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
