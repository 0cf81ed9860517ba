/*
 * Lays out text with the headless renderer's fixed metrics and compares the drawn lines, their
 * rectangles and the preferred sizes with numbers worked out by hand. Most tests create a text
 * through Make, play the world, and read the result through Lines; changing a property then needs
 * another play before the drawn lines are read again. Sizes are given in units and drawn
 * rectangles come back in pixels, half as many at the test scale.
 */
using System.Numerics;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

/// <summary>
/// Headless metrics: 0.55 em per text element, lines 1.2 em. At font size 20 units (10 px at the test
/// scale of 0.5) a letter is 5.5 px and a line 12 px; a box 200 units wide (100 px) holds 18 letters.
/// </summary>
public sealed class TextTests
{
    /// <summary>
    /// The box starts at 100, 100 units, which is pixel 50, 50; the positions expected below count
    /// from there.
    /// </summary>
    static Text Make(UiWorld w, string s, float width = 200, float height = 1000)
    {
        var t = UiBuild.Text(w.Root, "T", s, 20);
        t.transform.TopLeft(100, 100, width, height);
        return t;
    }

    /// <summary>
    /// Each drawn line is its own text item, so this gives the lines in draw order, not the Text
    /// objects.
    /// </summary>
    static List<DrawnItem> Lines(UiWorld w) => w.Drawn.Items.Where(i => i.kind == DrawKind.Text).ToList();

    [Fact]
    public void Wraps_on_word_boundaries_and_breaks_words_longer_than_a_line()
    {
        using var w = new UiWorld();
        Make(w, "the quick brown fox jumps over the lazy dog abcdefghijklmnopqrstuvwxyz");
        w.Play();
        var lines = Lines(w);
        // "the quick brown" has 15 letters and " fox" would make 19, one too many. "fox jumps over
        // the" is exactly 18, or 99 px. The alphabet cannot fit on any line, so it breaks after 18
        // letters and leaves 8.
        Assert.Equal(new[] { "the quick brown", "fox jumps over the", "lazy dog", "abcdefghijklmnopqr", "stuvwxyz" }, lines.Select(l => l.text));
        // The extra hundredth of a pixel allows for floating-point error.
        Assert.All(lines, l => Assert.True(l.rect.width <= 100.01f));
        Assert.Equal(new[] { 50f, 62f, 74f, 86f, 98f }, lines.Select(l => l.rect.y)); // top at 100 units = 50 px
    }

