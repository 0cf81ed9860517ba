/*
 * Takes numbered pictures of a first run and of a login that fails once, in a real window against
 * the tiny sandbox world. Unlike a plain picture run, most steps here are asserted, so a scene,
 * profile or dialog that does not arrive in time fails the test before its picture is taken. Both
 * tests drive the views directly, by setting the address and calling TryLogin, and run a fixed
 * number of frames before a picture so that it shows a settled screen.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Sandbox;
using Xunit.Abstractions;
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
[Collection(Serial.Display)]
[Trait("Category", "ScreenshotTour")]
public sealed class ScreenshotTour(ITestOutputHelper output)
{
    [WindowTheory(RequiresVariable = "HENLENS_SCREENSHOTS")]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(820, 900)]
    public async Task Screens_of_a_first_run(int width, int height)
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Host.SetLag(3);
        // No frames run during the start, so the 26 below count from the very beginning and the
        // splash is still up for its picture.
        tour.Start(width, height, scene: AppScenes.StartScene, frames: 0);
        var player = tour.Player;

        void Shot(string name) => tour.Shot($"{name}-{width}x{height}");

        player.Run(26);
        Shot("1-splash");
        Assert.True(player.RunUntil(() => SceneManager.activeScene.name == AppScenes.MainScene, maxFrames: 900, realTimeoutSeconds: 30));
        player.Run(40);
        Shot("2-welcome");

        var view = SceneManager.FindObjectOfType<UserLoginView>()!;
        view._addressInput!.text = tour.Host.World.Collector;
        view.TryLogin();
        var card = SceneManager.FindObjectOfType<UserCanvas>()!;
        Assert.True(player.RunUntil(() => card.userImg!.sprite != null, maxFrames: 900, realTimeoutSeconds: 30));
        var monitor = SceneManager.FindObjectOfType<HenLens.Net.ServerStatusMonitor>()!;
        // Not asserted: if no lag has arrived after 300 frames, the tour goes on and the picture
        // shows the light as it is.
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
        // The second toggle hides the lag text again before the settings are pictured.
        monitor.ToggleStatusDesc();

        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.SettingsViewName);
        player.Run(30);
        Shot("6-settings");
        SceneManager.FindObjectOfType<SettingsView>()!.objktsPerPageDropDown!.Show();
        player.Run(10);
        Shot("7-settings-dropdown");
        var settings = SceneManager.FindObjectOfType<SettingsView>()!;
        // Closed first, so the open list does not lie over the licences dialog in the next
        // pictures.
        settings.objktsPerPageDropDown!.Hide();
        settings.ShowLicences();
        Assert.True(player.RunUntil(() => settings.licencesDialog!.loading!.IsCompleted, maxFrames: 600, realTimeoutSeconds: 10));
        player.Run(10);
        Shot("8-licences");
        // Sections count from zero, so this opens the second one.
        settings.licencesDialog!.ShowSection(1);
        player.Run(10);
        Shot("9-licence");
    }

    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_a_failed_login_and_the_card_after_a_retry()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Host.SetLag(3);
        tour.Start(frames: 260); // the greeting has closed
        var player = tour.Player;

        var view = SceneManager.FindObjectOfType<UserLoginView>()!;
        // Injected after the start frames, so that startup requests do not use it up. One failing
        // request leaves the retry a working service, and the 1500 ms delay keeps the login
        // pending long enough for its picture.
        tour.Host.InjectFault("indexer", Fault.Error(502, count: 1) with { LatencyMs = 1500 });
        view._addressInput!.text = tour.Host.World.Collector;
        view.TryLogin();
        player.Run(20);
        tour.Shot("8-logging-in");
        // The flag falls when the attempt ends, whichever way it went, so only the picture shows
        // that this one failed.
        Assert.True(player.RunUntil(() => !view.isLoggingIn, maxFrames: 900, realTimeoutSeconds: 30));
        player.Run(40);
        tour.Shot("9-login-failed");

        // The address is still in the field, so the retry needs no typing.
        view.TryLogin();
        var card = SceneManager.FindObjectOfType<UserCanvas>()!;
        Assert.True(player.RunUntil(() => card.userImg!.sprite != null, maxFrames: 900, realTimeoutSeconds: 30));
        player.Run(20);
        player.Run(260); // the success message has closed
        tour.Shot("10-card-with-reload");
    }
}
