/*
 * Follows one Teia sale from the sandbox database into two screens, the buyer's trades and the
 * history of the work. ATeiaSale reads the sale straight from the events table, so the expected
 * values do not pass through the code under test. The theory runs once per indexer dialect: with
 * Teztok the sale must appear in both places, with Hicdex in neither.
 */
using HenLens.Config;
using HenLens.Detail;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Tests.Net;
using HenLens.Tests.Screens;
using HenLens.Trades;

namespace HenLens.Tests.Trades;

/// <summary>A swap collected on the Teia marketplace, which only the TezTok dialect reports, in the buyer's trades and the work's history.</summary>
public sealed class TeiaSaleTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>, IDisposable
{
    readonly AppRun _app = new();

    public void Dispose() => _app.Dispose();

    (string buyer, long id, long price) ATeiaSale()
    {
        using var c = sandbox.Host.OpenDatabase();
        using var cmd = c.CreateCommand();
        // The cast makes ids sort as numbers; sorted as text, 10 would come before 9.
        cmd.CommandText = "SELECT buyer_address, CAST(token_id AS INTEGER), price FROM events WHERE type = 'TEIA_COLLECT' ORDER BY CAST(token_id AS INTEGER) LIMIT 1";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), "the world has no Teia sale");
        return (r.GetString(0), r.GetInt64(1), r.GetInt64(2));
    }

    [Theory]
    [InlineData(IndexerDialect.Teztok, true)]
    [InlineData(IndexerDialect.Hicdex, false)]
    public void A_Teia_sale_is_a_trade_of_its_own_market_and_a_row_of_the_history(IndexerDialect dialect, bool shown)
    {
        var sale = ATeiaSale();
        AppRun.UseHosts(AppLauncher.SandboxHosts(sandbox.Host.Urls, dialect));
        // The hosts and the setting must name the same dialect, and both are set before the login
        // starts any loading.
        AppSettings.Current.UseDialect(dialect);
        HenUserData.Downloader = new HenUserDataComposer();
        _app.LogIn(sale.buyer);

        AppRun.Shell.SwitchToView(MenuCatalog.TradesViewName);
        _app.Player.Run(3);
        var trades = _app.Get<UserRecentTradesView>();
        Assert.True(_app.Player.RunUntil(() => trades.loadsFinished > 0, maxFrames: 20000, realTimeoutSeconds: 60), "the trades did not load");
        // For Hicdex the test expects the sale to be absent, which a failed load would also
        // produce, so failure is ruled out first.
        Assert.False(trades.recordsFailed);
        Assert.Equal(shown, trades.tradeRecords.Any(t => t.type == TradeType.TeiaSwap && t.objktId == sale.id && t.price == sale.price));

        AppRun.Shell.OpenObjktSubView(sale.id);
        var page = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ObjktDataSubView>()!;
        Assert.True(_app.Player.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames: 3000, realTimeoutSeconds: 20), "the page did not load");
        Assert.Equal(shown, page.historyRecords.Any(h => h.type == TradeType.TeiaSwap && h.price == sale.price && h.buyerAddress == sale.buyer));
    }
}
