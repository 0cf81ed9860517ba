/*
 * Edits one line of text held in a string with a caret and an anchor index, and shows it through a
 * separate text component. Keys, typed text and pastes end in Replace or MoveCaret, and both
 * finish in Changed, which restarts the blink, refreshes the label and raises onValueChanged if
 * the text changed. Setting the text from code goes through SetText instead. UpdateLabel scrolls
 * the text component and creates the InputCaret, which reads the field's state back when it draws.
 * Indices are UTF-16 positions, and the helpers at the end of the class keep them on text-element
 * boundaries.
 */
using System.Globalization;
using System.Text;

namespace HenLens.Engine.Ui;

/// <summary>
/// A single-line text entry. It takes keyboard focus when pressed; the press places the caret.
/// Typing inserts any Unicode (emoji, right-to-left scripts, combining marks: the caret moves by text
/// elements, never inside a surrogate pair or a cluster). Keys: Backspace, Delete, Left/Right (with
/// Shift to select, Ctrl to jump words), Home/End, Ctrl+A/C/V/X through the backend's clipboard, Enter
/// submits. The text scrolls sideways to keep the caret in view.
/// Wiring: <see cref="textComponent"/> sits in a text area that has a <see cref="RectMask"/> (see UiBuild.InputField).
/// </summary>
public sealed class InputField : Selectable, IFocusable
{
    string _text = "";
    /// <summary>
    /// The selection lies between the two, in either order; equal values mean no selection. _caret
    /// is the end that moves.
    /// </summary>
    int _caret, _anchor;
    /// <summary>
    /// Layout units, zero or more; recomputed by UpdateLabel from the caret, the text width and the
    /// room.
    /// </summary>
    float _scroll;
    /// <summary>
    /// Time of the last edit or caret move, so the blink starts with its visible half after each
    /// one.
    /// </summary>
    float _blinkStart;
    InputCaret? _caretGraphic;

    // Pixel offsets of caret and selection, cached for the draw.
    string? _pxText;
    /// <summary>
    /// No real index or size is -1, so the first draw has to measure.
    /// </summary>
    int _pxCaret = -1, _pxAnchor = -1;
    float _pxSize = -1, _pxCaretX, _pxAnchorX;

    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>Most text elements the text may hold; 0 for no limit.</summary>
    public int characterLimit;

