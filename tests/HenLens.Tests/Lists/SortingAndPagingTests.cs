/*
 * Checks the pure rules behind the lists, without an app or a view. The first half sorts small
 * sets of records with ObjktSorting, which orders the list in place, and compares the ids; the
 * second half asks PageMath for page counts, ranges, button positions and neighbours. Page indexes
 * count from 0, while the labels in the dropdown start at 1.
 */
using HenLens.Lists;
using HenLens.Model;

namespace HenLens.Tests.Lists;

public sealed class SortingAndPagingTests
{
    /// <summary>
    /// Any fixed day will do, as the tests compare times with each other and not with the clock.
    /// </summary>
    static readonly DateTime Day = new(2021, 7, 1, 0, 0, 0, DateTimeKind.Local);

    // Records 1 … 5 with every key set so that each key orders them differently; 5 and 4 tie on every key, 2 has no value.
    static List<ObjktMarketData> Records()
    {
        // One value goes into all fields of its kind, so a single set of records serves every
        // price key and every time key. A negative day gives DateTime.MinValue, the mark of a time
        // never set.
        ObjktMarketData Make(int id, long price, int day, int amount, float priority)
        {
            var r = new ObjktMarketData(id);
            r.acquiredTime = r.generalRecentListedTime = r.generalLastSoldTime = day < 0 ? DateTime.MinValue : Day.AddDays(day);
            r.generalCurrentPrice = r.generalLastSoldPrice = r.objktBidPrice = r.generalUserSellingPrice = r.userLastPurchasePrice = price;
            r.henSwapAmount = amount;
            r.userHoldingAmount = amount;
            r.generalUserSellingPriority = priority;
            return r;
        }
        return new List<ObjktMarketData>
        {
            Make(1, 5_000_000, 3, 2, 500f),
            Make(2, -1, -1, 0, -1000f),
            Make(3, 0, 1, 1, float.PositiveInfinity),
            Make(4, 7_000_000, 2, 4, 1000f),
            Make(5, 7_000_000, 2, 4, 1000f),
        };
    }

