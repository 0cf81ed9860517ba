/*
 * Checks the shaping of mixed scripts and emoji, from bidirectional levels through glyph runs to
 * wrapped lines and rendered pixels. HarfBuzzAlone and Nominal open the same font file directly
 * and serve as the reference for what the shared TextShaper returns. Runs and the glyphs in them
 * are in visual order, left to right, while clusters are char offsets into the source text, and
 * the tests use the offsets to tie a glyph to its letter. The last test builds its own shaper over
 * missing font files and reads the log.
 */
using HenLens.Engine.Ui;
using HenLens.Engine.Ui.Typography;
using HenLens.Testing;
using HB = HarfBuzzSharp;

namespace HenLens.Engine.Tests.Ui.Typography;

/// <summary>Shaping, order and fallback with this machine's fonts (DejaVu Sans and the Noto fonts).</summary>
public sealed class TextShapingTests
{
    /// <summary>
    /// Each emoji takes two chars, so the Arabic starts at offset 3 and the cactus at 16.
    /// </summary>
    const string DesertFlower = "🌸 زهرة الصحراء 🌵";

    static TextShaper Shaper => TextShaper.Shared;

    /// <summary>
    /// Shapes a text in one font with guessed script and direction. After shaping, Codepoint holds
    /// the glyph index, and Cluster is the offset within the text passed in. Right-to-left text
    /// comes back with its leftmost glyph first.
    /// </summary>
    static (ushort[] glyphs, int[] clusters) HarfBuzzAlone(string fontPath, string text)
    {
        using var blob = HB.Blob.FromFile(fontPath);
        using var face = new HB.Face(blob, 0);
        using var font = new HB.Font(face);
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan().ToArray();
        return (infos.Select(i => (ushort)i.Codepoint).ToArray(), infos.Select(i => (int)i.Cluster).ToArray());
    }

    /// <summary>
    /// The glyph the font's character map gives for a code point, with no shaping: no joining,
    /// ligatures or mirroring.
    /// </summary>
    static ushort Nominal(string fontPath, int codepoint)
    {
        using var blob = HB.Blob.FromFile(fontPath);
        using var face = new HB.Face(blob, 0);
        using var font = new HB.Font(face);
        font.TryGetNominalGlyph(codepoint, out uint glyph);
        return (ushort)glyph;
    }

    [Fact]
    public void A_mixed_title_is_shaped_as_harfbuzz_shapes_it_with_joined_letters_and_colour_emoji_in_right_to_left_order()
    {
        var line = Shaper.Shape(DesertFlower);
        string arabic = "زهرة الصحراء";
        int at = DesertFlower.IndexOf(arabic, StringComparison.Ordinal);
        // One run must cover both Arabic words and the space between them; the run may be wider
        // than the phrase.
        var run = Assert.Single(line.Runs, r => r.Start <= at && r.Start + r.Length >= at + arabic.Length);
        Assert.True(run.RightToLeft);
        Assert.False(run.IsColor);

        // Only the run's own piece of the title is shaped again, so its clusters count from 0 and
        // need run.Start added before they can be compared.
        var (expected, clusters) = HarfBuzzAlone(run.FontPath, DesertFlower.Substring(run.Start, run.Length));
        Assert.Equal(expected, run.Glyphs);
        Assert.Equal(clusters.Select(c => c + run.Start), run.Clusters);
        // Joined: the letters take their contextual forms, not the isolated ones the font maps them to.
        var isolated = arabic.Where(c => c != ' ').Select(c => Nominal(run.FontPath, c)).ToHashSet();
        // Without joining every letter would have its isolated glyph and the count would be 0.
        Assert.True(run.Glyphs.Count(g => !isolated.Contains(g)) >= 4, "contextual forms");

        // The paragraph runs right to left (its first strong letter is Arabic): the cactus is leftmost, the flower rightmost.
        var emoji = line.Runs.Where(r => r.IsColor && r.Glyphs.Length > 0).ToList();
        Assert.Equal(2, emoji.Count);
        Assert.Contains(DesertFlower.IndexOf("🌵", StringComparison.Ordinal), emoji[0].Clusters);
        Assert.Contains(0, emoji[1].Clusters);
        // Positions confirm the order of the runs: cactus, Arabic, flower from left to right.
        Assert.True(emoji[0].X[0] < run.X[0] && run.X[^1] < emoji[1].X[0]);
        Assert.True(line.Advance > 0);
        Assert.EndsWith("NotoColorEmoji.ttf", emoji[0].FontPath);
    }