    public Color caretColor = new(0.1f, 0.1f, 0.1f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>Caret width in layout units.</summary>
    public float caretWidth = 3f;

    /// <summary>Enter also ends editing (the field loses focus).</summary>
    public bool deactivateOnSubmit = true;

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Caret index in the string (UTF-16 units, always on a text-element boundary). Setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = _anchor = Snap(_text, value); Changed(false); }
    }

    /// <summary>The other end of the selection; equals <see cref="caretPosition"/> when nothing is selected.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set { _anchor = Snap(_text, value); Changed(false); }
    }

    public bool hasSelection => _caret != _anchor;

    public string selectedText => hasSelection ? _text.Substring(SelStart, SelEnd - SelStart) : "";

    int SelStart => Math.Min(_caret, _anchor);
    int SelEnd => Math.Max(_caret, _anchor);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Changed(false);
    }

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField() => EventSystem.current?.SetFocus(this);

    public void DeactivateInputField()
    {
        // If the event system holds this field as focused, focus is released there so the two stay
        // in agreement; otherwise the field blurs itself, for example when no event system exists.
        if (isFocused && EventSystem.current != null && ReferenceEquals(EventSystem.current.focused, this)) EventSystem.current.SetFocus(null);
        else if (isFocused) OnBlur();
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        // Cuts by text elements, so an emoji made of several UTF-16 units counts as one and is not
        // split.
        if (characterLimit > 0) value = FirstElements(value, characterLimit);
        // An equal text ends here, so no event is raised and a handler that writes the same value
        // back does not loop.
        if (value == _text) return;
        _text = value;
        // The old index may lie past the end or inside a cluster of the new text, so both ends are
        // snapped again.
        _caret = Snap(_text, Math.Min(_caret, _text.Length));
        _anchor = Snap(_text, Math.Min(_anchor, _text.Length));
        // While nobody is editing, the caret waits at the end; during editing it keeps its place
        // as far as the new text allows.
        if (!isFocused) _caret = _anchor = _text.Length;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected override void Start() => UpdateLabel();

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A field disabled during editing still ends its edit, so onEndEdit is raised.
        DeactivateInputField();
    }

    // ---------------- focus and pointer ----------------

    public void OnFocus()
    {
        // A field that cannot be used gives focus back before isFocused is set, so no edit begins
        // and OnBlur finds nothing to end.
        if (!IsInteractable())
        {
            EventSystem.current?.SetFocus(null);
            return;
        }
        isFocused = true;
        _caret = _anchor = _text.Length;
        Changed(false);
    }

    public void OnBlur()
    {
        // Makes onEndEdit fire once per edit. The flag is cleared before the event, so a handler
        // that calls DeactivateInputField does not start a second blur.
        if (!isFocused) return;
        isFocused = false;
        _anchor = _caret;
        _caretGraphic?.SetDirty();
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Checked after the base call, so a press that brings focus also places the caret,
        // replacing the end position set by OnFocus.
        if (!isFocused || textComponent == null) return;
        int index = IndexAtScreenX(e.position.X);
        _caret = index;
        // With Shift held the anchor stays, and the press extends the selection.
        if (!Input.shift) _anchor = index;
        Changed(false);
    }

    /// <summary>The text-element boundary nearest a screen x.</summary>
    int IndexAtScreenX(float screenX)
    {
        if (textComponent == null || _text.Length == 0) return 0;
        var rect = textComponent.rectTransform.screenRect;
        float px = textComponent.fontSize * SceneManager.CanvasScale;
        var renderer = TextMetrics.CurrentRenderer;
        // The text component itself is moved by the scroll, so measuring from its left edge needs
        // no further scroll correction.
        float local = screenX - rect.x;
        int best = 0;
        float bestDist = MathF.Abs(local);
        int i = 0;
        // Measures the text up to each boundary and keeps the closest. With boundaries at 0, 10
        // and 20 pixels and a press at 14, the distances are 14, 4 and 6, so the second wins and
        // the loop stops at 20.
        while (i < _text.Length)
        {
            i = Next(_text, i);
            float x = TextMetrics.Measure(renderer, _text.Substring(0, i), px).X;
            float d = MathF.Abs(local - x);
            if (d < bestDist) { best = i; bestDist = d; }
            if (x > local) break;
        }
        return best;
    }

    // ---------------- keys and text ----------------

    public void OnKey(Key key, bool ctrl, bool shift)
    {
        if (!isFocused || !IsInteractable()) return;
        switch (key)
        {
            case Key.Backspace:
                if (hasSelection) DeleteSelection();
                else if (_caret > 0) Replace(Prev(_text, _caret), _caret, "");
                break;
            case Key.Delete:
                if (hasSelection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, Next(_text, _caret), "");
                break;
            case Key.Left:
                // Plain Left or Right with a selection goes to its near edge instead of stepping:
                // with 2 to 5 selected, Left gives 2 and Right gives 5.
                if (!shift && hasSelection && !ctrl) MoveCaret(SelStart, false);
                else MoveCaret(ctrl ? PrevWord(_text, _caret) : Prev(_text, _caret), shift);
                break;
            case Key.Right:
                if (!shift && hasSelection && !ctrl) MoveCaret(SelEnd, false);
                else MoveCaret(ctrl ? NextWord(_text, _caret) : Next(_text, _caret), shift);
                break;
            // In a single line Up and Down have no other line to reach, so they act as Home and
            // End.
            case Key.Home:
            case Key.Up:
                MoveCaret(0, shift);
                break;
            case Key.End:
            case Key.Down:
                MoveCaret(_text.Length, shift);
                break;
            // Without Ctrl these letter keys do nothing here; typed characters arrive through
            // OnText.
            case Key.A when ctrl:
                SelectAll();
                break;
            case Key.C when ctrl:
                if (hasSelection) Clipboard?.SetText(selectedText);
                break;
            case Key.X when ctrl:
                if (hasSelection)
                {
                    Clipboard?.SetText(selectedText);
                    DeleteSelection();
                }
                break;
            case Key.V when ctrl:
                var pasted = Clipboard?.GetText() ?? "";
                // Insert drops control characters, which would join the words around a line break,
                // so breaks and tabs become spaces first. The pair is replaced before its halves
                // so that it gives one space.
                Insert(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' '));
                break;
            case Key.Enter:
            case Key.KeypadEnter:
                // Submit is raised while the field still has focus, so onSubmit comes before
                // onEndEdit.
                onSubmit.Invoke(_text);
                if (deactivateOnSubmit) DeactivateInputField();
                break;
        }
    }

    public void OnText(string typed)
    {
        if (!isFocused || !IsInteractable() || string.IsNullOrEmpty(typed)) return;
        Insert(typed);
    }

    static IClipboard? Clipboard => Player.Current?.Backend.Clipboard;

    void Insert(string s)
    {
        s = StripControls(s);
        // Input made up of control characters alone leaves the text and the selection as they
        // were.
        if (s.Length == 0) return;
        int start = SelStart, end = SelEnd;
        if (characterLimit > 0)
        {
            // Selected text is about to be replaced, so it does not count against the limit: with
            // a limit of 5 and 2 of 4 elements selected, 2 are kept and 3 may be inserted.
            int kept = Elements(_text) - Elements(_text.Substring(start, end - start));
            int room = characterLimit - kept;
            if (room <= 0) return;
            s = FirstElements(s, room);
        }
        Replace(start, end, s);
    }

    void DeleteSelection() => Replace(SelStart, SelEnd, "");

    /// <summary>
    /// Expects start at or before end, both on element boundaries. It drops the selection and puts
    /// the caret after the inserted text.
    /// </summary>
    void Replace(int start, int end, string with)
    {
        _text = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(end));
        _caret = _anchor = start + with.Length;
        Changed(true);
    }

    /// <summary>
    /// Clamps to the text but does not snap, so callers pass a boundary.
    /// </summary>
    void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Changed(false);
    }

    void Changed(bool textChanged)
    {
        _blinkStart = Time.time;
        _caretGraphic?.SetDirty();
        // The label is brought up to date before the event, so handlers see the new text in place.
        UpdateLabel();
        if (textChanged) onValueChanged.Invoke(_text);
    }

    // ---------------- label, scrolling, caret ----------------

    /// <summary>Shows the text, the placeholder when empty, and scrolls the text to keep the caret in view.</summary>
    void UpdateLabel()
    {
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        if (textComponent == null) return;
        var t = textComponent;
        t.text = _text;
        t.wrap = false;
        t.overflow = TextOverflow.Overflow;
        // Alignment values run in rows of three, so dividing and multiplying by 3 lands on the
        // first of the row: 5 becomes 3.
        t.alignment = (TextAnchor)((int)t.alignment / 3 * 3); // left aligned, same vertical placement
        var rt = t.rectTransform;
        float area = rt.parent?.rect.width ?? SceneManager.CanvasRect.width;
        float textWidth = _text.Length == 0 ? 0 : TextMetrics.Width(_text, t.fontSize);
        // The width up to the caret is known at both ends of the text, which saves a second
        // measurement there.
        float caretX = _caret == 0 ? 0 : _caret == _text.Length ? textWidth : TextMetrics.Width(_text.Substring(0, _caret), t.fontSize);
        // Scrolls just far enough to show the caret and its width: with room 100, caret width 3
        // and the caret at 150, the scroll becomes 53.
        if (caretX - _scroll > area - caretWidth) _scroll = caretX - area + caretWidth;
        if (caretX - _scroll < 0) _scroll = caretX;
        // Pulls the text back after it shrinks, so no empty gap stays at the right; text that fits
        // has scroll 0.
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, textWidth + caretWidth - area));
        // Anchors and pivot go to the left edge so that the anchored x is simply minus the scroll;
        // the vertical values are kept.
        rt.anchorMin = new(0, rt.anchorMin.Y);
        rt.anchorMax = new(0, rt.anchorMax.Y);
        rt.pivot = new(0, rt.pivot.Y);
        rt.anchoredPosition = new(-_scroll, rt.anchoredPosition.Y);
        rt.sizeDelta = new(MathF.Max(area, textWidth + caretWidth), rt.sizeDelta.Y);
        EnsureCaretGraphic();
    }

    /// <summary>How far the text is scrolled to the left, in layout units.</summary>
    public float scrollOffset => _scroll;

    void EnsureCaretGraphic()
    {
        // The caret object may have been destroyed since it was made, in which case a new one is
        // created.
        if (_caretGraphic != null && _caretGraphic.IsAlive) return;
        var area = textComponent?.gameObject.parent;
        if (area == null) return;
        var go = new GameObject("Caret", area);
        go.transform.Stretch();
        go.transform.SetSiblingIndex(textComponent!.transform.GetSiblingIndex());
        _caretGraphic = go.AddComponent<InputCaret>();
        // Until this is set, the graphic reports itself as not visible.
        _caretGraphic.owner = this;
    }

    /// <summary>
    /// Reading this also schedules a redraw for the next change, so the blink goes on without other
    /// input. At a rate of 1, phase 0.3 is on and asks for a redraw in 0.2 seconds; phase 0.7 is
    /// off and asks for one in 0.3.
    /// </summary>
    internal bool CaretVisibleNow
    {
        get
        {
            if (caretBlinkRate <= 0f) return true;
            float period = 1f / caretBlinkRate;
            float phase = (Time.time - _blinkStart) % period;
            // The caret blinks on its own: draw again when it next turns on or off.
            float half = period / 2f;
            Player.RequestRedrawAt(Time.timeAsDouble + (phase < half ? half - phase : period - phase));
            return phase < half;
        }
    }

    /// <summary>Pixel offsets, from the text's left edge, of the caret and the selection anchor.</summary>
    internal void PixelOffsets(IRenderer renderer, float px, out float caretX, out float anchorX)
    {
        // Comparing references is enough and cheap: strings do not change in place, so the same
        // object means the same text.
        if (!ReferenceEquals(_pxText, _text) || _pxCaret != _caret || _pxAnchor != _anchor || _pxSize != px)
        {
            _pxText = _text;
            _pxCaret = _caret;
            _pxAnchor = _anchor;
            _pxSize = px;
            _pxCaretX = _caret == 0 ? 0 : renderer.MeasureText(_text.Substring(0, _caret), px).X;
            _pxAnchorX = _anchor == _caret ? _pxCaretX : _anchor == 0 ? 0 : renderer.MeasureText(_text.Substring(0, _anchor), px).X;
        }
        caretX = _pxCaretX;
        anchorX = _pxAnchorX;
    }

    // ---------------- text elements ----------------

    static int Next(string s, int i) =>
        i >= s.Length ? s.Length : i + Math.Max(1, StringInfo.GetNextTextElementLength(s.AsSpan(i)));

    /// <summary>
    /// Element lengths can be read just forwards, so this walks from the start and remembers the
    /// last boundary before i. At 0 it returns 0.
    /// </summary>
    static int Prev(string s, int i)
    {
        int last = 0, p = 0;
        while (p < i && p < s.Length)
        {
            last = p;
            p = Next(s, p);
        }
        return last;
    }

    /// <summary>The nearest text-element boundary at or before <paramref name="i"/>.</summary>
    static int Snap(string s, int i)
    {
        // An index inside a cluster goes back to its start: for a letter followed by a combining
        // mark, 1 becomes 0 and 2 stays.
        i = Math.Clamp(i, 0, s.Length);
        int p = 0;
        while (p < i)
        {
            int n = Next(s, p);
            if (n > i) return p;
            p = n;
        }
        return p;
    }

    /// <summary>
    /// Skips the spaces before the caret, then the word: in "one two " it goes from 8 to 7 and then
    /// to 4.
    /// </summary>
    static int PrevWord(string s, int i)
    {
        int p = i;
        while (p > 0 && char.IsWhiteSpace(s[p - 1])) p--;
        while (p > 0 && !char.IsWhiteSpace(s[p - 1])) p--;
        return Snap(s, p);
    }

    /// <summary>
    /// Skips the rest of the word and the spaces after it, so in "one two" it goes from 0 to 4.
    /// </summary>
    static int NextWord(string s, int i)
    {
        int p = i;
        while (p < s.Length && !char.IsWhiteSpace(s[p])) p++;
        while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
        return Snap(s, p);
    }

    static int Elements(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>
    /// Returns the string itself when it has no more than count elements; otherwise it cuts at a
    /// boundary.
    /// </summary>
    static string FirstElements(string s, int count)
    {
        int p = 0;
        for (int k = 0; k < count && p < s.Length; k++) p = Next(s, p);
        return p >= s.Length ? s : s.Substring(0, p);
    }

    static string StripControls(string s)
    {
        // The first pass lets ordinary text through without building a new string.
        bool any = false;
        foreach (var c in s)
            if (char.IsControl(c)) { any = true; break; }
        if (!any) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }
}