    public static TheoryData<HenViewSortingMethod, HenViewSortingOrder, int[]> KeyCases()
    {
        var data = new TheoryData<HenViewSortingMethod, HenViewSortingOrder, int[]>();
        data.Add(HenViewSortingMethod.TokenId, HenViewSortingOrder.DESC, new[] { 5, 4, 3, 2, 1 });
        data.Add(HenViewSortingMethod.TokenId, HenViewSortingOrder.ASC, new[] { 1, 2, 3, 4, 5 });
        foreach (var key in new[] { HenViewSortingMethod.CurrentPrice, HenViewSortingMethod.LastSoldPrice, HenViewSortingMethod.OfferPrice,
                     HenViewSortingMethod.UserSellingPrice, HenViewSortingMethod.PurchasedPrice })
        {
            // A price of 0 is a price; none comes last in both orders; ties by the larger id.
            data.Add(key, HenViewSortingOrder.DESC, new[] { 5, 4, 1, 3, 2 });
            // Not the reverse of the descending order: 0, 5 and 7 million go up, but the tie stays
            // 5 before 4 and record 2, without a price, stays last.
            data.Add(key, HenViewSortingOrder.ASC, new[] { 3, 1, 5, 4, 2 });
        }
        foreach (var key in new[] { HenViewSortingMethod.AcquiredTime, HenViewSortingMethod.RecentListed, HenViewSortingMethod.RecentSold })
        {
            // A time never set comes last in both orders.
            data.Add(key, HenViewSortingOrder.DESC, new[] { 1, 5, 4, 3, 2 });
            // Days 1, 2, 2, 3 go up, with the same tie rule, and the record without a time
            // follows.
            data.Add(key, HenViewSortingOrder.ASC, new[] { 3, 5, 4, 1, 2 });
        }
        foreach (var key in new[] { HenViewSortingMethod.AvailableEditions, HenViewSortingMethod.OwnAmount })
        {
            // An amount of 0 is a value like any other, so record 2 leads the ascending order,
            // where a missing price would put it last.
            data.Add(key, HenViewSortingOrder.DESC, new[] { 5, 4, 1, 3, 2 });
            data.Add(key, HenViewSortingOrder.ASC, new[] { 2, 3, 1, 5, 4 });
        }
        // An infinite priority (a user price below a hundredth) is the largest value.
        data.Add(HenViewSortingMethod.SellingPriority, HenViewSortingOrder.DESC, new[] { 3, 5, 4, 1, 2 });
        // Priorities -1000, 500, 1000, 1000 and infinity, in that order. A negative priority is
        // also a value and not a missing one.
        data.Add(HenViewSortingMethod.SellingPriority, HenViewSortingOrder.ASC, new[] { 2, 1, 5, 4, 3 });
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void EachKeyInBothOrders(HenViewSortingMethod key, HenViewSortingOrder order, int[] expected)
    {
        var records = Records();
        // True means the key is known and the list was sorted.
        Assert.True(ObjktSorting.Sort(records, key, order));
        Assert.Equal(expected.Select(i => (long)i), records.Select(r => r.objktId));
    }

    /// <summary>
    /// The ids are listed in descending order of the key, and the first text picks the records in
    /// the test.
    /// </summary>
    public static TheoryData<string, HenViewSortingMethod, int[]> SpecCases => new()
    {
        // Priced 5, none, 0, 5 (ids 1 … 4).
        { "5,-1,0,5", HenViewSortingMethod.CurrentPrice, new[] { 4, 1, 3, 2 } },
        // Holds 2 and offers 1 against holds 3: tied at 3.
        { "own", HenViewSortingMethod.OwnAmount, new[] { 2, 1 } },
        // Equal priorities: the dearer current price first, then the larger id.
        { "priority", HenViewSortingMethod.SellingPriority, new[] { 1, 3, 2 } },
    };

    [Theory]
    [MemberData(nameof(SpecCases))]
    public void Ties(string setup, HenViewSortingMethod key, int[] expected)
    {
        // In "own", record 1 has 2 held + 1 offered = 3, which ties with record 2, and the larger
        // id wins. The swap amount is set to show that it is not added: with it the sum would be 4
        // and record 1 would lead. In "priority", price 9 puts record 1 ahead, and 3 and 2 tie at
        // price 1.
        var records = setup switch
        {
            "5,-1,0,5" => new long[] { 5, -1, 0, 5 }.Select((p, i) => new ObjktMarketData(i + 1) { generalCurrentPrice = p }).ToList(),
            "own" => new List<ObjktMarketData> { new(1) { userHoldingAmount = 2, userSellAmount = 1, userHenSwapAmount = 1 }, new(2) { userHoldingAmount = 3 } },
            _ => new List<ObjktMarketData>
            {
                new(1) { generalUserSellingPriority = 500f, generalCurrentPrice = 9 },
                new(2) { generalUserSellingPriority = 500f, generalCurrentPrice = 1 },
                new(3) { generalUserSellingPriority = 500f, generalCurrentPrice = 1 },
            },
        };
        ObjktSorting.Sort(records, key, HenViewSortingOrder.DESC);
        Assert.Equal(expected.Select(i => (long)i), records.Select(r => r.objktId));
    }

    /// <summary>
    /// Any &lt; or &gt; with NaN is false, so a plain comparison could call NaN equal to
    /// everything, and a sort with such a comparer has no dependable result.
    /// </summary>
    [Fact]
    public void APriorityThatIsNotANumberGoesLastAndTheOrderStaysTotal()
    {
        var records = new List<ObjktMarketData>
        {
            new(1) { generalUserSellingPriority = float.NaN }, new(2) { generalUserSellingPriority = -4f },
            new(3) { generalUserSellingPriority = float.NaN }, new(4) { generalUserSellingPriority = 1000f },
        };
        foreach (var order in new[] { HenViewSortingOrder.DESC, HenViewSortingOrder.ASC })
        {
            var compare = ObjktSorting.Comparer(HenViewSortingMethod.SellingPriority, order);
            // Swapping the two sides must turn the sign around. Each record is also compared with
            // itself, which has to give 0.
            foreach (var a in records)
                foreach (var b in records)
                    Assert.Equal(Math.Sign(compare(a, b)), -Math.Sign(compare(b, a)));
            ObjktSorting.Sort(records, HenViewSortingMethod.SellingPriority, order);
            // Both records with NaN come last whichever way the order runs, and the larger id goes
            // first between them.
            Assert.Equal(new long[] { 3, 1 }, records.Skip(2).Select(r => r.objktId));
        }
    }

    /// <summary>
    /// The entry is the position in the sort dropdown; 0 and 11 are the two ends of the table.
    /// </summary>
    [Theory]
    [InlineData(4, HenViewSortingMethod.UserSellingPrice)]
    [InlineData(5, HenViewSortingMethod.OfferPrice)]
    [InlineData(0, HenViewSortingMethod.TokenId)]
    [InlineData(11, HenViewSortingMethod.SellingPriority)]
    public void DropdownEntriesMapToKeys(int entry, HenViewSortingMethod key)
    {
        Assert.True(ObjktSorting.TryMethodOfDropdownEntry(entry, out var method));
        Assert.Equal(key, method);
    }

    [Fact]
    public void EntriesAndValuesOutsideTheTableSortNothing()
    {
        // The first positions past either end are refused by the return value, not by an
        // exception.
        Assert.False(ObjktSorting.TryMethodOfDropdownEntry(12, out _));
        Assert.False(ObjktSorting.TryMethodOfDropdownEntry(-1, out _));
        var records = Records();
        records.Reverse();
        // The cast makes a key outside the table. Sort answers false and must leave the records as
        // they came.
        Assert.False(ObjktSorting.Sort(records, (HenViewSortingMethod)12, HenViewSortingOrder.DESC));
        Assert.Equal(new long[] { 5, 4, 3, 2, 1 }, records.Select(r => r.objktId));
    }

    // ---- paging ----

    [Theory]
    [InlineData(0, 100, 1, PaginationMode.None, false)]
    [InlineData(100, 100, 1, PaginationMode.None, false)]
    [InlineData(101, 100, 2, PaginationMode.Buttons, true)]
    [InlineData(200, 100, 2, PaginationMode.Buttons, true)]
    [InlineData(250, 100, 3, PaginationMode.Buttons, true)]
    [InlineData(1000, 100, 10, PaginationMode.Buttons, true)]
    [InlineData(1001, 100, 11, PaginationMode.Dropdown, true)]
    [InlineData(1100, 100, 11, PaginationMode.Dropdown, true)]
    [InlineData(3, 1, 3, PaginationMode.Buttons, true)]
    public void PageCountAndMode(int count, int pageSize, int pages, PaginationMode mode, bool arrows)
    {
        // The division rounds up: 250 / 100 gives 3 pages and 101 / 100 gives 2. An empty list
        // still has one page. Ten pages is the last count with buttons, and 11 is the first with a
        // dropdown.
        Assert.Equal(pages, PageMath.PageCount(count, pageSize));
        Assert.Equal(mode, PageMath.ModeOf(pages));
        // Arrows appear as soon as the objkts exceed one page, in both modes.
        Assert.Equal(arrows, PageMath.ShowsArrows(count, pageSize));
    }

    [Theory]
    [InlineData(0, 0, 100, 0, 0)]
    [InlineData(0, 100, 100, 0, 100)]
    [InlineData(1, 101, 100, 100, 1)]
    [InlineData(2, 250, 100, 200, 50)]
    [InlineData(3, 250, 100, 300, 0)]
    [InlineData(1, 100, 100, 100, 0)]
    [InlineData(-1, 100, 100, 0, 0)]
    public void PageRanges(int page, int count, int pageSize, int start, int length)
    {
        // PageRange takes the page size before the count, the other way round from the rows. Page
        // 2 of 250 starts at 2 * 100 and has the 50 that remain. Past the end the start still
        // moves on but the length is 0; a negative page gives 0 and 0.
        Assert.Equal((start, length), PageMath.PageRange(page, pageSize, count));
        // A page counts as shown when there is something on it, so the first page of an empty list
        // does not.
        Assert.Equal(length > 0, PageMath.IsPageShown(page, pageSize, count));
    }

    [Fact]
    public void NumberButtonsAreACentredRowUpToTenPages()
    {
        // Buttons stand 36 apart around 0, so with ten pages the first is at -4.5 * 36 = -162.
        Assert.Equal(new[] { -18f, 18f }, PageMath.NumberButtonPositions(2));
        Assert.Equal(new[] { -162f, -126f, -90f, -54f, -18f, 18f, 54f, 90f, 126f, 162f }, PageMath.NumberButtonPositions(10));
        // One page needs no buttons and 11 are too many; the dropdown has no options until there
        // are 11 pages.
        Assert.Empty(PageMath.NumberButtonPositions(1));
        Assert.Empty(PageMath.NumberButtonPositions(11));
        Assert.Empty(PageMath.DropdownOptions(10));
        Assert.Equal(Enumerable.Range(1, 11).Select(i => i.ToString()), PageMath.DropdownOptions(11));
    }

    /// <summary>
    /// The first two numbers are the current index and the page count, and null means there is no
    /// page that way. With 11 pages the last index is 10, so its next page is null.
    /// </summary>
    [Theory]
    [InlineData(0, 3, null, 1)]
    [InlineData(1, 3, 0, 2)]
    [InlineData(2, 3, 1, null)]
    [InlineData(10, 11, 9, null)]
    public void ArrowsStopAtTheEnds(int current, int pages, int? previous, int? next)
    {
        Assert.Equal(previous, PageMath.PreviousPage(current));
        Assert.Equal(next, PageMath.NextPage(current, pages));
    }
}
