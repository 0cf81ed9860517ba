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
            new(2) { userHoldingAmount = 1, userSellAmount = 1, generalCurrentPrice = 0 },
            new(3) { userHoldingAmount = 4 },
            new(4) { generalCurrentPrice = 9_000_000 },
        };

        Assert.Equal(new ListSummary(4, 8, 3_000_000, 1), ListSummary.Of(records));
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
        Assert.Equal(long.MaxValue, ListSummary.Of(absurd).floorValue);
    }
}
