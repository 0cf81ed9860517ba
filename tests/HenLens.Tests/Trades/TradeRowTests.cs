using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Tests.Screens;
using HenLens.Trades;

namespace HenLens.Tests.Trades;

/// <summary>The trade row on the real engine, headless: which way the money went, and how much.</summary>
public sealed class TradeRowTests : IDisposable
{
    readonly AppRun _app = new();
    static readonly string Other = TestAddresses.Tz1("row-other");
    static readonly string Reseller = TestAddresses.Tz1("row-reseller");

    public TradeRowTests() => _app.Start();

    public void Dispose() => _app.Dispose();

    UserTradeCanvas Row(UserTradeRecord record)
    {
        var canvas = SceneManager.activeScene.rootObjects.First(o => o.name == "MainCanvas");
        var row = ViewTemplates.Instantiate(RecordRowTemplates.TradeRowName, HenLens.Engine.Ui.UiBuild.Object(canvas, "RowRoot")).GetComponent<UserTradeCanvas>()!;
        row.SetTradeData(record);
        _app.Player.Run(2);
        return row;
    }

    [Theory]
    [InlineData(true, 1_500_000L, null, "Sold", "+1.5 ꜩ")]
    [InlineData(false, 2_000_000L, null, "Bought", "-2 ꜩ")]
    // A free collect moved no money: no sign, and never "-0".
    [InlineData(false, 0L, null, "Bought", "0 ꜩ")]
    [InlineData(true, 0L, null, "Sold", "0 ꜩ")]
    [InlineData(false, 5_000L, null, "Bought", "-0.005 ꜩ")]
    [InlineData(true, -1L, null, "Sold", "—")]
    [InlineData(true, 75_000_000L, "reseller", "Resale", "75 ꜩ")]
    public void The_side_and_the_amount(bool isSell, long price, string? resale, string side, string amount)
    {
        var row = Row(new UserTradeRecord("2021-07-24T00:00:00Z", 152, Other, TradeType.HicetnuncSwap, price, isSell, resale == null ? null : Reseller));

        Assert.Equal((side, amount), (row.sellBuyText!.text, row.tradeAmountText!.text));
        Assert.Equal(resale != null, row.resaleSellerButton!.gameObject.activeInHierarchy);
        Assert.True(_app.Shows(amount));
    }

    // An objkt whose metadata is not cached: a failed request is not told as an objkt the indexer has no data of.
    [Theory]
    [InlineData(false, " · no metadata from the indexer")]
    [InlineData(true, " · the indexer could not be reached")]
    public void A_row_without_metadata_says_whether_asking_failed(bool requestFailed, string note)
    {
        var row = Row(new UserTradeRecord("2021-07-24T00:00:00Z", 987654, Other, TradeType.HicetnuncSwap, 1_000_000L, true, null));
        row.LoadObjktTitle(requestFailed);
        _app.Player.Run(2);

        Assert.Equal("OBJKT#987654" + note, row.objktTitleText!.text);
        Assert.False(row.hasMetadata);
    }
}
