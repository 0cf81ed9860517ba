/*
 * Opens the recent creations list through the menu of the headless app and checks its window of
 * hours, its order, what it saves and how it reports failure. Tests set up follows, mints or
 * faults before calling Open, which waits for the first load, so the list shows the world as it
 * stood then. The refresh and reload buttons are clicked without waiting for a load, so a test
 * that expects one calls WaitForLoads with the next count before it reads the list again.
 */
using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Following;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Following;

/// <summary>Recent creations of the followed artists, opened from the menu of the real app against the small sample world.</summary>
public sealed class RecentCreationsViewTests : IAsyncLifetime
{
    readonly FollowingRun _run = new();

    public Task InitializeAsync() => _run.StartSandbox();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    FollowedArtistRecentCreationView Open()
    {
        _run.App.Click(_run.App.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _run.App.Click(_run.App.Find("Item-Recent creations"), 3);
        var view = _run.App.Get<FollowedArtistRecentCreationView>();
        // The component found in the scene must be the one that other code reaches through
        // Instance.
        Assert.Same(view, FollowedArtistRecentCreationView.Instance);
        WaitForLoads(view, 1);
        return view;
    }

    /// <summary>
    /// Both parts are needed: the count shows that the expected load has ended, isLoading that no
    /// further one is under way. It gives up after 6000 frames or 30 real seconds.
    /// </summary>
    void WaitForLoads(HENBaseView view, int loads) =>
        Assert.True(_run.App.Player.RunUntil(() => view.loadsFinished >= loads && !view.isLoading, maxFrames: 6000, realTimeoutSeconds: 30), "the list did not finish loading");

    /// <summary>
    /// Does not wait for a load, because refused hours start none.
    /// </summary>
    void Refresh(FollowedArtistRecentCreationView view, string hours)
    {
        view.hoursInput!.text = hours;
        _run.App.Click(_run.App.Find("RefreshButton"), 3);
    }

    [Fact]
    public void It_lists_what_the_followed_artists_minted_within_the_stored_hours_newest_first_and_tells_the_alerts()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        var big = _run.Host.World.BigArtist;
        var small = _run.Host.World.SmallArtist;
        AppRun.Shell.AddArtistIntoFollowList(big);
        AppRun.Shell.AddArtistIntoFollowList(small);
        var a = _run.Host.Mint(big, "First");
        var b = _run.Host.Mint(small, "Second");
        // A mint by an artist who is not followed, there to show that the list leaves it out.
        _run.Host.Mint(_run.Host.World.Account("profile_NFCA").Address, "Not followed");

        var view = Open();
        Assert.Equal("24", view.hoursInput!.text);
        // The quoted Z is matched as a plain letter and carries no zone, so AssumeUniversal is
        // needed to read the time as UTC and compare it with UtcNow.
        var from = DateTime.ParseExact(view.refreshFromTimeStr, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        // The slack of 0.01 hours is 36 seconds, enough for the time between the load and this
        // line.
        Assert.InRange((DateTime.UtcNow - from).TotalHours, 23.99, 24.01);
        Assert.Equal(new long[] { (long)b, (long)a }, view.objktDataList.Select(r => r._objktId));
        Assert.Equal(2, view.canvasList.Count);
        Assert.StartsWith(FollowedArtistRecentCreationView.LastUpdatePrefix, view.lastRefreshText!.text);
        // The newest mint listed is also the one the alerts now hold as the latest they know.
        Assert.Equal((int)b, FollowingRun.Alerts.lastestId);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("abc")]
    [InlineData("-3")]
    [InlineData("")]
    public void Hours_that_are_not_a_whole_number_above_0_change_neither_the_setting_nor_the_list(string typed)
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        AppRun.Shell.AddArtistIntoFollowList(_run.Host.World.BigArtist);
        _run.Host.Mint(_run.Host.World.BigArtist, "Shown");
        var view = Open();
        var settings = File.ReadAllText(_run.App.SettingsFile);

        Refresh(view, typed);
        // Gives a reload that should not happen 30 frames to show itself before the count is read.
        _run.App.Player.Run(30);
        Assert.Equal(1, view.loadsFinished);
        Assert.Single(view.canvasList);
        Assert.Equal(24, AppRun.Shell.settings.fetchArtistRecentCreationHours);
        // The whole file is compared, so a save that changed any other setting would be noticed
        // too.
        Assert.Equal(settings, File.ReadAllText(_run.App.SettingsFile));
        Assert.True(_run.Said(FollowedArtistRecentCreationView.HoursRefusedMessage));
    }