    [Theory]
    // A left-to-right line with a Hebrew phrase: the phrase reads right to left inside it.
    [InlineData("Hello שלום עולם!", new byte[] { 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0 })]
    // A right-to-left line: numbers stay left to right, brackets are neutral and take the line's direction.
    [InlineData("שלום (x) 12", new byte[] { 1, 1, 1, 1, 1, 1, 2, 1, 1, 2, 2 })]
    // Arabic numbers after Arabic letters, and trailing white space at the paragraph level.
    [InlineData("abc ١٢ ", new byte[] { 0, 0, 0, 0, 2, 2, 0 })]
    public void Levels_follow_the_bidirectional_algorithm(string text, byte[] levels)
    {
        // The paragraph level is 0 for a text that starts left to right and 1 for right to left.
        // Even levels read left to right, odd ones right to left, so digits inside Hebrew get 2.
        int paragraph = BidiLevels.ParagraphLevel(text);
        Assert.Equal(levels, BidiLevels.Resolve(text, paragraph));
    }

    [Fact]
    public void A_right_to_left_line_puts_its_number_leftmost_and_mirrors_its_brackets()
    {
        const string text = "שלום (עולם) 123";
        var line = Shaper.Shape(text);
        // Runs without glyphs are left out, so the indexes below count only what can be seen.
        var visible = line.Runs.Where(r => r.Glyphs.Length > 0).ToList();
        // "123" starts at offset 12, the end of the text, yet comes first on the left.
        Assert.Equal(text.IndexOf("123", StringComparison.Ordinal), visible[0].Start);
        Assert.False(visible[0].RightToLeft);
        var hebrew = visible[1];
        Assert.True(hebrew.RightToLeft);
        Assert.True(hebrew.Clusters[0] > hebrew.Clusters[^1], "glyphs right to left");
        // Finds the glyph that came from the opening bracket at offset 5; on a right-to-left line
        // it has to be drawn with the closing bracket's shape.
        int open = Array.IndexOf(hebrew.Clusters, text.IndexOf('('));
        Assert.Equal(Nominal(hebrew.FontPath, ')'), hebrew.Glyphs[open]);
    }

    [Theory]
    [InlineData("नमस्तेक्षत्रियनमस्ते", false)] // conjuncts: a cut after a virama would show it bare
    [InlineData("नमस्तेक्षत्रियनमस्ते", true)]
    [InlineData("👩‍👩‍👧👩‍👩‍👧👩‍👩‍👧🇯🇵🇯🇵1️⃣👍🏽👍🏽", false)]
    [InlineData("👩‍👩‍👧👩‍👩‍👧👩‍👩‍👧🇯🇵🇯🇵1️⃣👍🏽👍🏽", true)]
    public void Wrapping_and_ellipsis_cut_between_clusters_only(string word, bool ellipsis)
    {
        using var w = new UiWorld();
        var t = UiBuild.Text(w.Root, "T", word, 20);
        t.transform.TopLeft(100, 100, 36, 1000); // room for three headless letters a line
        if (ellipsis)
        {
            t.wrap = false;
            t.overflow = TextOverflow.Ellipsis;
        }
        w.Play();
        // Takes the ellipsis mark off, as it is not part of the word and would upset the offsets
        // below.
        var lines = t.DrawnLines.Select(l => l.EndsWith(Text.EllipsisMark) ? l[..^1] : l).ToList();
        Assert.True(ellipsis ? lines.Count == 1 : lines.Count > 2, string.Join(" | ", lines));
        // The places where the shaper allows a cut, with the end of the word added as a valid end
        // for the last line.
        var cuts = Shaper.SafeCuts(word).Append(word.Length).ToHashSet();
        int offset = 0;
        foreach (var l in lines)
        {
            // Each line has to continue the word exactly where the last one stopped, so lost,
            // repeated or reordered chars fail here.
            Assert.StartsWith(l, word[offset..]);
            offset += l.Length;
            Assert.Contains(offset, cuts);
            // A check that does not rely on SafeCuts: no line may end in a Devanagari virama, a
            // zero-width joiner or half a surrogate pair.
            Assert.False(l.EndsWith('\u094D') || l.EndsWith('\u200D') || char.IsHighSurrogate(l[^1]), $"'{l}' ends inside a cluster");
        }
        // Wrapping must use up the whole word, while an ellipsis drops the rest of it.
        if (!ellipsis) Assert.Equal(word.Length, offset);
    }

