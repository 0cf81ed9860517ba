using System.Globalization;
using HB = HarfBuzzSharp;

namespace HenLens.Engine.Ui.Typography;

/// <summary>
/// Shapes one line of text: bidirectional levels, runs of one level, script and font (each cluster in the
/// first font of the chain that has it), each run shaped by HarfBuzz with the text around it as context,
/// runs put in visual order. Shaping is in font units and so serves every size; lines are kept, the last
/// few thousand of them, so a text laid out again or drawn again is not shaped again.
/// </summary>
public sealed class TextShaper : IDisposable
{
    const int GenerationSize = 4096;

    readonly FontChain _regular;
    readonly FontChain _bold;
    readonly Lock _gate = new();
    Dictionary<(string, FontFace), ShapedLine> _current = new();
    Dictionary<(string, FontFace), ShapedLine> _previous = new();
    readonly HB.Buffer _buffer = new();
    readonly List<int> _codepoints = new();

    public TextShaper(FontChain regular, FontChain bold)
    {
        _regular = regular;
        _bold = bold;
        var primary = regular.Primary;
        float ascent = primary?.Ascent ?? 0.93f, descent = primary?.Descent ?? 0.24f;
        EmPerPixelSize = 1f / (ascent + descent);
        BaselineRatio = (LineHeightRatio - 1f) / 2f + ascent * EmPerPixelSize;
    }

    /// <summary>The machine's fonts.</summary>
    public static TextShaper ForMachine() => new(FontChain.ForFace(FontFace.Regular), FontChain.ForFace(FontFace.Bold));

    // One per process: the fonts of the machine and lines shaped with them are the same for every view and test.
    static readonly Lazy<TextShaper> SharedShaper = new(ForMachine, LazyThreadSafetyMode.ExecutionAndPublication);

    public static TextShaper Shared => SharedShaper.Value;

    /// <summary>Lines are this many pixel sizes tall.</summary>
    public const float LineHeightRatio = 1.2f;

    /// <summary>Ems per pixel size: the first font's ascent to descent fills the pixel size.</summary>
    public float EmPerPixelSize { get; }

    /// <summary>From a line's top to its baseline, in pixel sizes.</summary>
    public float BaselineRatio { get; }

    public FontChain Chain(FontFace face) => face == FontFace.Bold ? _bold : _regular;

    /// <summary>Width of a line in pixels at a pixel size.</summary>
    public float Width(string text, float pixelSize, FontFace face = FontFace.Regular) =>
        text.Length == 0 ? 0 : Shape(text, face).Advance * pixelSize * EmPerPixelSize;

    public ShapedLine Shape(string text, FontFace face = FontFace.Regular)
    {
        if (text.Length == 0) return ShapedLine.Empty;
        var key = (text, face);
        lock (_gate)
        {
            if (_current.TryGetValue(key, out var line)) return line;
            if (_previous.TryGetValue(key, out line))
            {
                Keep(key, line);
                return line;
            }
            line = ShapeNow(text, Chain(face));
            Keep(key, line);
            return line;
        }
    }

    void Keep((string, FontFace) key, ShapedLine line)
    {
        if (_current.Count >= GenerationSize)
        {
            _previous = _current;
            _current = new Dictionary<(string, FontFace), ShapedLine>();
        }
        _current[key] = line;
    }

