/*
 * Checks that the sample data fills each kind of the trades and sales views, using the collector
 * for trades and the big artist for sales. Open logs in by typing the address and waits for the
 * first load; Pick then chooses another kind in the dropdown and waits for the next. Loads are
 * counted from the opening of the view, so each call of Pick must pass a number one higher than
 * the last.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Tests.Net;
using HenLens.Tests.Screens;
using HenLens.Trades;

namespace HenLens.Tests.Trades;

/// <summary>In the demo world every kind of the trades and sales views has rows for the named accounts.</summary>
public sealed class SampleWorldRecordTests : IClassFixture<SandboxFixture>, IDisposable
{
    readonly SandboxFixture _sandbox;
    readonly AppRun _app = new();

    public SampleWorldRecordTests(SandboxFixture sandbox)
    {
        // xUnit builds a new instance for each test, so the hosts and the downloader are set again
        // after the statics have been reset.
        _sandbox = sandbox;
        AppRun.UseHosts(AppLauncher.SandboxHosts(sandbox.Host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Builds a new set on each read, so a test that looks up many addresses keeps it in a local.
    /// </summary>
    HashSet<string> Named => _sandbox.World.Accounts.Select(a => a.Address).ToHashSet(StringComparer.Ordinal);

    T Open<T>(string address, string viewName) where T : RecordListView
    {
        _app.Start();
        _app.Player.Run(3);
        _app.TypeAddress(address);
        _app.Click(_app.Find("LoginButton"), 6);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 6000, realTimeoutSeconds: 60));
        AppRun.Shell.SwitchToView(viewName);
        _app.Player.Run(3);
        var view = _app.Get<T>();
        Wait(view, 1);
        return view;
    }

    /// <summary>
    /// The number is a running total, not an amount to add. A number already reached returns at
    /// once and leaves the caller reading the records of the previous kind.
    /// </summary>
    void Wait(RecordListView view, int loads) =>
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished >= loads, maxFrames: 20000, realTimeoutSeconds: 60), "the records did not load");

    void Pick(RecordListView view, int index, int loads)
    {
        view.gameObject.Find("KindDropdown")!.GetComponent<Dropdown>()!.value = index;
        Wait(view, loads);
        Assert.False(view.recordsFailed);
    }

    [Fact]
    public void The_collectors_trades_have_rows_of_each_kind_with_named_accounts_on_the_other_side()
    {
        var view = Open<UserRecentTradesView>(_sandbox.World.Collector, MenuCatalog.TradesViewName);
        var named = Named;
        // kind index, whether sold, bought or both may show
        var kinds = new[] { (0, (bool?)null), (1, (bool?)false), (2, (bool?)true), (3, (bool?)true) };
        for (int k = 0; k < kinds.Length; k++)
        {
            var (index, sell) = kinds[k];
            // Opening the view already loaded kind 0, so the first pass picks nothing. Passes 1, 2
            // and 3 then wait for loads 2, 3 and 4.
            if (k > 0) Pick(view, index, k + 1);
            var records = view.tradeRecords;
            Assert.True(records.Count > 0, RecordKinds.TradeOptions[index]);
            Assert.Equal(records.Count, view.tradeRows.Count);
            if (sell is bool s) Assert.All(records, r => Assert.Equal(s, r.isSell));
            else Assert.True(records.Any(r => r.isSell) && records.Any(r => !r.isSell), "both sides in one list");
            Assert.True(records.Any(r => named.Contains(r.targetTradeUser)), RecordKinds.TradeOptions[index] + ": no named account on the other side");
            // Resales appear under kind 3 alone, so this also fails if one slips into the list of
            // both sides.
            Assert.All(records, r => Assert.Equal(index == 3, r.isResale));
        }

        // The resales of the collector's creations: others sold them, so the rows say who sold to whom, and the
        // money goes to neither side of the collector's totals.
        var row = view.tradeRows[0];
        Assert.Equal(UserTradeCanvas.ResaleText, row.sellBuyText!.text);
        Assert.DoesNotContain("+", row.tradeAmountText!.text);
        Assert.True(row.resaleSellerButton!.gameObject.activeInHierarchy);
        Assert.NotEqual(_sandbox.World.Collector, row.record!.resaleSeller);
        Assert.StartsWith(RecordTotals.OfTrades(view.tradeRecords).count + " trades · resales ", view.totalsText!.text);
        Assert.DoesNotContain("sold", view.totalsText.text);
        // Four loads are done by now, so this is the fifth. Back among ordinary trades, the first
        // row must hide its reseller button again.
        Pick(view, 0, kinds.Length + 1);
        Assert.False(view.tradeRows[0].resaleSellerButton!.gameObject.activeSelf);
    }

    [Fact]
    public void The_big_artists_sales_are_primary_and_secondary()
    {
        var big = _sandbox.World.BigArtist;
        var view = Open<UserRecentSellView>(big, MenuCatalog.SalesViewName);
        // A sale by the artist is primary and one by anyone else is secondary; the first kind must
        // hold both.
        Assert.Contains(view.sellRecords, r => r.sellerAddress == big);
        Assert.Contains(view.sellRecords, r => r.sellerAddress != big);
        Assert.Equal(view.sellRecords.Count, view.sellRows.Count);

        Pick(view, 1, 2);
        Assert.NotEmpty(view.sellRecords);
        // Kind 1 keeps the secondary sales only, so the artist may not be the seller in any of
        // them.
        Assert.All(view.sellRecords, r => Assert.NotEqual(big, r.sellerAddress));
        Assert.Contains(view.sellRecords, r => Named.Contains(r.buyerAddress));
    }
}
