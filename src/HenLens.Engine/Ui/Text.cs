using System.Numerics;
using HenLens.Engine.Ui.Typography;

namespace HenLens.Engine.Ui;

/// <summary>
/// Text in a rectangle: font size in layout units, colour, one of nine alignments, word wrapping
/// (a word longer than the line is broken), "\n" line breaks, line spacing and an overflow mode.
/// The lines are laid out once and kept until the text, size, rectangle or scale change, so a
/// static text costs no allocation per frame. The work is bounded by what can show: a text far longer
/// than its rectangle holds is cut to what could fit before anything is measured.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    internal readonly struct Line
    {
        public readonly string text;
        public readonly float width; // pixels
        public Line(string text, float width) { this.text = text; this.width = width; }
    }

    public const string EllipsisMark = "…";

    /// <summary>Most characters measured for a preferred size, where no rectangle bounds the text.</summary>
    public const int MaxMeasuredChars = 20000;

    // A box sized to its text's measured width comes back from layout units a hair narrower than the
    // measure (the round trip through the canvas scale); half a pixel of slack keeps such a text whole.
    const float FitSlackPx = 0.5f;

    // Narrower than any glyph that takes room, so a line never holds more characters than this allows.
    const float MinAdvanceEm = 0.2f;

    string _text = "";
    float _fontSize = 40f;
    bool _wrap = true;
    TextOverflow _overflow = TextOverflow.Overflow;
    float _lineSpacing = 1f;
    int _maxLines;
    int _versionNumber;

    // Every change of what the text shows moves the version; a new version is also a new picture.
    int _version
    {
        get => _versionNumber;
        set
        {
            _versionNumber = value;
            SetDirty();
        }
    }

    // Cached layout
    readonly List<Line> _lines = new();
    int _cacheVersion = -1;
    float _cacheWidth = -1, _cacheHeight = -1, _cachePixelSize = -1;
    IRenderer? _cacheRenderer;
    bool _cacheCut;
    Vector2 _cacheScreen;
    float _lineHeight; // pixels

    // Cached preferred width
    int _prefWidthVersion = -1;
    float _prefWidthScale = -1, _prefWidthValue;
    IRenderer? _prefWidthRenderer;

    // Cached preferred height
    readonly List<Line> _scratch = new();
    int _prefVersion = -1;
    float _prefWidth = -1, _prefScale = -1, _prefHeight;

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            // Checked before the change, so a caught touch leaves the text as it was.
            SceneThread.Check(gameObject, "Text");
            _text = value;
            _version++;
            LayoutChanged();
        }
    }

    /// <summary>Font size in layout units.</summary>
    public float fontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; _version++; LayoutChanged(); } } }

    TextAnchor _alignment = TextAnchor.UpperLeft;

    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetDirty(); } } }

    /// <summary>Wraps lines on word boundaries at the rectangle's width.</summary>
    public bool wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; _version++; } } }

    public TextOverflow overflow { get => _overflow; set { if (value != _overflow) { _overflow = value; _version++; } } }

    /// <summary>Distance between lines, as a multiple of the font's line height.</summary>
    public float lineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; _version++; } } }

    /// <summary>Most lines shown (0: no limit); with <see cref="TextOverflow.Ellipsis"/> the last one ends with "…".</summary>
    public int maxLines { get => _maxLines; set { if (value != _maxLines) { _maxLines = value; _version++; } } }

    protected internal override bool IsVisible => color.a > 0f && _text.Length > 0;

    /// <summary>The lines as drawn in the last frame (or laid out last).</summary>
    public IReadOnlyList<string> DrawnLines => _lines.Select(l => l.text).ToList();

    /// <summary>Width of the widest line without wrapping, in layout units.</summary>
    public float preferredWidth
    {
        get
        {
            float scale = SceneManager.CanvasScale;
            var renderer = TextMetrics.CurrentRenderer;
            // Layout groups ask several times a pass; measure once per text, size and scale.
            if (_prefWidthVersion == _version && _prefWidthScale == scale && ReferenceEquals(_prefWidthRenderer, renderer))
                return _prefWidthValue;
            float px = _fontSize * scale, max = 0;
            foreach (var para in Cut(_text, MaxMeasuredChars, out _).Split('\n'))
                max = MathF.Max(max, TextMetrics.Measure(renderer, para.TrimEnd('\r'), px).X);
            _prefWidthValue = max / scale;
            _prefWidthVersion = _version;
            _prefWidthScale = scale;
            _prefWidthRenderer = renderer;
            return _prefWidthValue;
        }
    }

    /// <summary>Height of all lines wrapped at the current width (ignoring overflow and the height), in layout units.</summary>
    public float preferredHeight
    {
        get
        {
            float scale = SceneManager.CanvasScale;
            float width = rectTransform.rect.width * scale;
            if (_prefVersion == _version && _prefWidth == width && _prefScale == scale) return _prefHeight;
            var renderer = TextMetrics.CurrentRenderer;
            float px = _fontSize * scale;
            float lineHeight = TextMetrics.Measure(renderer, "Ag", px).Y;
            _scratch.Clear();
            Layout(_scratch, renderer, WithSlack(width), float.PositiveInfinity, px, lineHeight, ignoreLimits: true);
            _prefHeight = TotalHeight(_scratch.Count, lineHeight) / scale;
            _prefVersion = _version;
            _prefWidth = width;
            _prefScale = scale;
            _scratch.Clear();
            return _prefHeight;
        }
    }

    // Layout groups size a text to its preferred size: no minimum, no share of spare room.
    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void LayoutChanged()
    {
        if (gameObject != null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable() => LayoutChanged();
    protected override void OnDisable() => LayoutChanged();

    static float WithSlack(float widthPx) => widthPx > 0 ? widthPx + FitSlackPx : widthPx;

    float TotalHeight(int lines, float lineHeight) => lines == 0 ? 0 : lineHeight + lineHeight * _lineSpacing * (lines - 1);

    /// <summary>Lays the text out for a rectangle of the given pixel size (the draw does this itself).</summary>
    internal IReadOnlyList<Line> EnsureLayout(IRenderer renderer, float widthPx, float heightPx, float pixelSize)
    {
        // A text cut to what can show depends on the height and the screen even when it may overflow.
        bool heightMatters = _overflow != TextOverflow.Overflow || _cacheCut;
        if (_cacheVersion == _version && _cacheWidth == widthPx && _cachePixelSize == pixelSize
            && ReferenceEquals(_cacheRenderer, renderer) && (!heightMatters || _cacheHeight == heightPx)
            && (!_cacheCut || _cacheScreen == SceneManager.ScreenSize))
            return _lines;
        _cacheVersion = _version;
        _cacheWidth = widthPx;
        _cacheHeight = heightPx;
        _cachePixelSize = pixelSize;
        _cacheRenderer = renderer;
        _cacheScreen = SceneManager.ScreenSize;
        _lineHeight = renderer.MeasureText("Ag", pixelSize).Y;
        _lines.Clear();
        _cacheCut = Layout(_lines, renderer, WithSlack(widthPx), heightPx, pixelSize, _lineHeight, ignoreLimits: false);
        return _lines;
    }

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        float px = _fontSize * ctx.scale;
        if (px <= 0f) return;
        var lines = EnsureLayout(ctx.renderer, screenRect.width, screenRect.height, px);
        if (lines.Count == 0) return;
        float advance = _lineHeight * _lineSpacing;
        float total = TotalHeight(lines.Count, _lineHeight);
        float y = screenRect.y + (screenRect.height - total) * alignment.Vertical();
        float h = alignment.Horizontal();
        var c = Tinted(ctx, color);
        float screenHeight = SceneManager.ScreenSize.Y;
        for (int i = 0; i < lines.Count; i++, y += advance)
        {
            var line = lines[i];
            if (line.text.Length == 0) continue;
            if (y + _lineHeight < 0 || y > screenHeight) continue; // off screen
            float x = screenRect.x + (screenRect.width - line.width) * h;
            ctx.renderer.DrawText(line.text, new Vector2(MathF.Round(x), MathF.Round(y)), px, c);
        }
    }

    // ---------------- layout ----------------

    /// <summary>Lays the lines out; true when the text was cut to what can show.</summary>
    bool Layout(List<Line> into, IRenderer? renderer, float maxWidth, float maxHeight, float px, float lineHeight, bool ignoreLimits)
    {
        if (_text.Length == 0) return false;
        int limit = int.MaxValue;
        if (!ignoreLimits)
        {
            if (_overflow != TextOverflow.Overflow && !float.IsInfinity(maxHeight))
            {
                float advance = lineHeight * _lineSpacing;
                int fit = advance > 0 ? 1 + (int)MathF.Floor((maxHeight - lineHeight + 0.5f) / advance) : int.MaxValue;
                limit = Math.Max(1, fit);
            }
            if (_maxLines > 0) limit = Math.Min(limit, _maxLines);
        }
        bool wrapLines = _wrap && maxWidth > 0;

        // Bound the work before measuring: no more lines than can show, no more characters per line than fit.
        float screenWidth = SceneManager.ScreenSize.X;
        float minAdvance = MathF.Max(0.01f, px * MinAdvanceEm);
        int perLine = (int)MathF.Min(int.MaxValue / 4, MathF.Ceiling((wrapLines ? maxWidth : MathF.Max(maxWidth, screenWidth)) / minAdvance) + 2);
        string text = _text;
        bool cut = false;
        if (ignoreLimits)
        {
            text = Cut(_text, MaxMeasuredChars, out cut);
        }
        else if (wrapLines)
        {
            text = Cut(_text, (int)Math.Min(int.MaxValue / 2, (long)VisibleLines(limit, maxHeight, lineHeight) * perLine), out cut);
        }
        else
        {
            limit = Math.Min(limit, VisibleLines(limit, maxHeight, lineHeight));
        }

        bool truncated = false;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int paraEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrapLines) WrapParagraph(into, renderer, text.Substring(start, paraEnd - start), maxWidth, px);
            else
            {
                // Only what can fit of a long line is copied and measured.
                bool lineCut = paraEnd - start > perLine;
                var para = Cut(text.Substring(start, Math.Min(paraEnd - start, perLine + 1)), perLine, out _);
                into.Add(new Line(para, Width(renderer, para, px)));
                cut |= lineCut;
            }
            if (into.Count > limit) { truncated = true; break; }
            start = end + 1;
            if (end == text.Length) break;
        }
        if (cut && text.Length < _text.Length && into.Count >= limit) truncated = true;
        if (into.Count > limit)
        {
            truncated = true;
            into.RemoveRange(limit, into.Count - limit);
        }
        if (ignoreLimits || _overflow != TextOverflow.Ellipsis) return cut;
        if (truncated && into.Count > 0)
        {
            var last = into[^1];
            into[^1] = Ellipsize(renderer, last.text, maxWidth, px, force: true);
        }
        if (!wrapLines)
        {
            for (int i = 0; i < into.Count; i++)
                if (into[i].width > maxWidth) into[i] = Ellipsize(renderer, into[i].text, maxWidth, px, force: false);
        }
        return cut;
    }

    static float Width(IRenderer? renderer, string s, float px) => s.Length == 0 ? 0 : TextMetrics.Measure(renderer, s, px).X;

    // Lines that can show: those that fit the rectangle when it limits them, else those of the rectangle or
    // the screen, whichever is taller (an overflowing text shows no further than the screen's edge).
    int VisibleLines(int limit, float maxHeight, float lineHeight)
    {
        if (limit != int.MaxValue) return limit;
        float advance = MathF.Max(0.01f, lineHeight * _lineSpacing);
        float height = MathF.Max(float.IsInfinity(maxHeight) ? 0 : maxHeight, SceneManager.ScreenSize.Y);
        return (int)MathF.Min(int.MaxValue / 4, MathF.Ceiling(height / advance) + 1);
    }

    /// <summary>The first <paramref name="max"/> characters, never splitting a surrogate pair.</summary>
    static string Cut(string s, int max, out bool cut)
    {
        cut = s.Length > max;
        if (!cut) return s;
        int n = Math.Max(0, max);
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s.Substring(0, n);
    }

    static void WrapParagraph(List<Line> into, IRenderer? renderer, string p, float maxWidth, float px)
    {
        int n = p.Length;
        float spaceWidth = Width(renderer, " ", px);
        int lineStart = -1, lineEnd = 0;
        float lineWidth = 0;
        int i = 0;
        bool any = false;
        while (i < n)
        {
            int ws = i;
            while (ws < n && p[ws] == ' ') ws++;
            if (ws >= n) break;
            int we = ws;
            while (we < n && p[we] != ' ') we++;
            float wordWidth = Width(renderer, p.Substring(ws, we - ws), px);
            if (lineStart < 0)
            {
                int from = any ? ws : 0; // leading spaces of a paragraph are kept
                float w = from == ws ? wordWidth : Width(renderer, p.Substring(from, we - from), px);
                if (w <= maxWidth)
                {
                    lineStart = from;
                    lineEnd = we;
                    lineWidth = w;
                }
                else
                {
                    // A word longer than the line: break it between text elements.
                    BreakWord(into, renderer, p, ws, we, maxWidth, px, out lineStart, out lineWidth);
                    lineEnd = we;
                }
                any = true;
                i = we;
                continue;
            }
            float candidate = lineWidth + spaceWidth * (ws - lineEnd) + wordWidth;
            if (candidate <= maxWidth)
            {
                lineEnd = we;
                lineWidth = candidate;
                i = we;
            }
            else
            {
                Emit(into, renderer, p, lineStart, lineEnd, px);
                lineStart = -1;
                i = ws; // the word starts the next line
            }
        }
        if (lineStart >= 0) Emit(into, renderer, p, lineStart, lineEnd, px);
        else if (!any) into.Add(new Line(p.Trim().Length == 0 ? "" : p, 0));
    }

    static void Emit(List<Line> into, IRenderer? renderer, string p, int start, int end, float px)
    {
        var s = p.Substring(start, end - start);
        into.Add(new Line(s, Width(renderer, s, px)));
    }

    static void BreakWord(List<Line> into, IRenderer? renderer, string p, int ws, int we, float maxWidth, float px,
        out int restStart, out float restWidth)
    {
        int segStart = ws;
        float segWidth = 0;
        // Cut between clusters only: a conjunct, a ligature or an emoji sequence stays whole.
        var cuts = TextShaper.Shared.SafeCuts(p.Substring(ws, we - ws));
        for (int c = 0; c < cuts.Length; c++)
        {
            int i = ws + cuts[c];
            int next = c + 1 < cuts.Length ? ws + cuts[c + 1] : we;
            float w = Width(renderer, p.Substring(i, next - i), px);
            if (segWidth + w > maxWidth && i > segStart)
            {
                Emit(into, renderer, p, segStart, i, px);
                segStart = i;
                segWidth = 0;
            }
            segWidth += w;
        }
        restStart = segStart;
        restWidth = Width(renderer, p.Substring(segStart, we - segStart), px);
    }

    static Line Candidate(IRenderer? renderer, string s, int length, float px)
    {
        var text = s.Substring(0, length).TrimEnd() + EllipsisMark;
        return new Line(text, Width(renderer, text, px));
    }

    /// <summary>Cuts a line between clusters (never inside a shaped letter or an emoji) so that it, followed by "…", fits.</summary>
    static Line Ellipsize(IRenderer? renderer, string s, float maxWidth, float px, bool force)
    {
        float full = Width(renderer, s + EllipsisMark, px);
        if (full <= maxWidth && (force || Width(renderer, s, px) > maxWidth))
            return new Line(s + EllipsisMark, full);
        var starts = TextShaper.Shared.SafeCuts(s);
        if (starts.Length == 0) return new Line(EllipsisMark, Width(renderer, EllipsisMark, px));
        // The longest start that fits, found by halving: widths grow with the length.
        int lo = 0, hi = starts.Length - 1;
        Line best = Candidate(renderer, s, starts[0], px);
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var line = Candidate(renderer, s, starts[mid], px);
            if (line.width <= maxWidth)
            {
                best = line;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best;
    }
}
