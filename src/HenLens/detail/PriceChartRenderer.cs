using System.Globalization;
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

    static readonly (TradeType type, string colour)[] Markets =
    [
        (TradeType.HicetnuncSwap, "#3DDC97"),
        (TradeType.TeiaSwap, "#E6E05A"),
        (TradeType.ObjktAsk, "#7C5CFF"),
        (TradeType.ObjktBid, "#4FC3F7"),
        (TradeType.ObjktEnglishAuction, "#FFB347"),
        (TradeType.ObjktDutchAuction, "#FF7A7A"),
    ];

    /// <summary>The app's date format, with the time when the ticks are closer than a day.</summary>
    public static string TickLabel(DateTime tick, bool withTime) =>
        tick.ToString(withTime ? "yyyy-MM-dd\nHH:mm" : "yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>RGBA pixels of the chart; safe off the main thread (it touches no scene object).</summary>
    public static DecodedImage Render(IReadOnlyList<ObjktTradeRecord> sales, long lowestListing, int width, int height)
    {
        var plot = Build(sales, lowestListing, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no surface of " + width + "×" + height);
        plot.Render(surface.Canvas, width, height);
        var rgba = new byte[width * height * 4];
        using var pixels = surface.PeekPixels();
        System.Runtime.InteropServices.Marshal.Copy(pixels.GetPixels(), rgba, 0, rgba.Length);
        return new DecodedImage(rgba, width, height);
    }

    /// <summary>The chart's plot, its axes set: prices from 0, dates in the app's format, labels inside the picture.</summary>
    internal static ScottPlot.Plot Build(IReadOnlyList<ObjktTradeRecord> sales, long lowestListing, int height)
    {
        var plot = new ScottPlot.Plot();
        // Before the colours: the date axis replaces the bottom one, and would keep the default black labels.
        var dates = (ScottPlot.TickGenerators.DateTimeAutomatic)plot.Axes.DateTimeTicksBottom().TickGenerator;
        plot.FigureBackground.Color = ScottPlot.Color.FromHex("#1A1D23");
        plot.DataBackground.Color = ScottPlot.Color.FromHex("#14161B");
        plot.Axes.Color(ScottPlot.Color.FromHex("#9A9EA8"));
        plot.Grid.MajorLineColor = ScottPlot.Color.FromHex("#2E323C");
        float scale = Math.Max(1f, height / 300f);
        plot.ScaleFactor = scale;
        foreach (var (type, colour) in Markets)
        {
            // A sale without a price (none, or one the reader refused) has no place on the price axis.
            var points = sales.Where(s => s.type == type && s.price >= 0).ToArray();
            if (points.Length == 0) continue;
            var xs = points.Select(p => p.recordTime.ToOADate()).ToArray();
            var ys = points.Select(p => p.price / MutezPerTez).ToArray();
            var scatter = plot.Add.ScatterPoints(xs, ys);
            scatter.Color = ScottPlot.Color.FromHex(colour);
            scatter.MarkerSize = 6;
            scatter.LegendText = HicetnuncHelper.tradeTypeToString(type).Replace('\n', ' ');
        }
        if (lowestListing > 0)
        {
            var line = plot.Add.HorizontalLine(lowestListing / MutezPerTez);
            line.Color = ScottPlot.Color.FromHex("#FFD166");
            line.LinePattern = ScottPlot.LinePattern.Dashed;
            line.LegendText = "lowest listing";
        }
        plot.Axes.Left.Label.Text = "tez";
        FitAxes(plot, sales, lowestListing, dates);
        plot.Legend.BackgroundColor = ScottPlot.Color.FromHex("#252932");
        plot.Legend.FontColor = ScottPlot.Color.FromHex("#F2F2F4");
        plot.Legend.OutlineColor = ScottPlot.Color.FromHex("#2E323C");
        // Under the chart, so the legend never hides a sale.
        plot.ShowLegend(ScottPlot.Edge.Bottom);
        return plot;
    }

    // A price is never below 0, and one sale alone is a point in a day's span, not a ±1 box around it.
    static void FitAxes(ScottPlot.Plot plot, IReadOnlyList<ObjktTradeRecord> sales, long lowestListing, ScottPlot.TickGenerators.DateTimeAutomatic dates)
    {
        double top = Math.Max(sales.Count == 0 ? 0 : sales.Max(s => s.price), lowestListing) / MutezPerTez;
        plot.Axes.SetLimitsY(0, top > 0 ? top * 1.1 : 1);
        if (sales.Count > 0)
        {
            double first = sales.Min(s => s.recordTime).ToOADate(), last = sales.Max(s => s.recordTime).ToOADate();
            double margin = Math.Max((last - first) * 0.05, 0.5);
            plot.Axes.SetLimitsX(first - margin, last + margin);
            bool withTime = last - first + 2 * margin < 3;
            dates.LabelFormatter = tick => TickLabel(tick, withTime);
        }
        else dates.LabelFormatter = tick => TickLabel(tick, false);
        // Room right of the data for half a date label, so the last one is drawn whole (the value axis makes it at
        // the left); in units the plot's scale factor enlarges.
        plot.Axes.Right.MinimumSize = 45;
    }
}