    [Fact]
    public void A_scaled_parent_scales_the_glyphs_with_the_box_so_the_same_words_fit_a_line()
    {
        using var w = new UiWorld();
        var holder = new GameObject("Scaled", w.Root);
        holder.transform.TopLeft(0, 0, 1000, 1000);
        holder.transform.localScale = new Vector2(2, 2);
        var t = UiBuild.Text(holder, "T", "the quick brown fox jumps over the lazy dog", 20);
        t.transform.TopLeft(100, 100, 200, 1000);
        w.Play();
        var lines = Lines(w);
        // Twice the box and twice the glyphs: the lines of the unscaled case, 20 px high letters of 11 px.
        Assert.Equal(new[] { "the quick brown", "fox jumps over the", "lazy dog" }, lines.Select(l => l.text));
        // 20 units at half scale, doubled by the parent, is a 20 px font, and 1.2 times that is
        // 24.
        Assert.Equal(24f, lines[0].rect.height, 3);
        Assert.Equal(15 * 11f, lines[0].rect.width, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    [InlineData(1280, 800)]
    [InlineData(1000, 700)]
    [InlineData(733, 1311)]
    public void A_text_sized_to_its_own_width_shows_whole_at_any_window_size(int width, int height)
    {
        using var w = new UiWorld();
        // Set before the first frame, so the layout is made for this window. The sizes give
        // various scales, where a width rounded slightly too small would cut the text.
        w.Backend.WindowSize = new Vector2(width, height);
        var texts = new[] { "1", "7", "12", "own", "0.2 ꜩ", "paid", "1234" };
        var row = UiBuild.Object(w.Root, "Row");
        row.transform.TopLeft(100, 100, 2000, 40);
        UiBuild.Row(row, spacing: 8);
        foreach (var s in texts)
        {
            var t = UiBuild.Text(row, "T" + s, s, 23);
            t.wrap = false;
            // With wrapping off and an ellipsis on, a width too small by a fraction shows up as
            // changed text in the comparison below.
            t.overflow = TextOverflow.Ellipsis;
        }
        w.Play(3);
        Assert.Equal(texts, Lines(w).Select(l => l.text));
    }

    [Fact]
    public void Newlines_start_new_lines_and_emoji_count_as_one_element()
    {
        using var w = new UiWorld();
        Make(w, "a\nb\n\n👍🏽c");
        w.Play();
        var lines = Lines(w);
        Assert.Equal(new[] { "a", "b", "👍🏽c" }, lines.Select(l => l.text));
        // The empty third line draws no item but still takes its 12 px, so y 74 is skipped.
        Assert.Equal(new[] { 50f, 62f, 86f }, lines.Select(l => l.rect.y));
        // The thumb and its skin tone are several chars but one element, so with the "c" the line
        // is two times 5.5 px.
        Assert.Equal(11f, lines[2].rect.width, 3);
    }

    [Fact]
    public void Ellipsis_cuts_the_text_to_the_lines_that_fit()
    {
        using var w = new UiWorld();
        var t = Make(w, "the quick brown fox jumps over the lazy dog", height: 50); // 25 px: two lines
        t.overflow = TextOverflow.Ellipsis;
        w.Play();
        var lines = Lines(w);
        Assert.Equal(2, lines.Count);
        Assert.Equal("the quick brown", lines[0].text);
        Assert.EndsWith("…", lines[1].text);
        Assert.StartsWith("fox jumps over", lines[1].text);
        Assert.True(lines[1].rect.width <= 100.01f);

        // Without wrapping there is a single line of 18 places; the mark takes one, so 17 letters
        // remain.
        t.wrap = false;
        t.text = "abcdefghijklmnopqrstuvwxyz";
        w.Play();
        Assert.Equal(new[] { "abcdefghijklmnopq…" }, Lines(w).Select(l => l.text));

        t.text = "short";
        w.Play();
        Assert.Equal(new[] { "short" }, Lines(w).Select(l => l.text));
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle()
    {
        using var w = new UiWorld();
        var t = Make(w, "abc", 200, 100); // 100 x 50 px at (50, 50)
        t.alignment = TextAnchor.MiddleCenter;
        w.Play();
        var line = Lines(w).Single();
        // Three letters are 16.5 px wide, so x is 50 + 41.75 = 91.75, rounded to the whole pixel
        // 92.
        Assert.Equal(MathF.Round(50 + (100 - 16.5f) / 2), line.rect.x);
        Assert.Equal(50 + (50 - 12) / 2f, line.rect.y);
        t.alignment = TextAnchor.LowerRight;
        w.Play();
        line = Lines(w).Single();
        // The box ends at pixel 150, and 133.5 rounds to 134 because MathF.Round takes the even
        // neighbour at a half.
        Assert.Equal(MathF.Round(150 - 16.5f), line.rect.x);
        Assert.Equal(100 - 12, line.rect.y);
    }

    [Fact]
    public void Preferred_sizes_come_from_the_renderer_metrics()
    {
        using var w = new UiWorld();
        var t = Make(w, "the quick brown fox jumps over the lazy dog");
        w.Play();
        Assert.Equal(3 * 24f, t.preferredHeight, 3); // three lines of 12 px = 24 units
        t.lineSpacing = 2;
        // The first line keeps its 24 units and each further line takes 48, 120 in all. No frame
        // is played after the change, so the property has to measure anew when read.
        Assert.Equal(24f + 2 * 48f, t.preferredHeight, 3);
        t.text = "abc\nabcdef";
        // The width is that of the longest line, "abcdef", at 11 units a letter.
        Assert.Equal(6 * 11f, t.preferredWidth, 3);
    }

    [Fact]
    public void A_static_text_keeps_its_laid_out_lines_between_frames()
    {
        using var w = new UiWorld();
        Make(w, "the quick brown fox jumps over the lazy dog");
        w.Play();
        var first = Lines(w).Select(l => l.text).ToList();
        w.Player.Step();
        var second = Lines(w).Select(l => l.text).ToList();
        Assert.Equal(first.Count, second.Count);
        // A new layout could give equal strings too; the same references show that the lines were
        // kept.
        for (int i = 0; i < first.Count; i++) Assert.Same(first[i], second[i]);
    }
}
