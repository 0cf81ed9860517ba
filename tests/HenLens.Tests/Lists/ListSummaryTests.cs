/*
 * Checks how ListSummary adds up a list's holdings and how HENBaseView words them. Records are
 * either built by hand or filled by MarketAnswerFolder from a small indexer answer, then passed to
 * ListSummary.Of. The edition count is also compared with the record's own property and with the
 * sort by owned amount, so that the three agree.
 */
using HenLens.Lists;
using HenLens.Model;

namespace HenLens.Tests.Lists;

public sealed class ListSummaryTests
{
    [Fact]
    public void FloorValueIsHeldEditionsTimesTheCheapestListingAndUnlistedOnesAreCounted()
    {
        var records = new List<ObjktMarketData>
        {
            new(1) { userHoldingAmount = 2, generalCurrentPrice = 1_500_000 },
            new(2) { userHoldingAmount = 1, userSellAmount = 1, userHenSwapAmount = 1, generalCurrentPrice = 0 },
            new(3) { userHoldingAmount = 4 },
            new(4) { generalCurrentPrice = 9_000_000 },
        };

        // Held editions are 2 + 2 + 4 + 0 = 8; the ask in record 2 adds none. The floor value is 2
        // × 1,500,000 + 2 × 0 = 3,000,000. Record 3 has no price and counts as one unlisted objkt,
        // not four, and record 4 is not held, so its price adds nothing.
        Assert.Equal(new ListSummary(4, 8, 3_000_000, 1), ListSummary.Of(records));
    }

    // The user's own editions as the indexer reports them: the wallet's quantity, then the open swaps and asks.
    static string OwnAnswer(int quantity, int swapped, int asked) =>
        "{\"data\":{\"hic_et_nunc_token_holder\":[" + (quantity > 0 ? "{\"token_id\":1,\"quantity\":" + quantity + "}" : "") + "]," +
        "\"hic_et_nunc_swap\":[" + (swapped > 0 ? "{\"token_id\":1,\"price\":2000000,\"amount_left\":" + swapped + "}" : "") + "]," +
        "\"hic_et_nunc_ask\":[" + (asked > 0 ? "{\"objkt_id\":1,\"price\":3000000,\"amount_left\":" + asked + "}" : "") + "]}}";

    [Theory]
    // A 1-of-1 asked on the objkt marketplace stays in the wallet: one edition, not two.
    [InlineData(1, 0, 1, 1)]
    // A swap on the marketplace takes its editions out of the wallet into escrow: still the user's.
    [InlineData(0, 1, 0, 1)]
    [InlineData(3, 2, 1, 5)]
    [InlineData(2, 0, 0, 2)]
    public void EachEditionCountsOnceInTheSummaryTheCardAndTheOwnSort(int quantity, int swapped, int asked, int owned)
    {
        // The answer's own swap and ask carry other prices (2,000,000 and 3,000,000), so the floor
        // value below shows that only this general price is multiplied.
        var record = new ObjktMarketData(1) { generalCurrentPrice = 1_000_000 };
        MarketAnswerFolder.ApplyUserOwnSellData(HenLens.Net.JsonValue.Parse(OwnAnswer(quantity, swapped, asked)), new Dictionary<long, ObjktMarketData> { [1] = record });

        Assert.Equal(owned, record.userOwnedEditions);
        var summary = ListSummary.Of(new[] { record });
        Assert.Equal((owned, owned * 1_000_000L), (summary.editionsHeld, summary.floorValue));
        // The neighbours hold one edition fewer and one more than expected: for (3, 2, 1) they
        // hold 4 and 6 around the record's 5.
        var fewer = new ObjktMarketData(2) { userHoldingAmount = owned - 1 };
        var more = new ObjktMarketData(0) { userHoldingAmount = owned + 1 };
        var list = new List<ObjktMarketData> { more, record, fewer };
        ObjktSorting.Sort(list, HenViewSortingMethod.OwnAmount, HenViewSortingOrder.DESC);
        Assert.Equal(new long[] { 0, 1, 2 }, list.Select(r => r._objktId));
    }

    [Theory]
    [InlineData(HoldingsFigures.Known, true, 2588, "2588 objkts · 8 editions held · floor value 3 ꜩ (1 without a listing left out)")]
    [InlineData(HoldingsFigures.Loading, true, 2588, "2588 objkts · market data loading…")]
    [InlineData(HoldingsFigures.NotLoaded, true, 2588, "2588 objkts · market data not loaded")]
    [InlineData(HoldingsFigures.Loading, false, 2588, "2588 objkts")]
    [InlineData(HoldingsFigures.Loading, true, 0, "0 objkts")]
    [InlineData(HoldingsFigures.Known, true, 1, "1 objkt · 8 editions held · floor value 3 ꜩ (1 without a listing left out)")]
    public void TheSummaryShowsHoldingsOnlyOnceTheyAreKnown(HoldingsFigures holdings, bool withHoldings, int count, string expected)
    {
        // The figures stay the same in each case, so differences in the text come from the count,
        // the flag and the state. Prices are in millionths: 3,000,000 reads as 3 ꜩ.
        var s = new ListSummary(count, 8, 3_000_000, 1);
        Assert.Equal(expected, HENBaseView.SummaryLine(s, withHoldings, holdings));
    }

    [Fact]
    public void AnEmptyListAndAnAbsurdPrice()
    {
        Assert.Equal(new ListSummary(0, 0, 0, 0), ListSummary.Of(new List<ObjktMarketData>()));
        var absurd = new List<ObjktMarketData>
        {
            new(1) { userHoldingAmount = 3, generalCurrentPrice = 10_000_000_000_000_000 },
            new(2) { userHoldingAmount = 1, generalCurrentPrice = long.MaxValue },
        };
        // 3 × 10^16 still fits in a long, but adding long.MaxValue does not; the sum stops at the
        // maximum instead of wrapping to a negative value.
        Assert.Equal(long.MaxValue, ListSummary.Of(absurd).floorValue);
    }
}
