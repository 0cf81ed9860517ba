using HenLens.Desktop;
using HenLens.Engine;
using HenLens.Following;
using HenLens.Shell;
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

        // The service has the notification before its answer reaches the app; a click before that finds nothing to open.
        AwaitShown(creation.id);
        var opened = new List<long>();
        AppRun.Shell.objktSubViewOpened += opened.Add;
        AwaitClick(() => desktop.Click(creation.id), () => backend.BroughtToFront == 1, "the click did not bring the window forward");
        Assert.True(backend.IsFocused);
        Assert.Equal([minted], opened);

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

    [DBusDaemonFact]
    public void Several_new_works_are_one_notification_naming_them_all_and_each_notification_goes_when_clicked_replaced_or_its_page_opens()
    {
        using var bus = PrivateSessionBus.Start();
        using var desktop = FakeNotificationService.Start(bus.Address).GetAwaiter().GetResult();
        DesktopNotifications.SessionBusAddress = bus.Address;
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.25);
        var (big, small) = (_run.Host.World.BigArtist, _run.Host.World.SmallArtist);
        AppRun.Shell.AddArtistIntoFollowList(big);
        AppRun.Shell.AddArtistIntoFollowList(small);
        var watched = _run.Host.Mint(big, "Watched", editions: 5);
        AppRun.Shell.AddObjktIntoSwapAlarmList((int)watched);
        _run.RunTo(30, () => FollowingRun.Alerts.creationChecksDone == 1);
        var backend = _run.App.Backend;
        backend.IsFocused = false;

        // Three works in one minute, by two artists: one notification tells of all three.
        _run.Host.Mint(big, "First");
        _run.Host.Mint(big, "Second");
        _run.Host.Mint(small, "Third");
        _run.Host.Swap(big, watched, 5_000_000, 1);
        _run.RunTo(90, () => desktop.received.Count == 2);
        var several = desktop.received.Single(r => r.summary == NotificationSystem.NewObjktMessage);
        Assert.Equal("3 new works by Meridian and pebble", several.body);
        var offer = desktop.received.Single(r => r.summary == NotificationSystem.NewSwapsMessage);
        AwaitShown(several.id, offer.id);

        // A click from a program that is not the notification service does nothing.
        // Off the main thread: the loop's context is not drained while this thread waits.
        string stranger = "";
        AwaitClick(() => stranger = Task.Run(() => desktop.ClickAsAnotherProgram(several.id)).GetAwaiter().GetResult(),
            () => Log.Contains("a click on " + several.id + " from " + stranger + ", not from the notification service, was ignored"), "the stranger's click was not seen");
        Assert.Equal(0, backend.BroughtToFront);
        Assert.Contains(several.id, desktop.shown);

        // The service's click opens Recent creations and takes the notification off the desktop.
        AwaitClick(() => desktop.Click(several.id), () => backend.BroughtToFront == 1 && desktop.closed.Contains(several.id), "the click did not open Recent creations and withdraw the notification");
        _run.App.Player.Run(2);
        Assert.True(FollowedArtistRecentCreationView.Instance is { IsAlive: true }, "Recent creations is not open");
        Assert.Contains(offer.id, desktop.shown);

        // A newer creation takes the place of the one still shown; a newer offer that of the offer.
        backend.IsFocused = false;
        _run.Host.Mint(big, "Fourth");
        _run.RunTo(150, () => desktop.received.Count == 3);
        var single = desktop.received[^1];
        Assert.Equal("“Fourth” by Meridian", single.body);
        var fifth = _run.Host.Mint(small, "Fifth");
        _run.Host.Swap(big, watched, 7_000_000, 1);
        _run.RunTo(210, () => desktop.received.Count == 5);
        var replacing = desktop.received.Single(r => r.body == "“Fifth” by pebble");
        Assert.Equal(single.id, replacing.replacesId);
        var newerOffer = desktop.received.Single(r => r.summary == NotificationSystem.NewSwapsMessage && r.body.Contains("7 ꜩ"));
        Assert.Equal(offer.id, newerOffer.replacesId);
        Assert.Equal(2, desktop.shown.Count);

        AwaitBus(() => Log.Contains("Desktop notification " + replacing.id + " tells of objkt " + fifth), "the app did not get the service's answer to Notify");
        // Opening the objkt's page in the app takes off what the desktop says of it, and only that.
        AppRun.Shell.OpenObjktSubView((int)watched);
        AwaitBus(() => desktop.closed.Contains(newerOffer.id), "opening the objkt's page did not withdraw its offer");
        Assert.Contains(replacing.id, desktop.shown);
        AppRun.Shell.OpenObjktSubView((int)fifth);
        AwaitBus(() => desktop.closed.Contains(replacing.id), "opening the objkt's page did not withdraw its creation");
        Assert.Empty(desktop.shown);

        // Opening Recent creations in the app takes off the notification of several new works.
        _run.Host.Mint(small, "Sixth");
        _run.Host.Mint(big, "Seventh");
        _run.RunTo(270, () => desktop.received.Count == 6);
        var two = desktop.received[^1];
        Assert.Equal("2 new works by pebble and Meridian", two.body);
        Assert.Equal(0u, two.replacesId);
        AwaitBus(() => Log.Contains("Desktop notification " + two.id + " tells of 2 new works"), "the app did not get the service's answer to Notify");
        AppRun.Shell.SwitchToView(MenuCatalog.RecentCreationsViewName);
        AwaitBus(() => desktop.closed.Contains(two.id), "opening Recent creations did not withdraw the notification of new works");
    }

    void AwaitShown(params uint[] ids) =>
        AwaitBus(() => ids.All(DesktopNotifications.Shared.IsShown), "the app did not get the service's answer to Notify");

    /// <summary>
    /// Clicks and waits for the app to hear the click signal on the bus (the event itself, however long the bus takes),
    /// then for the outcome.
    /// </summary>
    void AwaitClick(Action click, Func<bool> outcome, string failure)
    {
        int heard = DesktopNotifications.Shared.clicksHeard;
        click();
        Assert.True(SpinWait.SpinUntil(() => DesktopNotifications.Shared.clicksHeard > heard, TimeSpan.FromSeconds(30)), failure + " (no click signal reached the app)");
        AwaitBus(outcome, failure);
    }

    // Bus traffic runs on wall time, so this waits on the outcome with frames going by, bounded by wall time only.
    void AwaitBus(Func<bool> outcome, string failure) =>
        Assert.True(_run.App.Player.RunUntil(outcome, maxFrames: int.MaxValue, realTimeoutSeconds: 30), failure);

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
        // Two alerts were raised, yet the lack of a bus may be logged just once.
        Assert.Single(Log.Lines, l => l.text.StartsWith("Desktop notifications off: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Lines, l => l.text.Contains("Unhandled", StringComparison.OrdinalIgnoreCase));
    }
}
