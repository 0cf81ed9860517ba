/*
 * Puts the same GraphQL error into the indexer and both mirrors and checks how eleven places in
 * the app report it. The theory logs in and follows an artist while the services still work,
 * injects the fault, then opens the place named by its argument. Main lists go through ListFails;
 * other cases use Told for the message box, HasReload for the button, or check the page or card
 * itself. Times are engine time, driven by the shared run, whose sandbox is started before the
 * test and disposed after it.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Following;
using HenLens.Lists;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Following;
using HenLens.Trades;

namespace HenLens.Tests.Screens;

/// <summary>
/// The indexer answers every query with its error reply (a success status, errors and no data): each view tells the
/// failure and offers to ask again, where an empty answer would read as "nothing there".
/// </summary>
public sealed class IndexerErrorReplyTests : IAsyncLifetime
{
    const string IndexerWords = "field 'hic_et_nunc_token' not found in type: 'query_root'";

    readonly FollowingRun _run = new();

    public Task InitializeAsync() => _run.StartSandbox();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    static MessageCanvas Box => AppRun.Shell.messageBox!;

    /// <summary>
    /// Each name must match a case label in the switch below, since the switch has no default: an
    /// unknown name would open nothing and reach just the log check.
    /// </summary>
    public static TheoryData<string> Views => new()
    {
        "collection", "creations", "trades", "sales", "recent creations", "artist page", "search artist", "search objkt", "objkt page", "new objkts check", "followed",
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void An_error_reply_is_told_as_a_failure_with_a_retry(string view)
    {
        var world = _run.Host.World;
        // Login and follow come before the fault, so they succeed and the error can only hit what
        // is opened afterwards. The followed artist gives the recent creations, the followed list
        // and the new objkts check something to ask about.
        _run.StartAndLogIn(world.Collector);
        AppRun.Shell.AddArtistIntoFollowList(world.BigArtist);
        // The three services fail alike, so a query that moves on to another of them meets the
        // same error.
        foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) _run.Host.InjectFault(service, Fault.GraphQlError(IndexerWords, "validation-failed"));
        // Read after login and injection, so the limits below count engine seconds from the moment
        // the services fail.
        double start = Time.timeAsDouble;

        switch (view)
        {
            case "collection":
                ListFails(MenuCatalog.CollectionViewName, UserCollectionView.IdsFailedMessage);
                break;
            case "creations":
                ListFails(MenuCatalog.CreationViewName, UserCreationView.IdsFailedMessage);
                break;
            case "trades":
                ListFails(MenuCatalog.TradesViewName, RecordListView.RecordsFailedMessage);
                break;
            case "sales":
                ListFails(MenuCatalog.SalesViewName, RecordListView.RecordsFailedMessage);
                break;
            case "recent creations":
                ListFails(MenuCatalog.RecentCreationsViewName, FollowedArtistRecentCreationView.IdsFailedMessage);
                break;
            case "artist page":
                AppRun.Shell.OpenArtistSubView(world.BigArtist);
                // The message has until 10 engine seconds after the start to appear.
                Told(ArtistCreationsSubView.CreationsFailedMessage, start + 10);
                HasReload(_run.App.Get<ArtistCreationsSubView>().gameObject);
                break;
            case "search artist":
            {
                AppRun.Shell.SwitchToView(MenuCatalog.SearchArtistViewName);
                // Lets the new view run a few frames before its input is looked up and filled.
                _run.App.Player.Run(3);
                var search = _run.App.Get<SearchArtistCreationView>();
                search.userAddressInput!.text = world.SmallArtist;
                search.SearchArtistCreation();
                Told(SearchArtistCreationView.IdsFailedMessage, start + 10);
                HasReload(search.gameObject);
                break;
            }
            case "search objkt":
            {
                AppRun.Shell.SwitchToView(MenuCatalog.SearchObjktViewName);
                _run.App.Player.Run(3);
                var search = _run.App.Get<SearchObjktView>();
                search.objktIdInput!.text = "154";
                search.SearchTargetObjkt();
                Told(HENBaseView.LoadFailedMessage, start + 10);
                // The card stands in for the objkt and says why it has no data: asking failed, not "none".
                var card = Assert.Single(search.canvasList);
                Assert.True(card.isPlaceholder);
                // The placeholder names the asked id and adds the unreachable note, so the card
                // alone tells which objkt failed and how.
                Assert.Equal("OBJKT#154" + ObjktCanvas.UnreachableNote, card.placeholderText!.text);
                HasReload(search.gameObject);
                break;
            }
            case "objkt page":
            {
                AppRun.Shell.OpenObjktSubView(154);
                var page = _run.App.Get<ObjktDataSubView>();
                // Waits for the slide to end as well as for the error, so the page is at rest when
                // its text and button are read.
                _run.RunTo(start + 1, () => page.errorSet!.activeSelf && !page.isSliding);
                // Unlike the lists, which show a fixed message, this page shows the indexer's own
                // words after a fixed lead-in.
                Assert.Equal(IndexerFailureException.ErrorAnswerText + IndexerWords, page.errorText!.text);
                Assert.True(page.errorSet!.Find("RetryButton")!.activeInHierarchy);
                break;
            }
            case "followed":
            {
                // The followed artist's card: its profile's sources answer with errors.
                AppRun.Shell.SwitchToView(MenuCatalog.FollowedViewName);
                var followed = _run.App.Get<FollowedArtistListCanvas>();
                // One artist was followed, so one card is expected. The fill counter matters too:
                // a card exists before its profile has been asked for, and its text means nothing
                // until a fill has ended.
                _run.RunTo(start + 1, () => followed.cards.Count() == 1 && followed.cards.Single().fillsFinished > 0);
                var card = followed.cards.Single();
                Assert.Equal(ArtistCanvas.FailedMessage, card.artistDescription!.text);
                Assert.True(card.refreshButton!.activeInHierarchy);
                break;
            }
            case "new objkts check":
                // The first timed check runs 30 s after the start.
                _run.RunTo(start + 1, () => _run.Said(NotificationSystem.CreationCheckFailedMessage));
                // The check must not also report that there is nothing new, which would turn a
                // failure into an empty answer.
                Assert.False(_run.Said(NotificationSystem.NoNewObjktsMessage));
                break;
        }
        // Holds for each view: the indexer's wording must reach the log at error level, even where
        // the screen shows a general message.
        Assert.Contains(Log.Lines, l => l.level == LogLevel.Error && l.text.Contains(IndexerWords, StringComparison.Ordinal));
    }

    void ListFails(string viewName, string message)
    {
        // The limit in the next call is counted from this switch, not from the start of the test.
        AppRun.Shell.SwitchToView(viewName);
        Told(message, Time.timeAsDouble + 10);
        HasReload(AppRun.Shell.lastCreatedView!);
    }

    void Told(string message, double by)
    {
        // The condition also turns true once the deadline has passed. That ends the run, and the
        // assertion after it can then fail with a list of what was shown instead.
        _run.RunTo(Time.timeAsDouble, () => _run.Said(message) || Time.timeAsDouble > by);
        Assert.True(_run.Said(message), "not said: " + message + "; said: " + string.Join(" | ", _run.Shown.Select(s => s.text)));
        // Having been said once is not enough: three frames later the box must still be open with
        // this message in it.
        _run.App.Player.Run(3);
        Assert.True(Box.isOpen);
        Assert.Equal(message, Box.displayText!.text);
    }

    void HasReload(GameObject view)
    {
        var reload = view.Find("ReloadListButton");
        Assert.NotNull(reload);
        // Active in the hierarchy means that its parents are active too, so a button inside a
        // hidden panel does not count as an offer to retry.
        Assert.True(reload.activeInHierarchy);
    }
}
