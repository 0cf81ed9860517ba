/*
 * Feeds four made-up sale histories through PriceChartRenderer and checks the axes in two ways.
 * One theory inspects the plot object that Build returns, the other scans the pixels that Render
 * produces. Both take their input from Cases, so a history added there is tested both ways.
 */
using System.Text.RegularExpressions;
using HenLens.Detail;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Tests.Detail;

/// <summary>The price chart's axes as drawn: prices from 0, the app's dates, every label inside the picture.</summary>
public sealed class PriceChartAxesTests
{
    static readonly string Seller = TestAddresses.Tz1("axes-seller");
    static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0);

    /// <summary>
    /// Sale i lies i * daysApart days after Start and costs price + i * 250,000. Sales(6, 0.1,
    /// 2_000_000) therefore runs from noon to midnight, half a day, and ends at 3,250,000.
    /// </summary>
    static List<ObjktTradeRecord> Sales(int n, double daysApart, long price) =>
        Enumerable.Range(0, n).Select(i => new ObjktTradeRecord(Start.AddDays(i * daysApart).ToString("yyyy-MM-ddTHH:mm:ss"), Seller, Seller, TradeType.HicetnuncSwap, price + i * 250_000)).ToList();

    public static TheoryData<string, List<ObjktTradeRecord>> Cases => new()
    {
        { "one sale", Sales(1, 0, 500_000) },
        { "a free one", Sales(1, 0, 0) },
        { "a day of sales", Sales(6, 0.1, 2_000_000) },
        { "forty days", Sales(40, 1, 1_000_000) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_value_axis_starts_at_0_and_the_dates_read_year_month_day(string _, List<ObjktTradeRecord> sales)
    {
        var plot = PriceChartRenderer.Build(sales, -1, 400);
        // The image is thrown away; drawing it is what settles the axis ranges and generates the
        // ticks read below.
        plot.GetImage(800, 400).Dispose();

        Assert.Equal(0, plot.Axes.Left.Range.Min);
        Assert.True(plot.Axes.Left.Range.Max >= sales.Max(s => s.price) / PriceChartRenderer.MutezPerTez);
        var labels = plot.Axes.Bottom.TickGenerator.Ticks.Where(t => t.IsMajor).Select(t => t.Label).ToList();
        Assert.NotEmpty(labels);
        // The time on a second line is optional: both "2026-03-01" and "2026-03-01\n12:00" match.
        Assert.All(labels, l => Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2}(\n\d{2}:\d{2})?$"), l));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_label_touches_the_pictures_edge(string _, List<ObjktTradeRecord> sales)
    {
        const int W = 800, H = 400;
        var image = PriceChartRenderer.Render(sales, -1, W, H);
        var background = (image.rgba[0], image.rgba[1], image.rgba[2]);
        // A label cut at the edge leaves its strokes in the outermost columns.
        foreach (int x in new[] { 0, 1, W - 2, W - 1 })
            for (int y = 0; y < H; y++)
            {
                // Rows are stored top to bottom with four bytes per pixel, so (799, 1) starts at
                // byte 6396. Alpha is left out of the comparison.
                int i = (y * W + x) * 4;
                Assert.True((image.rgba[i], image.rgba[i + 1], image.rgba[i + 2]) == background, $"a mark at ({x}, {y})");
            }
    }
}