/// <summary>Draws an input field's selection and blinking caret (created by the field, under its text area).</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? owner;

    /// <summary>
    /// Lets presses pass through the caret to what lies below it.
    /// </summary>
    public InputCaret() => raycastTarget = false;

    /// <summary>
    /// Replaces the base rule on colour alpha, since the caret and selection use the field's
    /// colours and not this graphic's own.
    /// </summary>
    protected internal override bool IsVisible => owner != null && owner.isFocused && owner.IsAlive;

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        var f = owner;
        var t = f?.textComponent;
        if (f == null || t == null || !f.isFocused) return;
        // Positions come from the text's rectangle, which moves with the scroll, not from this
        // graphic's own.
        var tr = t.rectTransform.screenRect;
        float px = t.fontSize * ctx.scale;
        // A fixed sample gives the same height whatever the field holds, even when it is empty.
        float lineHeight = ctx.renderer.MeasureText("Ag", px).Y;
        float y = tr.y + (tr.height - lineHeight) * t.alignment.Vertical();
        f.PixelOffsets(ctx.renderer, px, out float caretX, out float anchorX);
        // A selection takes the place of the caret, and no blink redraw is requested while it
        // shows.
        if (f.hasSelection)
        {
            float x0 = MathF.Min(caretX, anchorX), x1 = MathF.Max(caretX, anchorX);
            ctx.renderer.FillRect(new Rect(tr.x + x0, y, x1 - x0, lineHeight), ctx.Fade(f.selectionColor));
        }
        else if (f.CaretVisibleNow)
        {
            // Rounded to whole pixels but at least one, so a small scale cannot make the caret
            // vanish.
            float w = MathF.Max(1f, MathF.Round(f.caretWidth * ctx.scale));
            ctx.renderer.FillRect(new Rect(MathF.Round(tr.x + caretX), y, w, lineHeight), ctx.Fade(f.caretColor));
        }
    }
}
