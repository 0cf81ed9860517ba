/*
 * Pictures the trade and sale records and both searches, logged in as an account picked from the
 * demo world. Tour does the shared part: it starts the window, logs in, removes the lag and hands
 * player, host and shot function to the steps. Open switches to a record list and waits for its
 * images, while SearchView returns a form that has nothing to load yet.
 */
using HenLens.Engine;
using HenLens.Sandbox;
using Xunit.Abstractions;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Testing;
using HenLens.Trades;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures in a real window against the demo world: the collector's Trades, the big artist's Sales, both searches
/// with a result and with a refused input. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection("Engine")]
[Trait("Category", "ScreenshotTour")]
public sealed class RecordScreenshotTour(ITestOutputHelper output)
{
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public Task Screens_of_the_collectors_trades_and_the_searches() => Tour(w => w.Collector, (player, host, shot) =>
    {
        var trades = Open<UserRecentTradesView>(player, MenuCatalog.TradesViewName);
        shot("7-collector-trades");

        var objkt = SearchView<SearchObjktView>(player, MenuCatalog.SearchObjktViewName);
        objkt.objktIdInput!.text = "abc";
        objkt.SearchTargetObjkt();
        player.Run(30);
        shot("8-search-objkt-refused");
        // Each pair is an id and the total of finished searches expected after it. The count
        // starts at 2 because the refused input has already counted as one.
        foreach (var (id, n) in new[] { (152, 2), (158, 3) })
        {
            objkt.objktIdInput.text = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            objkt.SearchTargetObjkt();
            Assert.True(player.RunUntil(() => objkt.searchesFinished == n, maxFrames: 6000, realTimeoutSeconds: 60));
        }
        // A missing preview does not fail the tour; the picture is then taken as things stand.
        player.RunUntil(() => objkt.canvasList.All(c => c.objktImage!.previewTexture != null), maxFrames: 3000, realTimeoutSeconds: 30);
        player.Run(260);
        shot("9-search-objkt-result");

        var artist = SearchView<SearchArtistCreationView>(player, MenuCatalog.SearchArtistViewName);
        artist.userAddressInput!.text = "tz1QJJtMhZKGh8Xdsywf8LYNDDWjRhZCnbVa";
        artist.SearchArtistCreation();
        player.Run(30);
        shot("10-search-artist-refused");
        // Replaces the refused address in the same field, so the result picture also shows whether
        // the refusal has gone.
        artist.userAddressInput.text = host.World.SmallArtist;
        artist.SearchArtistCreation();
        Assert.True(player.RunUntil(() => artist.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 60));
        player.RunUntil(() => artist.canvasList.Take(2).All(c => c.objktImage!.previewTexture != null), maxFrames: 3000, realTimeoutSeconds: 30);
        player.Run(400);
        shot("11-search-artist-result");
    });

    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public Task Screens_of_the_big_artists_sales() => Tour(w => w.BigArtist, (player, _, shot) =>
    {
        Open<UserRecentSellView>(player, MenuCatalog.SalesViewName);
        shot("12-bigartist-sales");
    });

    /// <summary>
    /// Waits for a finished image rather than for the rows, so the records are there together with
    /// pictures. The 300 frames after that leave time for more to arrive.
    /// </summary>
    static T Open<T>(Player player, string name) where T : RecordListView
    {
        HicetnuncDataManager.Instance.SwitchToView(name);
        player.Run(3);
        var view = SceneManager.FindObjectOfType<T>()!;
        Assert.True(player.RunUntil(() => view.imagesFinished > 0, maxFrames: 20000, realTimeoutSeconds: 90));
        player.Run(300);
        return view;
    }

    /// <summary>
    /// Waits a fixed 60 frames, because before a search there is no load to wait for.
    /// </summary>
    static T SearchView<T>(Player player, string name) where T : HENBaseView
    {
        HicetnuncDataManager.Instance.SwitchToView(name);
        player.Run(60);
        return SceneManager.FindObjectOfType<T>()!;
    }

    /// <summary>
    /// The account is chosen by a function because the world exists only once the tour has been
    /// created. The steps run before the tour is disposed at the end of this method.
    /// </summary>
    async Task Tour(Func<SandboxWorld, string> account, Action<Player, SandboxHost, Action<string>> steps)
    {
        await using var tour = await WindowTour.DemoWorldAsync(output);
        tour.Start();
        var player = tour.Player;
        tour.LogIn(account(tour.Host.World));
        tour.Host.SetLag(0);
        player.Run(20);
        steps(player, tour.Host, tour.Shot);
    }
}
