/*
 * Drives the app's shell through view switches while the indexer and both mirrors answer 502, and
 * checks what the shared message box shows at chosen moments. Each test logs in first, injects the
 * faults afterwards, switches or opens a view, and then advances the app's clock with RunTo before
 * it looks at the box. The three tests separate two kinds of message: one that belongs to a view
 * and goes when that view goes, and one shown for a period, which runs out by itself.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Following;
using HenLens.Lists;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Following;
using HenLens.Trades;

namespace HenLens.Tests.Screens;

/// <summary>What the message box says about the views of the real app while the indexer fails, against the small sample world.</summary>
public sealed class ViewMessageTests : IAsyncLifetime
{
    readonly FollowingRun _run = new();

    public Task InitializeAsync() => _run.StartSandbox();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// Looked up through the running shell on each use, so it can only be read once StartAndLogIn
    /// has brought the shell up.
    /// </summary>
    static MessageCanvas Box => AppRun.Shell.messageBox!;

    void IndexerFails()
    {
        // All three services must fail, or one left working could still answer the view. Call this
        // after the login, which needs working services.
        foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) _run.Host.InjectFault(service, Fault.Error(502));
    }

    void AssertShows(string message, string when)
    {
        Assert.True(Box.isOpen, when + ": the box is closed");
        Assert.Equal(60, Box.height);
        Assert.Equal(message, Box.displayText!.text);
    }

    [Fact]
    public void A_list_failing_just_after_the_login_keeps_saying_so_past_the_logins_timer_and_the_alerts_checks()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        AppRun.Shell.AddArtistIntoFollowList(_run.Host.World.BigArtist);
        IndexerFails();
        double start = Time.timeAsDouble;
        AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
        var view = _run.App.Get<UserCollectionView>();
        _run.RunTo(start + 1, () => _run.Said(UserCollectionView.IdsFailedMessage));

        // The clock was read after the login, so six seconds is past the login's 3.6 s timer: if
        // that timer closed the box regardless of what it shows, this would catch it.
        _run.RunTo(start + 6);
        AssertShows(UserCollectionView.IdsFailedMessage, "after the login's 3.6 s");
        // The alerts' first timed check runs at 30 s, gets no answer and says so for a while.
        _run.RunTo(start + 25);
        _run.RunTo(start + 40, () => _run.Said(NotificationSystem.CreationCheckFailedMessage));
        // Leaves the alert's own message time to run out; the list's failure must then be back in
        // the box, although another text was shown over it.
        _run.RunTo(Time.timeAsDouble + 6);
        AssertShows(UserCollectionView.IdsFailedMessage, "after the alerts' check");
        Assert.True(view.IsAlive);
    }

    void AssertClosed(string when)
    {
        // The text is read even from a closed box, so a failure here names the message that
        // stayed.
        Assert.False(Box.isOpen, when + ": the box still says '" + Box.displayText!.text + "'");
        Assert.Equal(0, Box.height);
    }

    [Fact]
    public void Switching_the_main_view_closes_what_the_old_view_said_but_not_an_alert_of_the_app()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        IndexerFails();
        AppRun.Shell.SwitchToView(MenuCatalog.SalesViewName);
        _run.RunTo(Time.timeAsDouble + 1, () => _run.Said(RecordListView.RecordsFailedMessage));
        _run.RunTo(Time.timeAsDouble + 1);
        AssertShows(RecordListView.RecordsFailedMessage, "sales failed");

        AppRun.Shell.SwitchToView(MenuCatalog.FollowedViewName);
        _run.RunTo(Time.timeAsDouble + 1);
        AssertClosed("in Followed");
        // A second look much later catches a failure message that returns after the switch, for
        // example from a late answer.
        _run.RunTo(Time.timeAsDouble + 10);
        AssertClosed("in Followed, later");

        // An alert of the whole app outlives the view it showed over.
        AppRun.Shell.SwitchToView(MenuCatalog.SalesViewName);
        // Checks the box's present text, since the same message was already said on the first
        // visit to the sales view.
        _run.RunTo(Time.timeAsDouble + 1, () => Box.displayText!.text == RecordListView.RecordsFailedMessage);
        Box.ShowMessagePeriod(NotificationSystem.NewObjktMessage, 3);
        AppRun.Shell.SwitchToView(MenuCatalog.FollowedViewName);
        _run.RunTo(Time.timeAsDouble + 1);
        AssertShows(NotificationSystem.NewObjktMessage, "the alert after the switch");
        // One second has passed since the switch, so this reaches about four seconds, past the
        // alert's period of three.
        _run.RunTo(Time.timeAsDouble + 3);
        AssertClosed("after the alert's time"); // and the sales view's failure does not come back
    }

    [Fact]
    public void Closing_the_artist_page_closes_what_its_tab_said_on_the_view_below()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        AppRun.Shell.SwitchToView(MenuCatalog.SettingsViewName);
        IndexerFails();
        AppRun.Shell.OpenArtistSubView(_run.Host.World.BigArtist);
        _run.RunTo(Time.timeAsDouble + 1, () => Box.displayText!.text == ArtistCreationsSubView.CreationsFailedMessage);
        _run.RunTo(Time.timeAsDouble + 1);
        AssertShows(ArtistCreationsSubView.CreationsFailedMessage, "the artist page's tab failed");

        _run.App.Get<ArtistCreationsSubView>().BackButton();
        // The page gets up to two seconds to leave the stack; only then does the box speak for the
        // settings view alone.
        _run.RunTo(Time.timeAsDouble + 2, () => AppRun.Shell.subViewStack.Count == 0);
        _run.RunTo(Time.timeAsDouble + 1);
        AssertClosed("back on the settings");
    }
}
