/*
 * Runs the app headless against the sandbox world and checks what its timed creation and swap
 * checks tell the user, and when. Each test logs in, changes the world with mints or offers, then
 * calls RunTo, which steps frames until both a game time and a counter such as creationChecksDone
 * are reached, and last reads the recorded messages, sounds and log. Order matters: a mint made
 * before the first check that has an artist to ask about becomes the baseline, and a later one
 * raises the alert. Creation checks fall near 30, 90 and 150 s, swap checks near 60, 120 and 180
 * s.
 */
using HenLens.Engine;
using HenLens.Following;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Following;

/// <summary>The background checks of the real app against the small sample world, on game time, with mints and offers made on demand.</summary>
public sealed class NotificationSystemTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no run or sandbox is shared
    /// between cases.
    /// </summary>
    readonly FollowingRun _run = new();

    public Task InitializeAsync() => _run.StartSandbox();

    /// <summary>
    /// Awaiting turns the run's ValueTask into the Task that IAsyncLifetime asks for; xUnit calls
    /// this after a failed test too.
    /// </summary>
    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// Allows more lateness than earliness: an expected 30 passes from 29.5 to 33 s.
    /// </summary>
    static void Near(double expected, double actual) => Assert.InRange(actual, expected - 0.5, expected + 3);

    [Fact]
    public void Creation_checks_run_at_30_s_and_every_minute_after_the_baseline_only_a_newer_mint_is_told_and_refreshes_the_open_list()
    {
        // At 0.1 s a frame, 150 s of game time take about 1,500 frames instead of the 9,000 needed
        // at 60 a second.
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.1);
        // Nobody was followed when the scene started: no check, no message, and still no baseline.
        Assert.True(Log.Contains("No artists to check"));
        Assert.Empty(_run.TimesOf(NotificationSystem.CheckingObjktsMessage));
        Assert.True(FollowingRun.Alerts.isFirstQuery);

        AppRun.Shell.SwitchToView(MenuCatalog.RecentCreationsViewName);
        // Time 0 has already passed, so only the condition is waited for: the view's first, empty
        // load must be over before the later load counts mean anything.
        _run.RunTo(0, () => FollowedArtistRecentCreationView.Instance is { loadsFinished: > 0 });
        var view = FollowedArtistRecentCreationView.Instance!;
        Assert.Empty(view.objktDataList);

        var artist = _run.Host.World.BigArtist;
        AppRun.Shell.AddArtistIntoFollowList(artist);
        // Minted before the check near 30 s, so its id becomes lastestId and the user hears of a
        // loaded list, not of a new work.
        var before = _run.Host.Mint(artist, "Before the baseline");
        _run.RunTo(30, () => FollowingRun.Alerts.creationChecksDone == 1);
        Assert.False(FollowingRun.Alerts.isFirstQuery);
        Assert.Equal((int)before, FollowingRun.Alerts.lastestId);
        Assert.Contains(NotificationSystem.ListLoadedMessage, _run.Shown.Select(s => s.text));


        var fresh = _run.Host.Mint(artist, "After the baseline");
        // The check, the list's second load and its canvases need not finish on the same frame, so
        // waiting for the check's counter alone could read a half-made list.
        _run.RunTo(90, () => FollowingRun.Alerts.creationChecksDone == 2 && view.loadsFinished == 2 && view.canvasList.Count == 2);
        Assert.Equal((int)fresh, FollowingRun.Alerts.lastestId);
        Assert.Single(_run.TimesOf(NotificationSystem.NewObjktMessage));
        Assert.Equal(1, _run.SoundsOf(NotificationSystem.CreationSoundAsset));
        Assert.True(Log.Contains("Call refresh list!"));
        Assert.Equal(new long[] { (long)fresh, (long)before }, view.objktDataList.Select(r => r._objktId));
        // The list's own load steps do not have the last word: the alert is in the box once the list shows the mint.
        _run.App.Player.Run(5);
        // Entries with empty text are passed over, because the last words shown are what counts
        // here.
        Assert.Equal(NotificationSystem.NewObjktMessage, _run.Shown.Last(m => m.text != "").text);

        _run.RunTo(150, () => FollowingRun.Alerts.creationChecksDone == 3);
        // TimesOf merges only repeats within 5 s, so an alert given again by the check near 150 s
        // would show up as a second time.
        Assert.Single(_run.TimesOf(NotificationSystem.NewObjktMessage));
        Assert.Equal(1, _run.SoundsOf(NotificationSystem.CreationSoundAsset));
        Assert.Contains(NotificationSystem.NoNewObjktsMessage, _run.Shown.Select(s => s.text));

        // The list's own loads say the same words: at its start and just after the check that found the mint.
        var checks = _run.TimesOf(NotificationSystem.CheckingObjktsMessage).Skip(1).ToList();
        // TimesOf gave four times: the list's opening load, dropped by Skip(1), then the three
        // checks. The reload after the check near 90 s falls within 5 s of that check's own
        // message and merges with it.
        Assert.Equal(3, checks.Count);
        Near(30, checks[0]);
        Near(90, checks[1]);
        Near(150, checks[2]);
        // The swap checks near 60 and 120 s each log this while the alarm list is empty; the next
        // is due near 180 s, after the run has stopped.
        Assert.Equal(2, Log.Lines.Count(l => l.text == "No swap alarm targets"));
    }

    [Fact]
    public void The_alert_refreshes_the_open_list_with_the_ids_the_check_fetched_without_asking_again_or_touching_the_hours()
    {
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.1);
        var artist = _run.Host.World.BigArtist;
        AppRun.Shell.AddArtistIntoFollowList(artist);
        var before = _run.Host.Mint(artist, "Before the baseline");
        AppRun.Shell.SwitchToView(MenuCatalog.RecentCreationsViewName);
        // Both the baseline check and the view's first load must be over, or their queries would
        // land in the log attached below.
        _run.RunTo(30, () => FollowingRun.Alerts.creationChecksDone == 1 && FollowedArtistRecentCreationView.Instance is { loadsFinished: 1, isLoading: false });
        var view = FollowedArtistRecentCreationView.Instance!;
        // Typed but not confirmed: only the refresh button reads the field.
        view.hoursInput!.text = "7";
        var settings = File.ReadAllText(_run.App.SettingsFile);
        var queries = new System.Collections.Concurrent.ConcurrentQueue<string>();
        _run.Host.QueryLog = queries;

        var fresh = _run.Host.Mint(artist, "After the baseline");
        _run.RunTo(90, () => FollowingRun.Alerts.creationChecksDone == 2 && view.loadsFinished == 2 && !view.isLoading);
        Assert.Equal(new long[] { (long)fresh, (long)before }, view.objktDataList.Select(r => r._objktId));
        // The one match is the check's own query; a second would mean the list had asked for
        // itself.
        Assert.Single(queries, q => q.Contains("ObjktsByArtistLimitTime", StringComparison.Ordinal));
        Assert.Equal("7", view.hoursInput.text);
        Assert.Equal(24, AppRun.Shell.settings.fetchArtistRecentCreationHours);
        Assert.Equal(settings, File.ReadAllText(_run.App.SettingsFile));
        var from = DateTime.Parse(view.refreshFromTimeStr, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        // The list's window must still start 24 hours back, give or take 6 minutes; had the typed
        // 7 been read, the difference would be about 7.
        Assert.InRange((DateTime.UtcNow - from).TotalHours, 23.9, 24.1);
    }

    // The check looks back its own hours: a list of more hours keeps the older works it showed, one of fewer hours
    // does not take the check's older ids for its own.
    [Theory]
    [InlineData(24, 12, true)]
    [InlineData(2, 4, false)]
    public void After_an_alert_the_list_still_shows_the_hours_it_says(int listHours, int oldWorkHours, bool oldWorkShown)
    {
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.1);
        // Set before the view is opened, so its first load already uses it. A work 12 hours old
        // lies inside a window of 24 hours and is shown; one 4 hours old lies outside a window of
        // 2 and is not.
        AppRun.Shell.settings.fetchArtistRecentCreationHours = listHours;
        var artist = _run.Host.World.BigArtist;
        AppRun.Shell.AddArtistIntoFollowList(artist);
        var old = _run.Host.Mint(artist, "Minted hours ago");
        using (var db = _run.Host.OpenDatabase())
        {
            // The work is aged by rewriting its row, with the time put in the indexer's own text
            // form.
            var age = db.CreateCommand();
            age.CommandText = "UPDATE hic_et_nunc_token SET timestamp = $ts WHERE id = $id";
            age.Parameters.AddWithValue("$ts", HenLens.Sandbox.Indexer.Timestamps.Format(DateTimeOffset.UtcNow.AddHours(-oldWorkHours)));
            age.Parameters.AddWithValue("$id", old);
            age.ExecuteNonQuery();
        }
        AppRun.Shell.SwitchToView(MenuCatalog.RecentCreationsViewName);
        _run.RunTo(30, () => FollowingRun.Alerts.creationChecksDone == 1 && FollowedArtistRecentCreationView.Instance is { loadsFinished: 1, isLoading: false });
        var view = FollowedArtistRecentCreationView.Instance!;
        // Checked before the alert as well, so the same result at the end shows that the refresh
        // neither dropped nor added the old work.
        Assert.Equal(oldWorkShown, view.objktDataList.Any(r => r._objktId == old));

        var fresh = _run.Host.Mint(artist, "After the baseline");
        _run.RunTo(90, () => FollowingRun.Alerts.creationChecksDone == 2 && view.loadsFinished == 2 && !view.isLoading);
        Assert.Contains(view.objktDataList, r => r._objktId == fresh);
        Assert.Equal(oldWorkShown, view.objktDataList.Any(r => r._objktId == old));
    }

    [Fact]
    public void With_creation_alerts_switched_off_only_the_baseline_runs_and_the_swap_check_keeps_its_minute()
    {
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.1);
        AppRun.Shell.AddArtistIntoFollowList(_run.Host.World.BigArtist);
        var alarmed = _run.Host.Mint(_run.Host.World.BigArtist, "Alarmed");
        AppRun.Shell.AddObjktIntoSwapAlarmList((int)alarmed);
        AppRun.Shell.settings.enableNewCreationNotifications = false;
        // Saved before the stop, since the second start has to find the switch, the follow and the
        // alarm in the stored settings.
        Assert.True(AppRun.Shell.SaveUserSettings());
        _run.App.Stop();

        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.1);
        _run.RunTo(0, () => FollowingRun.Alerts.creationChecksDone == 1);
        _run.Host.Mint(_run.Host.World.BigArtist, "Unannounced");
        // 125 s lies past the 30 and 90 s at which creation checks would be due, so a count still
        // at 1 means they were skipped, not that they were yet to come.
        _run.RunTo(125, () => FollowingRun.Alerts.swapChecksDone == 2);
        Assert.Equal(1, FollowingRun.Alerts.creationChecksDone);
        Assert.Empty(_run.TimesOf(NotificationSystem.NewObjktMessage));
        var swapChecks = _run.TimesOf(NotificationSystem.CheckingSwapsMessage);
        Assert.Equal(2, swapChecks.Count);
        Near(60, swapChecks[0]);
        Near(120, swapChecks[1]);
    }

    [Fact]
    public void The_swap_alarm_tells_of_an_offer_once_while_it_stays_open_and_again_for_another()
    {
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.25);
        var artist = _run.Host.World.BigArtist;
        var objkt = _run.Host.Mint(artist, "Watched", editions: 5);
        AppRun.Shell.AddObjktIntoSwapAlarmList((int)objkt);

        // With no offer open yet, this first check gives the quiet answer that the later ones are
        // measured against.
        _run.RunTo(60, () => FollowingRun.Alerts.swapChecksDone == 1);
        Assert.Empty(_run.TimesOf(NotificationSystem.NewSwapsMessage));
        Assert.Single(_run.TimesOf(NotificationSystem.NoNewSwapsMessage));

        _run.Host.Swap(artist, objkt, 5_000_000, 1);
        _run.RunTo(120, () => FollowingRun.Alerts.swapChecksDone == 2);
        Assert.Single(_run.TimesOf(NotificationSystem.NewSwapsMessage));
        Assert.Equal(1, _run.SoundsOf(NotificationSystem.SwapSoundAsset));

        // Still open a minute later: nothing new to tell.
        _run.RunTo(180, () => FollowingRun.Alerts.swapChecksDone == 3);
        Assert.Single(_run.TimesOf(NotificationSystem.NewSwapsMessage));
        Assert.Equal(1, _run.SoundsOf(NotificationSystem.SwapSoundAsset));

        // A check without an answer says so and does not forget what was open.
        _run.Host.InjectFault("indexer", Fault.Drop());
        // A check that fails is not added to swapChecksDone, which stays at 3, so the wait is on
        // the failure message instead.
        _run.RunTo(240, () => _run.TimesOf(NotificationSystem.SwapCheckFailedMessage).Count == 1);
        _run.Host.ClearFaults();
        Assert.Equal(3, FollowingRun.Alerts.swapChecksDone);
        // The first swap is still open, and the ask is a further offer on the same work, so the
        // alert count goes from 1 to 2 at the check near 300 s.
        _run.Host.Ask(artist, objkt, 4_000_000);
        _run.RunTo(300, () => FollowingRun.Alerts.swapChecksDone == 4);
        Assert.Equal(2, _run.TimesOf(NotificationSystem.NewSwapsMessage).Count);
        Assert.Equal(2, _run.SoundsOf(NotificationSystem.SwapSoundAsset));
    }

    [Fact]
    public void Auctions_past_their_end_still_active_are_not_offers_running_ones_are()
    {
        _run.StartAndLogIn(_run.Host.World.Collector, frameStep: 0.25);
        var artist = _run.Host.World.BigArtist;
        var english = _run.Host.Mint(artist, "Ended English");
        var dutch = _run.Host.Mint(artist, "Ended Dutch");
        // A negative span puts the end five minutes in the past, while nothing has closed the
        // auction.
        _run.Host.EnglishAuction(artist, english, TimeSpan.FromMinutes(-5));
        _run.Host.DutchAuction(artist, dutch, TimeSpan.FromMinutes(-5));
        AppRun.Shell.AddObjktIntoSwapAlarmList((int)english);
        AppRun.Shell.AddObjktIntoSwapAlarmList((int)dutch);

        _run.RunTo(60, () => FollowingRun.Alerts.swapChecksDone == 1);
        Assert.Empty(_run.TimesOf(NotificationSystem.NewSwapsMessage));

        var running = _run.Host.Mint(artist, "Running Dutch");
        // Two hours keep this auction running far beyond the 40 real seconds that RunTo allows by
        // default.
        _run.Host.DutchAuction(artist, running, TimeSpan.FromHours(2));
        AppRun.Shell.AddObjktIntoSwapAlarmList((int)running);
        _run.RunTo(120, () => FollowingRun.Alerts.swapChecksDone == 2);
        // The two ended auctions are still on the alarm list and gave no alert near 60 s, so this
        // one comes from the running auction.
        Assert.Single(_run.TimesOf(NotificationSystem.NewSwapsMessage));
    }
}