    [Fact]
    public void Emoji_draw_in_their_own_colours_and_text_as_coverage_for_the_text_colour()
    {
        var line = Shaper.Shape("ab 🌸🌵");
        var raster = LineRaster.Render(line, 40, Shaper.EmPerPixelSize, Shaper.BaselineRatio);
        Assert.NotNull(raster.Colour);
        int pink = 0, green = 0, covered = 0;
        for (int i = 0; i < raster.Width * raster.Height; i++)
        {
            // The colour plane has four bytes a pixel, read as red, green, blue and alpha; the
            // coverage plane has two, of which the second is read.
            byte r = raster.Colour![i * 4], g = raster.Colour[i * 4 + 1], b = raster.Colour[i * 4 + 2], a = raster.Colour[i * 4 + 3];
            // The tests for pink and green are loose ranges and ask for just over 20 pixels, so
            // they do not depend on the exact emoji artwork.
            if (a > 200 && r > g + 60 && b > g) pink++;
            if (a > 200 && g > r + 40 && g > b + 40) green++;
            if (raster.Coverage[i * 2 + 1] > 128) covered++;
        }
        Assert.True(pink > 20, $"{pink} pink pixels of the blossom");
        Assert.True(green > 20, $"{green} green pixels of the cactus");
        Assert.True(covered > 20, $"{covered} pixels of the letters");

        var plain = LineRaster.Render(Shaper.Shape("ab"), 40, Shaper.EmPerPixelSize, Shaper.BaselineRatio);
        // A line without colour glyphs gets no colour plane at all, so callers have to expect
        // null.
        Assert.Null(plain.Colour);
    }

    [Fact]
    public void A_missing_font_is_logged_once_and_its_text_falls_back_to_the_fonts_there_are()
    {
        TestHarness.Reset();
        var folder = TestHarness.NewFolder("henlens-fonts-");
        try
        {
            string missing = Path.Combine(folder, "DejaVuSans.ttf");
            var dejaVu = Path.Combine(FontChain.DejaVuFolder, "DejaVuSans.ttf");
            // The first chain has a missing file before a real one, the second only the missing
            // file. They cover falling back to the next font and having no font.
            using var shaper = new TextShaper(new FontChain([missing, dejaVu]), new FontChain([missing]));
            var latin = shaper.Shape("abc ꜩ");
            Assert.All(latin.Runs, r => Assert.Equal(dejaVu, r.FontPath));
            Assert.True(shaper.Width("abc ꜩ", 20) > 20);
            // What no font has is the first font's box: a glyph that takes room.
            var box = shaper.Shape("\U0001F338中");
            // Glyph 0 is the font's box for characters it does not have.
            Assert.All(box.Runs.SelectMany(r => r.Glyphs), g => Assert.Equal(0, g));
            Assert.True(box.Advance > 0);
            shaper.Shape("more", FontFace.Regular);
            // Several texts have been shaped by now, but the missing file is reported a single
            // time.
            Assert.Single(Log.Lines, l => l.text.Contains("Fonts missing") && l.text.Contains("DejaVuSans.ttf"));

            // No font at all: nothing drawn, nothing measured, one error.
            Assert.Equal(0, shaper.Width("bold", 20, FontFace.Bold));
            Assert.Equal(0, shaper.Width("again", 20, FontFace.Bold));
            Assert.Single(Log.Lines, l => l.text.Contains("No font found"));
        }
        finally
        {
            // Runs even when a check fails, so neither the folder nor the changed state is left
            // for later tests.
            TestHarness.DeleteFolder(folder);
            TestHarness.Reset();
        }
    }
}
