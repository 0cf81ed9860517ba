/*
 * Runs the app against a local sandbox host and checks what the user sees: the status light for
 * good, late and missing indexer readings, and the way from the splash through login to a restart
 * from the cache. xUnit makes a new instance for each test case, so AppRun, its data folder and
 * its host belong to one case. The sandbox comes up in InitializeAsync, a test then sets lag or
 * faults and starts the app, and RunUntil advances frames until the awaited state shows or a limit
 * is reached.
 */
using HenLens.Config;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Sandbox;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Screens;

/// <summary>The app against the sample world on 127.0.0.1: the status light and the whole first-run path.</summary>
public sealed class SandboxScreenTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the sandbox stops while the app run still
    /// exists.
    /// </summary>
    public Task DisposeAsync() => _app.StopSandboxAsync();

    /// <summary>
    /// The rows sit on both sides of each limit: 5 is the last fine lag and 6 the first warning, 10
    /// the last warning and 11 the first bad one.
    /// </summary>
    [Theory]
    [InlineData(0, "fine")]
    [InlineData(5, "fine")]
    [InlineData(6, "warning")]
    [InlineData(10, "warning")]
    [InlineData(11, "bad")]
    public void The_light_takes_the_colour_of_the_lag(int lag, string expected)
    {
        // Set before the start, so the first reading already carries this lag.
        _app.Host.SetLag(lag);
        _app.Start();
        var monitor = _app.Get<ServerStatusMonitor>();
        Assert.True(_app.Player.RunUntil(() => monitor.lastLag == lag, maxFrames: 2000));
        var colour = expected switch { "fine" => AppTheme.StatusFine, "warning" => AppTheme.StatusWarning, _ => AppTheme.StatusBad };
        Assert.Equal(colour, monitor.statusLight!.color);
        Assert.Equal("lag: " + lag, monitor.statusDescText!.text);
    }

    [Fact]
    public void Two_taps_on_the_light_show_and_hide_the_lag_and_its_time()
    {
        _app.Host.SetLag(12);
        _app.Start();
        var monitor = _app.Get<ServerStatusMonitor>();
        Assert.True(_app.Player.RunUntil(() => monitor.lastLag == 12, maxFrames: 2000));
        _app.Click(_app.Find("StatusLight"), 3);
        Assert.True(monitor.statusDescObj!.activeSelf);
        Assert.True(_app.Shows("lag: 12"));
        // The expected time comes from the monitor's own reading, which keeps the test independent
        // of the clock.
        Assert.True(_app.Shows(ServerStatusMonitor.ReadAtPrefix + ServerStatusMonitor.TimeText(monitor.lastGoodReading!.Value)));
        _app.Click(_app.Find("StatusLight"), 3);
        Assert.False(monitor.statusDescObj.activeSelf);
    }

    // No service at all, the status host's error page, a reply with nothing in it, a page that is not JSON.
    public static TheoryData<string> StatusOutages => new() { "nowhere", "error 503", "empty", "html 200" };

    [Theory]
    [MemberData(nameof(StatusOutages))]
    public void A_status_that_cannot_be_read_says_unreachable_in_its_own_colour_with_the_last_good_time_and_a_good_one_restores_the_lag(string outage)
    {
        _app.Host.SetLag(2);
        _app.Start();
        var monitor = _app.Get<ServerStatusMonitor>();
        Assert.True(_app.Player.RunUntil(() => monitor.lastLag == 2, maxFrames: 2000));
        // Both are kept from before the outage: the time must still be shown while the status is
        // unreachable, and the hosts are put back afterwards.
        var good = monitor.lastGoodReading!.Value;
        var hosts = AppSettings.Current.Hosts;

        // Answers 200 with HTML, as a sign-in page in front of the network would, so the status
        // code alone does not reveal the failure. It is created for each outage but only the last
        // case points the app at it.
        using var portal = new HenLens.Tests.Net.StubServer { Handler = ctx => HenLens.Tests.Net.StubServer.Reply(ctx, 200, "text/html", "<html>Sign in</html>") };
        // Two outages move the app to other hosts, the other two leave the hosts alone and make
        // the sandbox indexer misbehave.
        switch (outage)
        {
            case "nowhere": AppRun.UseHosts(AppRun.Nowhere()); break;
            case "error 503": _app.Host.InjectFault("indexer", Fault.Error(503)); break;
            case "empty": _app.Host.InjectFault("indexer", Fault.EmptyBody()); break;
            default: AppRun.UseHosts(HenLens.Tests.Net.NetWorld.AllAt(portal.BaseUrl)); break;
        }
        // Asks for a reading directly instead of waiting for the monitor's next one. The task
        // needs frames to finish, and it must end successfully: a failed reading is handled inside
        // UpdateStatus and not thrown.
        var update = monitor.UpdateStatus();
        Assert.True(_app.Player.RunUntil(() => update.IsCompleted, maxFrames: 2000, realTimeoutSeconds: 20));
        Assert.True(update.IsCompletedSuccessfully);
        _app.Click(_app.Find("StatusLight"), 3);

        Assert.True(monitor.isUnreachable);
        Assert.Equal(AppTheme.StatusUnreachable, monitor.statusLight!.color);
        // Guards the theme as well: the check above would still pass if the unreachable colour
        // were the same as one of the lag colours.
        Assert.DoesNotContain(monitor.statusLight.color, new[] { AppTheme.StatusFine, AppTheme.StatusWarning, AppTheme.StatusBad });
        Assert.True(_app.Shows(ServerStatusMonitor.UnreachableText));
        Assert.True(_app.Shows(ServerStatusMonitor.LastGoodPrefix + ServerStatusMonitor.TimeText(good)));
        Assert.False(_app.Shows("lag: 2"));
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Warning && l.text.StartsWith("Indexer status ", StringComparison.Ordinal));

        // Undoes both kinds of outage, whichever was used. The sandbox still reports a lag of 2,
        // so the same number has to return.
        _app.Host.ClearFaults();
        AppRun.UseHosts(hosts);
        update = monitor.UpdateStatus();
        Assert.True(_app.Player.RunUntil(() => update.IsCompleted, maxFrames: 2000, realTimeoutSeconds: 20));
        Assert.False(monitor.isUnreachable);
        Assert.Equal(AppTheme.StatusFine, monitor.statusLight.color);
        Assert.Equal("lag: 2", monitor.statusDescText!.text);
    }

    [Fact]
    public void First_run_from_the_splash_to_a_filled_profile_card_then_a_restart_logs_in_from_the_cache()
    {
        var address = _app.Host.World.Collector;
        // A single frame, so that the splash is still the active scene when it is checked.
        _app.Start(AppScenes.StartScene, frames: 1);
        Assert.Equal(AppScenes.SplashScene, SceneManager.activeScene.name);
        Assert.True(_app.Player.RunUntil(() => SceneManager.activeScene.name == AppScenes.MainScene, maxFrames: 600));
        _app.Player.Run(3);
        Assert.True(_app.Shows(UserLoginView.WelcomeMessage));

        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"), 6);
        // Said once the profile is at hand, never before.
        Assert.True(_app.Player.RunUntil(() => _app.Shows(UserLoginView.LoggedInMessage) || _app.Shows("Logging in…"), maxFrames: 60));
        // The wait above accepts either message because a quick login may already be past the
        // first. This one insists on the final message.
        Assert.True(_app.Player.RunUntil(() => _app.Shows(UserLoginView.LoggedInMessage), maxFrames: 3000, realTimeoutSeconds: 20));
        var card = _app.Get<UserCanvas>();
        // The picture has a wait of its own, as the login message does not promise that the sprite
        // is there.
        Assert.True(_app.Player.RunUntil(() => card.userImg!.sprite != null, maxFrames: 3000));
        var profile = HicetnuncCacher.Instance.LoadUserMetadata(address);
        // Without this, the comparison with the card could pass on two empty names.
        Assert.NotEqual("", profile.alias);
        Assert.Equal(profile.alias, card.userAlias!.text);
        Assert.Equal(HicetnuncHelper.ToAddressDisplayFormat(address), card.userAddress!.text);

        var settings = File.ReadAllText(_app.SettingsFile);
        Assert.Contains($"\"currentUserAddress\":\"{address}\"", settings);
        Assert.Contains($"\"currentUserName\":\"{profile.alias}\"", settings);
        // The profile and its picture have to be on disk, because the restart below fills the card
        // from them.
        var userDir = Path.Combine(_app.DataDir, "users", address);
        Assert.True(File.Exists(Path.Combine(userDir, "userMetadata.data")));
        Assert.True(File.Exists(Path.Combine(userDir, "imgData.data")));
        _app.Stop();

        HenUserData.Downloader = new RecordingDownloader(); // a profile request now would show here
        _app.Start();
        card = _app.Get<UserCanvas>();
        Assert.True(_app.Player.RunUntil(() => card.userImg!.sprite != null, maxFrames: 600));
        Assert.True(AppRun.Shell.isUserLogged);
        // No recorded call, together with the two log lines below, shows that the card was filled
        // from the cache and not by a new request.
        Assert.Empty(((RecordingDownloader)HenUserData.Downloader).Calls);
        Assert.True(Log.Contains("Login User data exist. Load user data from cache"));
        Assert.True(Log.Contains("found on cache, loading " + address + " logo data"));
        Assert.Equal(profile.alias, card.userAlias!.text);
    }

    public void Dispose() => _app.Dispose();
}
