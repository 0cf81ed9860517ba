using HenLens.Desktop;
using HenLens.Engine;
using HenLens.Following;
using HenLens.Tests.Following;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Desktop;

/// <summary>Alerts on the desktop: the real app headless on game time against the small sample world, a private session bus and a fake notification service.</summary>
[Collection("Engine")]
public sealed class DesktopNotificationTests : IAsyncLifetime
{
    readonly FollowingRun _run = new();

    public Task InitializeAsync() => _run.StartSandbox();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [DBusDaemonFact]
    public void Alerts_of_an_unfocused_window_reach_the_desktop_a_click_brings_it_forward_and_a_focused_window_or_the_setting_keeps_them_in_the_app()
    {
        using var bus = PrivateSessionBus.Start();
        using var desktop = FakeNotificationService.Start(bus.Address).GetAwaiter().GetResult();
        DesktopNotifications.SessionBusAddress = bus.Address;
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.25);
        var artist = _run.Host.World.BigArtist;
        AppRun.Shell.AddArtistIntoFollowList(artist);
        var watched = _run.Host.Mint(artist, "Watched", editions: 5);
        AppRun.Shell.AddObjktIntoSwapAlarmList((int)watched);
        _run.RunTo(30, () => FollowingRun.Alerts.creationChecksDone == 1);
        var backend = _run.App.Backend;
        backend.IsFocused = false;

        var minted = _run.Host.Mint(artist, "Seen on the desktop");
        _run.Host.Swap(artist, watched, 5_000_000, 1);
        _run.RunTo(90, () => desktop.received.Count == 2);
        var creation = desktop.received.Single(r => r.summary == NotificationSystem.NewObjktMessage);
        Assert.Equal(DesktopNotifications.AppName, creation.appName);
        Assert.Equal(DesktopNotifications.DesktopEntry, creation.desktopEntry);
        Assert.NotEqual("", creation.appIcon);
        Assert.Equal("“Seen on the desktop” by Meridian", creation.body);
        Assert.Contains(DesktopNotifications.DefaultAction, creation.actions);
        Assert.NotNull(creation.imagePath);
        Assert.True(File.Exists(new Uri(creation.imagePath!).LocalPath), creation.imagePath);
        var offer = desktop.received.Single(r => r.summary == NotificationSystem.NewSwapsMessage);
        Assert.Equal("“Watched”: swap at 5 ꜩ", offer.body);

        desktop.Click(creation.id);
        Assert.True(_run.App.Player.RunUntil(() => backend.BroughtToFront == 1, maxFrames: 400, realTimeoutSeconds: 10), "the click did not bring the window forward");
        Assert.True(backend.IsFocused);
        Assert.True(Log.Contains("Desktop notification clicked: opening objkt " + minted));

        // In front, the alert stays in the app.
        _run.Host.Mint(artist, "Seen in the app");
        _run.RunTo(150, () => FollowingRun.Alerts.creationChecksDone == 3);
        Assert.Equal(2, _run.TimesOf(NotificationSystem.NewObjktMessage).Count);
        // Switched off, in the background too.
        AppRun.Shell.settings.enableDesktopNotifications = false;
        backend.IsFocused = false;
        _run.Host.Mint(artist, "Not on the desktop");
        _run.RunTo(210, () => FollowingRun.Alerts.creationChecksDone == 4);
        Assert.Equal(3, _run.TimesOf(NotificationSystem.NewObjktMessage).Count);
        _run.App.Player.Run(20);
        Assert.Equal(2, desktop.received.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/henlens-session-bus")]
    public void Without_a_session_bus_the_alert_stays_in_the_app_and_nothing_fails(string busAddress)
    {
        DesktopNotifications.SessionBusAddress = busAddress;
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.25);
        var artist = _run.Host.World.BigArtist;
        AppRun.Shell.AddArtistIntoFollowList(artist);
        _run.RunTo(30, () => FollowingRun.Alerts.creationChecksDone == 1);
        _run.App.Backend.IsFocused = false;
        _run.Host.Mint(artist, "Nobody on the bus");
        _run.RunTo(90, () => FollowingRun.Alerts.creationChecksDone == 2);
        _run.Host.Mint(artist, "Still nobody");
        _run.RunTo(150, () => FollowingRun.Alerts.creationChecksDone == 3);
        _run.App.Player.Run(20);

        Assert.Equal(2, _run.TimesOf(NotificationSystem.NewObjktMessage).Count);
        Assert.Equal(2, _run.SoundsOf(NotificationSystem.CreationSoundAsset));
        Assert.Single(Log.Lines, l => l.text.StartsWith("Desktop notifications off: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Lines, l => l.text.Contains("Unhandled", StringComparison.OrdinalIgnoreCase));
    }
}
