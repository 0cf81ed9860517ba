/*
 * Fills a ScottPlot plot with one scatter per market and an optional dashed line, draws it on an
 * in-memory Skia surface of the asked size and copies the pixels out. Plot and surface are made
 * anew in each call, so calls share only the read-only Markets table. PriceHistoryChart runs
 * Render on a worker and turns the result into a texture afterwards.
 */
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using SkiaSharp;

namespace HenLens.Detail;

/// <summary>Draws an objkt's sales as points (time, price in tez), one colour per market, and its lowest listing as a line.</summary>
public static class PriceChartRenderer
{
    /// <summary>
    /// A double, so the division keeps fractions: 2,500,000 mutez plots as 2.5.
    /// </summary>
    public const double MutezPerTez = 1_000_000;

    /// <summary>
    /// Series are added in this order; a sale whose type is not listed here is not drawn.
    /// </summary>
    static readonly (TradeType type, string colour)[] Markets =
    [
        (TradeType.HicetnuncSwap, "#3DDC97"),
        (TradeType.ObjktAsk, "#7C5CFF"),
        (TradeType.ObjktBid, "#4FC3F7"),
        (TradeType.ObjktEnglishAuction, "#FFB347"),
        (TradeType.ObjktDutchAuction, "#FF7A7A"),
    ];

    /// <summary>RGBA pixels of the chart; safe off the main thread (it touches no scene object).</summary>
    public static DecodedImage Render(IReadOnlyList<ObjktTradeRecord> sales, long lowestListing, int width, int height)
    {
        var plot = new ScottPlot.Plot();
        plot.FigureBackground.Color = ScottPlot.Color.FromHex("#1A1D23");
        plot.DataBackground.Color = ScottPlot.Color.FromHex("#14161B");
        plot.Axes.Color(ScottPlot.Color.FromHex("#9A9EA8"));
        plot.Grid.MajorLineColor = ScottPlot.Color.FromHex("#2E323C");
        // Heights up to 300 keep scale 1; above that it grows in proportion, so 420 gives 1.4.
        float scale = Math.Max(1f, height / 300f);
        plot.ScaleFactor = scale;
        foreach (var (type, colour) in Markets)
        {
            var points = sales.Where(s => s.type == type).ToArray();
            // An empty market gets no series and so no legend entry.
            if (points.Length == 0) continue;
            // OLE dates are day counts as doubles, the form the date axis set up below reads.
            var xs = points.Select(p => p.recordTime.ToOADate()).ToArray();
            var ys = points.Select(p => p.price / MutezPerTez).ToArray();
            var scatter = plot.Add.ScatterPoints(xs, ys);
            scatter.Color = ScottPlot.Color.FromHex(colour);
            scatter.MarkerSize = 6;
            scatter.LegendText = HicetnuncHelper.tradeTypeToString(type).Replace('\n', ' ');
        }
        // Zero or less means no listing; PriceHistoryChart starts out with -1.
        if (lowestListing > 0)
        {
            var line = plot.Add.HorizontalLine(lowestListing / MutezPerTez);
            line.Color = ScottPlot.Color.FromHex("#FFD166");
            line.LinePattern = ScottPlot.LinePattern.Dashed;
            line.LegendText = "lowest listing";
        }
        plot.Axes.DateTimeTicksBottom();
        plot.Axes.Left.Label.Text = "tez";
        plot.Legend.BackgroundColor = ScottPlot.Color.FromHex("#252932");
        plot.Legend.FontColor = ScottPlot.Color.FromHex("#F2F2F4");
        plot.Legend.OutlineColor = ScottPlot.Color.FromHex("#2E323C");
        // Under the chart, so the legend never hides a sale.
        plot.ShowLegend(ScottPlot.Edge.Bottom);

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no surface of " + width + "×" + height);
        plot.Render(surface.Canvas, width, height);
        // Four bytes per pixel, rows taken as unpadded: 800×420 needs 1,344,000 bytes.
        var rgba = new byte[width * height * 4];
        // A view of the surface's own memory, so the copy must happen before the surface is
        // disposed.
        using var pixels = surface.PeekPixels();
        System.Runtime.InteropServices.Marshal.Copy(pixels.GetPixels(), rgba, 0, rgba.Length);
        return new DecodedImage(rgba, width, height);
    }
}
