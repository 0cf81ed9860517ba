/*
 * Checks the totals line of a list in two steps: the sums that ListSummary.Of takes over the
 * records, and the text that HENBaseView.SummaryLine makes from such sums. The two are tested
 * apart, so the text cases use a hand-made summary. Neither step needs the engine running.
 */
using HenLens.Lists;
using HenLens.Model;

namespace HenLens.Tests.Lists;

public sealed class ListSummaryTests
{
    [Fact]
    public void FloorValueIsHeldEditionsTimesTheCheapestListingAndUnlistedOnesAreCounted()
    {
        // Held editions are holdings plus own listings: 2 + (1 + 1) + 4 = 8. The value is 2 ×
        // 1,500,000. The last record is priced but not held, so it adds nothing.
        var records = new List<ObjktMarketData>
        {
            new(1) { userHoldingAmount = 2, generalCurrentPrice = 1_500_000 },
            new(2) { userHoldingAmount = 1, userSellAmount = 1, generalCurrentPrice = 0 },
            new(3) { userHoldingAmount = 4 },
            new(4) { generalCurrentPrice = 9_000_000 },
        };

        Assert.Equal(new ListSummary(4, 8, 3_000_000, 1), ListSummary.Of(records));
    }

    /// <summary>
    /// The count alone remains when holdings are not wanted or the list is empty, whatever the
    /// loading state.
    /// </summary>
    [Theory]
    [InlineData(HoldingsFigures.Known, true, 2588, "2588 objkts · 8 editions held · floor value 3 ꜩ (1 without a listing left out)")]
    [InlineData(HoldingsFigures.Loading, true, 2588, "2588 objkts · market data loading…")]
    [InlineData(HoldingsFigures.NotLoaded, true, 2588, "2588 objkts · market data not loaded")]
    [InlineData(HoldingsFigures.Loading, false, 2588, "2588 objkts")]
    [InlineData(HoldingsFigures.Loading, true, 0, "0 objkts")]
    [InlineData(HoldingsFigures.Known, true, 1, "1 objkt · 8 editions held · floor value 3 ꜩ (1 without a listing left out)")]
    public void TheSummaryShowsHoldingsOnlyOnceTheyAreKnown(HoldingsFigures holdings, bool withHoldings, int count, string expected)
    {
        var s = new ListSummary(count, 8, 3_000_000, 1);
        Assert.Equal(expected, HENBaseView.SummaryLine(s, withHoldings, holdings));
    }

    [Fact]
    public void AnEmptyListAndAnAbsurdPrice()
    {
        Assert.Equal(new ListSummary(0, 0, 0, 0), ListSummary.Of(new List<ObjktMarketData>()));
        // The first product, 3 × 10^16, still fits in a long; adding long.MaxValue would wrap to a
        // negative sum, so the total must stop at the maximum.
        var absurd = new List<ObjktMarketData>
        {
            new(1) { userHoldingAmount = 3, generalCurrentPrice = 10_000_000_000_000_000 },
            new(2) { userHoldingAmount = 1, generalCurrentPrice = long.MaxValue },
        };
        Assert.Equal(long.MaxValue, ListSummary.Of(absurd).floorValue);
    }
}
