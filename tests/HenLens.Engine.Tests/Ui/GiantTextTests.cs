using System.Text;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

/// <summary>
/// A text far longer than its rectangle costs what fits the rectangle, whatever its length: counted as the
/// text elements the renderer measures and is asked to draw (headless metrics: 5.5 × 12 px per letter).
/// </summary>
public sealed class GiantTextTests
{
    // On a 540 × 960 screen no frame can show more letters than this.
    const long ScreenLetters = 540 * 960 / (5 * 12);

    static string Words(int length)
    {
        var sb = new StringBuilder(length + 16);
        while (sb.Length < length) sb.Append("lorem ipsum dolor sit amet ");
        return sb.ToString(0, length);
    }

    static string Make(string kind, int length) => kind switch
    {
        "words" => Words(length),
        "one word" => new string('w', length),
        "short lines" => string.Concat(Enumerable.Repeat("ab\n", length / 3)),
        _ => throw new ArgumentException(kind),
    };

    sealed record Cost(long layout, long drawnPerFrame, long measuredLater, IReadOnlyList<string> lines);

    static Cost Run(string text, bool wrap, TextOverflow overflow)
    {
        using var w = new UiWorld();
        var t = UiBuild.Text(w.Root, "T", text, 20);
        t.transform.TopLeft(100, 100, 200, 100); // 100 × 50 px
        t.wrap = wrap;
        t.overflow = overflow;
        var r = w.Drawn;
        long measured0 = r.MeasuredTextElements;
        w.Player.Step();
        long layout = r.MeasuredTextElements - measured0;
        var lines = r.Items.Where(i => i.kind == DrawKind.Text).Select(i => i.text!).ToList();

        long drawn0 = r.DrawnTextElements, measured1 = r.MeasuredTextElements;
        const int frames = 60;
        // Each frame is drawn, as while something else on screen animates: the text's cost is what is counted.
        for (int i = 0; i < frames; i++)
        {
            Player.RequestRedraw();
            w.Player.Step();
        }
        return new Cost(layout, (r.DrawnTextElements - drawn0) / frames, r.MeasuredTextElements - measured1, lines);
    }

    [Theory]
    [InlineData("words", true, TextOverflow.Overflow)]
    [InlineData("words", true, TextOverflow.Ellipsis)]
    [InlineData("one word", true, TextOverflow.Overflow)]
    [InlineData("one word", false, TextOverflow.Ellipsis)]
    [InlineData("one word", false, TextOverflow.Overflow)]
    [InlineData("short lines", false, TextOverflow.Overflow)]
    [InlineData("short lines", true, TextOverflow.Ellipsis)]
    public void A_giant_text_costs_what_fits_its_rectangle_whatever_its_length(string kind, bool wrap, TextOverflow overflow)
    {
        var giant = Run(Make(kind, 100_000), wrap, overflow);
        var huger = Run(Make(kind, 1_000_000), wrap, overflow);

        // Bounded by the screen, not the string; and the same for ten times the length.
        Assert.InRange(giant.layout, 1, 4 * ScreenLetters);
        Assert.InRange(giant.drawnPerFrame, 1, ScreenLetters);
        Assert.Equal(0, giant.measuredLater);
        Assert.Equal(giant.layout, huger.layout);
        Assert.Equal(giant.drawnPerFrame, huger.drawnPerFrame);
        Assert.Equal(giant.lines, huger.lines);
    }

    [Theory]
    [InlineData("words", true, TextOverflow.Ellipsis)]
    [InlineData("words", true, TextOverflow.Overflow)]
    [InlineData("one word", false, TextOverflow.Ellipsis)]
    [InlineData("short lines", true, TextOverflow.Ellipsis)]
    public void A_giant_text_shows_what_its_start_would(string kind, bool wrap, TextOverflow overflow)
    {
        var giant = Run(Make(kind, 100_000), wrap, overflow);
        // Long enough to fill the rectangle (and the screen below it) and to be cut, short enough to be laid out whole.
        var start = Run(Make(kind, 8_000), wrap, overflow);
        Assert.Equal(start.lines, giant.lines);
        if (overflow == TextOverflow.Ellipsis) Assert.EndsWith(Text.EllipsisMark, giant.lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Preferred_sizes_of_a_giant_text_measure_a_bounded_start()
    {
        using var w = new UiWorld();
        var t = UiBuild.Text(w.Root, "T", Words(1_000_000), 20);
        t.transform.TopLeft(100, 100, 200, 100);
        w.Player.Step();
        long before = w.Drawn.MeasuredTextElements;
        Assert.True(t.preferredHeight > 0);
        Assert.True(t.preferredWidth > 0);
        Assert.InRange(w.Drawn.MeasuredTextElements - before, 1, 4L * Text.MaxMeasuredChars);
    }
}