    [Fact]
    public void New_hours_are_saved_and_the_list_is_made_again_for_them()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        AppRun.Shell.AddArtistIntoFollowList(_run.Host.World.BigArtist);
        _run.Host.Mint(_run.Host.World.BigArtist, "Shown");
        var view = Open();

        Refresh(view, "2");
        WaitForLoads(view, 2);
        Assert.Equal(2, AppRun.Shell.settings.fetchArtistRecentCreationHours);
        // Spaces are removed so that the match does not depend on how the JSON is laid out.
        Assert.Contains("\"fetchArtistRecentCreationHours\":2", File.ReadAllText(_run.App.SettingsFile).Replace(" ", ""));
        var from = DateTime.ParseExact(view.refreshFromTimeStr, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange((DateTime.UtcNow - from).TotalHours, 1.99, 2.01);
        Assert.Single(view.canvasList);
    }

    [Fact]
    public void Without_followed_artists_nothing_is_asked_and_the_view_says_where_to_follow()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        // Drops what start and login logged, so a request found below can only have been sent
        // after this point.
        Log.Clear();
        var view = Open();
        Assert.Empty(view.canvasList);
        Assert.DoesNotContain(Log.Lines, l => l.text == "sending request ...");
        // The message may reach the box some frames after the load has ended, so it gets up to 60
        // more.
        Assert.True(_run.App.Player.RunUntil(() => _run.Said(FollowedArtistRecentCreationView.NoArtistsMessage), maxFrames: 60));
    }

    [Fact]
    public void A_list_that_gets_no_answer_says_so_in_its_own_line_whatever_the_alerts_say_and_reload_asks_again()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        AppRun.Shell.AddArtistIntoFollowList(_run.Host.World.BigArtist);
        _run.Host.Mint(_run.Host.World.BigArtist, "Shown");
        // All three services fail, so none can stand in for another and the load gets no answer.
        foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) _run.Host.InjectFault(service, HenLens.Sandbox.Fault.Error(500));
        var view = Open();
        // Open returned although the load failed: a load without an answer also counts in
        // loadsFinished.
        Assert.Empty(view.canvasList);
        Assert.True(_run.App.Player.RunUntil(() => _run.Said(FollowedArtistRecentCreationView.IdsFailedMessage), maxFrames: 60));
        Assert.Equal(FollowedArtistRecentCreationView.LoadFailedLine, view.lastRefreshText!.text);

        // The alerts' timed check at 30 s fails too and says so; afterwards the view's failure shows again.
        _run.RunTo(45, () => _run.Said(NotificationSystem.CreationCheckFailedMessage));
        // Six more seconds of game time let the alerts' message give way to the view's own.
        _run.RunTo(Time.timeAsDouble + 6);
        var box = AppRun.Shell.messageBox!;
        Assert.True(box.isOpen);
        Assert.Equal(FollowedArtistRecentCreationView.IdsFailedMessage, box.displayText!.text);
        Assert.Equal(FollowedArtistRecentCreationView.LoadFailedLine, view.lastRefreshText.text);
        Assert.True(_run.App.Find("ReloadListButton").activeInHierarchy);

        _run.Host.ClearFaults();
        _run.App.Click(_run.App.Find("ReloadListButton"), 3);
        // The failed load was the first, so the reload is the second.
        WaitForLoads(view, 2);
        Assert.Single(view.canvasList);
        Assert.StartsWith(FollowedArtistRecentCreationView.LastUpdatePrefix, view.lastRefreshText.text);
    }
}
