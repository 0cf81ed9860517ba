/*
 * Drives both search views against the sandbox world, which is started before each test and
 * stopped after it. Open logs in and goes through the menu as a user would, and TypeAndSearch
 * enters text and presses the button. Clear then sets the point from which Messages and Requests
 * count, so it must be called after Open and before the step under test. Wrong input is told under
 * its field without a request; what the indexer answers, or fails to answer, is told in the
 * message box.
 */
using System.Globalization;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Lists;

/// <summary>The two search views against the small sample world: what each input is refused with, and what it finds.</summary>
[Collection("Engine")]
public sealed class SearchViewTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    /// <summary>
    /// xUnit awaits this after the constructor and before the test, so the sandbox is ready when
    /// Open logs in.
    /// </summary>
    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The item must be the menu entry's label, since the object is looked up as "Item-" plus that
    /// text.
    /// </summary>
    T Open<T>(string item) where T : HENBaseView
    {
        _app.LogIn(_app.Host.World.Collector, startFrames: 6);
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-" + item), 3);
        // The view slides in; the inputs are clicked where they come to rest.
        _app.Player.Run(120);
        return _app.Get<T>();
    }

    /// <summary>
    /// The click gives the field the keyboard, without which the typed text would go elsewhere.
    /// Returns soon after the button is pressed, so the caller has to wait for the result.
    /// </summary>
    void TypeAndSearch(HENBaseView view, InputField input, string text)
    {
        _app.Click(input.gameObject);
        _app.Backend.TypeText(text);
        _app.Player.Run(2);
        _app.Click(view.gameObject.Find("SearchButton")!, 2);
    }

    // Where the messages of the step under test begin in the box's record.
    int _mark;

    // Forgets the log and what the box said so far: the assertions after it look at what comes next.
    void Clear()
    {
        Log.Clear();
        _mark = AppRun.MessageMark;
    }

    /// <summary>
    /// Covers messages since the last Clear, or since the start of the record when Clear was not
    /// called.
    /// </summary>
    List<string> Messages() => AppRun.MessagesShown(_mark);

    /// <summary>The error is shown, right under the field and as wide as the view's column, and not in the message box.</summary>
    internal static void AssertToldUnder(FieldError error, InputField field, string message, IEnumerable<string> boxMessages)
    {
        Assert.Equal(message, error.message);
        Assert.True(error.gameObject.activeInHierarchy);
        var line = error.transform.screenRect;
        var under = field.transform.screenRect;
        // Screen y grows downwards here, so yMax is the field's lower edge and the error may start
        // up to 20 units below it.
        Assert.InRange(line.y - under.yMax, 0, 20);
        Assert.Equal(under.x, line.x, 1);
        Assert.DoesNotContain(message, boxMessages);
    }

    /// <summary>
    /// Goes by the log, so it counts from the last Log.Clear, not over the whole run.
    /// </summary>
    static int Requests() => Log.Lines.Count(l => l.text == "sending request ...");

    /// <summary>
    /// A 0 in the last column demands that no request was sent; a 1 demands nothing about the
    /// number. So 999999 has a 1 although it ends without a card.
    /// </summary>
    [Theory]
    [InlineData("", SearchObjktView.NotANumberMessage, 0)]
    [InlineData("abc", SearchObjktView.NotANumberMessage, 0)]
    [InlineData("1.5", SearchObjktView.NotANumberMessage, 0)]
    [InlineData("-3", SearchObjktView.NegativeMessage, 0)]
    [InlineData("999999", "Objkt 999999 is not known to the indexer.", 1)]
    [InlineData(" 152 ", null, 1)]
    public void A_token_id_is_refused_before_any_request_or_found(string typed, string? message, int card)
    {
        var view = Open<SearchObjktView>("Search objkt");
        // Logging in writes to the log as well, so the count starts after the view is open.
        Clear();
        TypeAndSearch(view, view.objktIdInput!, typed);
        Assert.True(_app.Player.RunUntil(() => view.searchesFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30));

        // The text stays as typed, spaces included, even though " 152 " is read as 152.
        Assert.Equal(typed, view.objktIdInput!.text);
        // These two messages are decided from the text alone and belong under the field. An
        // unknown id is learnt from the indexer and goes to the message box.
        bool wrongInput = message is SearchObjktView.NotANumberMessage or SearchObjktView.NegativeMessage;
        if (wrongInput) AssertToldUnder(view.inputError!, view.objktIdInput, message!, Messages());
        else if (message != null) Assert.Contains(message, Messages());
        else Assert.Equal("", view.inputError!.message);
        if (wrongInput)
        {
            // Mending the input takes the error away.
            _app.Click(view.objktIdInput.gameObject);
            _app.Backend.TypeText("1");
            _app.Player.Run(2);
            Assert.Equal("", view.inputError!.message);
        }
        if (card == 0) Assert.Equal(0, Requests());
        bool found = message == null;
        Assert.Equal(found ? new long[] { 152 } : Array.Empty<long>(), view.canvasList.Select(c => c.tokenId).ToArray());
        if (found) Assert.Empty(view.failedStages);
    }

    [Fact]
    public void Cards_come_in_the_order_of_the_searches_and_one_already_shown_is_not_added_again()
    {
        var view = Open<SearchObjktView>("Search objkt");
        foreach (var (id, finished) in new[] { (153, 1), (155, 2) })
        {
            view.objktIdInput!.text = id.ToString(CultureInfo.InvariantCulture);
            view.SearchTargetObjkt();
            Assert.True(_app.Player.RunUntil(() => view.searchesFinished == finished, maxFrames: 6000, realTimeoutSeconds: 30));
        }
        Clear();
        view.objktIdInput!.text = "153";
        view.SearchTargetObjkt();
        // A repeated search still counts as finished, though it ends without a request or a new
        // card.
        Assert.True(_app.Player.RunUntil(() => view.searchesFinished == 3, maxFrames: 600, realTimeoutSeconds: 10));

        Assert.Equal(new long[] { 153, 155 }, view.canvasList.Select(c => c.tokenId).ToArray());
        Assert.Contains(SearchObjktView.AlreadyInListMessage, Messages());
        Assert.Equal(0, Requests());
    }

    /// <summary>
    /// The last two values are keys of accounts in the sample world, swapped for the real address
    /// in the test. The others are typed as they stand.
    /// </summary>
    public static TheoryData<string, string> Addresses => new()
    {
        { "empty", "" },
        { "too short", "tz1abc" },
        { "36 characters, not an address", "this text has thirty-six characters!" },
        { "a wrong checksum", "tz1gyVjCzW3h3XwGKiPZcvxN2ghAj8TrcJ7Z" },
        { "unknown", "unknownAddress" },
        { "known", "smallArtist" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_is_checked_before_anything_is_asked(string what, string typed)
    {
        var view = Open<SearchArtistCreationView>("Search artist");
        var named = _app.Host.World.Accounts.FirstOrDefault(a => a.Key == typed);
        string text = named?.Address ?? typed;
        Clear();
        TypeAndSearch(view, view.userAddressInput!, text);

        if (named == null)
        {
            // A refusal raises no counter to wait for, so a few frames are run for the error to
            // appear.
            _app.Player.Run(10);
            AssertToldUnder(view.inputError!, view.userAddressInput!, SearchArtistCreationView.InvalidAddressMessage, Messages());
            Assert.Equal(0, Requests());
            Assert.Equal(text, view.userAddressInput!.text);
            Assert.Null(view.artistCard);
            return;
        }
        // The list and the artist card are filled separately, so both have to be done before the
        // checks.
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0 && view.artistCard is ArtistCanvas { fillsFinished: > 0 },
            maxFrames: 6000, realTimeoutSeconds: 30), what);
        // An accepted address is cleared from the field, while a refused one stays there to be
        // mended.
        Assert.Equal("", view.userAddressInput!.text);
        Assert.DoesNotContain(SearchArtistCreationView.InvalidAddressMessage, Messages());
        Assert.Equal(text, ((ArtistCanvas)view.artistCard!).address);
        var ids = view.canvasList.Select(c => c.tokenId).ToArray();
        if (typed == "unknownAddress")
        {
            Assert.Empty(ids);
            Assert.Contains(HENBaseView.NoObjktsMessage, Messages());
        }
        else
        {
            // Compares the ids from 152 to 160, newest first; others the artist may have are
            // passed over.
            Assert.Equal(new long[] { 159, 156, 155 }, ids.Where(i => i is >= 152 and <= 160).ToArray());
            // The card is the grouper's first child, so the objkt cards follow it.
            Assert.Equal("ArtistCardSlot", view.canvasGrouper!.gameObject.Children.First().name);
        }
    }

    [Fact]
    public void A_search_the_indexer_does_not_answer_says_so_and_reload_searches_again()
    {
        var view = Open<SearchArtistCreationView>("Search artist");
        // The mirrors fail too, since one that still worked could answer in the indexer's place.
        foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) _app.Host.InjectFault(service, Fault.Error(503));
        Clear();
        view.userAddressInput!.text = _app.Host.World.SmallArtist;
        view.SearchArtistCreation();
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 20000, realTimeoutSeconds: 60));
        Assert.Contains(SearchArtistCreationView.IdsFailedMessage, Messages());
        Assert.Empty(view.canvasList);

        _app.Host.ClearFaults();
        _app.Player.Run(5);
        _app.Click(view.gameObject.Find("ReloadListButton")!, 2);
        // The failed search already counted as a finished load, so the reload is done at the
        // second.
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 1, maxFrames: 20000, realTimeoutSeconds: 60));
        Assert.NotEmpty(view.canvasList);
        // Nothing was typed again, and the view still has the address it searched for.
        Assert.Equal(_app.Host.World.SmallArtist, view.searchedAddress);
    }
}