    /// <summary>
    /// The indices where the text may be cut without splitting a letter: grapheme starts that also start
    /// a shaped cluster (a conjunct, a ligature), and the end.
    /// </summary>
    public int[] SafeCuts(string text, FontFace face = FontFace.Regular)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        if (text.Length == 0) return starts;
        var clusters = Shape(text, face).ClusterStart;
        var safe = new List<int>(starts.Length);
        foreach (int s in starts)
            if (s == 0 || clusters[s] && !AfterLinker(text, s)) safe.Add(s);
        return safe.ToArray();
    }

    // An Indic consonant joined to the next by a virama forms one letter (a conjunct): no cut after the virama.
    static bool AfterLinker(string text, int at)
    {
        int i = at - 1;
        while (i >= 0 && text[i] is '\u200D' or '\u093C' or '\u09BC' or '\u0ABC' or '\u0B3C') i--;
        return i >= 0 && text[i] is '\u094D' or '\u09CD' or '\u0ACD' or '\u0B4D' or '\u0C4D' or '\u0D4D' or '\u17D2' or '\u1039'
            && char.IsLetter(text, at);
    }

    readonly struct Item(int start, int length, byte level, int font, HB.Script script)
    {
        public readonly int start = start, length = length;
        public readonly byte level = level;
        public readonly int font = font;
        public readonly HB.Script script = script;
    }

    ShapedLine ShapeNow(string text, FontChain chain)
    {
        var span = text.AsSpan();
        byte[]? levels = null;
        if (!BidiLevels.IsPlainLeftToRight(span))
        {
            int paragraph = BidiLevels.ParagraphLevel(span);
            levels = BidiLevels.Resolve(span, paragraph);
        }
        var items = Itemize(text, levels, chain);
        var clusterStart = new bool[text.Length + 1];
        clusterStart[text.Length] = true;
        var runs = new ShapedRun[items.Count];
        var unplaced = new float[items.Count];
        for (int r = 0; r < items.Count; r++)
        {
            var item = items[r];
            clusterStart[item.start] = true;
            var font = chain.File(item.font);
            runs[r] = font == null ? Unshaped(item) : ShapeRun(text, item, font, out unplaced[r]);
            foreach (int c in runs[r].Clusters) if (c >= 0 && c < clusterStart.Length) clusterStart[c] = true;
        }
        var order = BidiLevels.VisualOrder(items.Select(i => i.level).ToArray());
        var placed = new ShapedRun[runs.Length];
        float x = 0;
        for (int k = 0; k < order.Length; k++)
        {
            var run = runs[order[k]];
            for (int g = 0; g < run.X.Length; g++) run.X[g] += x;
            x += unplaced[order[k]];
            placed[k] = run;
        }
        return new ShapedLine(placed, x, clusterStart);
    }

    static ShapedRun Unshaped(in Item item) => new(null!, [], [], [], [], item.level % 2 == 1, item.start, item.length);

    ShapedRun ShapeRun(string text, in Item item, FontFile font, out float advance)
    {
        var buffer = _buffer;
        buffer.ClearContents();
        buffer.AddUtf16(text, item.start, item.length);
        buffer.Direction = item.level % 2 == 1 ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        if (item.script != HB.Script.Common && item.script != HB.Script.Inherited && item.script != HB.Script.Unknown)
            buffer.Script = item.script;
        buffer.GuessSegmentProperties();
        font.Shaping.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        var glyphs = new ushort[n];
        var xs = new float[n];
        var ys = new float[n];
        var clusters = new int[n];
        float em = font.UnitsPerEm, pen = 0;
        for (int i = 0; i < n; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            clusters[i] = (int)infos[i].Cluster;
            xs[i] = pen + positions[i].XOffset / em;
            ys[i] = positions[i].YOffset / em;
            pen += positions[i].XAdvance / em;
        }
        advance = pen;
        return new ShapedRun(font, glyphs, xs, ys, clusters, item.level % 2 == 1, item.start, item.length);
    }

    List<Item> Itemize(string text, byte[]? levels, FontChain chain)
    {
        var items = new List<Item>();
        var unicode = HB.UnicodeFunctions.Default;
        int runStart = 0, runFont = int.MinValue;
        byte runLevel = 0;
        var runScript = HB.Script.Common;
        int previousFont = -1;
        int i = 0;
        while (i < text.Length)
        {
            int len = StringInfo.GetNextTextElementLength(text.AsSpan(i));
            if (len <= 0) len = 1;
            _codepoints.Clear();
            bool emoji = false, textStyle = false, neutral = true;
            var script = HB.Script.Common;
            bool first = true;
            for (int k = i; k < i + len;)
            {
                int cp = BidiLevels.CodepointAt(text, k, out int cl);
                k += cl;
                if (cp == 0xFE0F) emoji = true;
                else if (cp == 0xFE0E) textStyle = true;
                if (first && EmojiRanges.IsEmojiPresentation(cp)) emoji = true;
                first = false;
                if (cp is 0x20E3 || EmojiRanges.IsModifier(cp) || EmojiRanges.IsRegionalIndicator(cp)) emoji = true;
                if (cp == 0x200D && _codepoints.Count > 0 && EmojiRanges.IsPictographic(_codepoints[0])) emoji = true;
                if (IsInvisible(cp)) continue;
                _codepoints.Add(cp);
                var s = unicode.GetScript(cp);
                if (s != HB.Script.Common && s != HB.Script.Inherited && s != HB.Script.Unknown)
                {
                    neutral = false;
                    if (script == HB.Script.Common) script = s;
                }
            }
            if (textStyle) emoji = false;
            int font = chain.Pick(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_codepoints), emoji, neutral, previousFont);
            if (font < 0) font = chain.PrimaryIndex;
            if (font < 0) font = previousFont;
            byte level = levels == null ? (byte)0 : levels[i];
            bool sameScript = script == HB.Script.Common || runScript == HB.Script.Common || script == runScript;
            if (runFont == int.MinValue)
            {
                runFont = font;
                runLevel = level;
                runScript = script;
            }
            else if (font != runFont || level != runLevel || !sameScript)
            {
                items.Add(new Item(runStart, i - runStart, runLevel, runFont, runScript));
                runStart = i;
                runFont = font;
                runLevel = level;
                runScript = script;
            }
            else if (runScript == HB.Script.Common) runScript = script;
            previousFont = font;
            i += len;
        }
        if (runFont != int.MinValue) items.Add(new Item(runStart, text.Length - runStart, runLevel, runFont, runScript));
        return items;
    }

    // Joiners, selectors and tags: the font need not have them for the cluster to be its.
    static bool IsInvisible(int cp) =>
        cp is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0xE0020 and <= 0xE007F or >= 0xE0100 and <= 0xE01EF
            or >= 0x200E and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    public void Dispose()
    {
        _buffer.Dispose();
        _regular.Dispose();
        _bold.Dispose();
    }
}
