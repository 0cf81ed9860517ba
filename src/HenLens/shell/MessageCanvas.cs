using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;

namespace HenLens.Shell;

/// <summary>
/// The one-line box every view reports through: it grows open from zero height, stays while a message
/// shows and shrinks closed. A timed message's timer closes only that message, never a later one.
/// A view passes itself as the owner of what it says: the shell closes a view's message when the view
/// goes, and the last message a view shows until further notice comes back once a passing message of
/// the whole app (an alert, a check) has had its time. A timed notice (what the user's own action caused) is not
/// replaced by background status lines: the newest of those waits behind it and shows when it ends, if still current.
/// Each message has a kind (information, success, warning, error) that gives the box its colour and icon.
/// </summary>
public sealed class MessageCanvas : Component
{
    public RectTransform? boxTransform;
    public Text? displayText;
    public Image? boxImage;
    public Image? kindIcon;
    public float canvasHeight = 60;
    public float animTime = 0.4f;
    public bool isOpen;

    // Counts the messages shown: a timer acts only while its own message is the one shown.
    int _shownId;
    Component? _shownOwner;
    // What a view last said until further notice; one at a time, the newest.
    string? _standing;
    MessageKind _standingKind;
    Component? _standingOwner;
    // True while the message shown is a timed notice whose time has not run out.
    bool _noticeShowing;
    // The newest background line that came during a notice, and the game time it ends at (infinity: until further notice).
    string? _heldStatus;
    MessageKind _heldStatusKind;
    double _heldStatusEnd;

    /// <summary>The box's current height, in layout units.</summary>
    public float height => boxTransform?.sizeDelta.Y ?? 0;

    /// <summary>The view whose message shows; null for a message of the whole app or a closed box.</summary>
    public Component? shownOwner => _shownOwner;

    /// <summary>The kind of the message shown (or shown last).</summary>
    public MessageKind shownKind { get; private set; }

    // What the box showed, newest last; the oldest half goes once it holds this many.
    const int ShownKept = 1000;
    readonly List<ShownMessage> _shown = new();

    /// <summary>What the box showed, oldest first (the last <see cref="ShownKept"/> or so): what the user was told.</summary>
    public IReadOnlyList<ShownMessage> shown => _shown;

    /// <summary>How many messages the box has shown; a mark for <see cref="ShownSince"/>.</summary>
    public int shownCount { get; private set; }

    /// <summary>The messages shown after the mark <paramref name="count"/> (an earlier <see cref="shownCount"/>).</summary>
    public IEnumerable<ShownMessage> ShownSince(int count) => _shown.Where(m => m.number > count);

    /// <summary>The background line that waits behind a timed notice, if any.</summary>
    public string? heldStatus => _heldStatus;

    protected override void Start() => SetHeight(0);

    /// <summary>Shows the text; opens the box when it is closed (or closing). It stays open.</summary>
    public void ShowMessage(string message, MessageKind kind = MessageKind.Information) => ShowMessage(message, null, kind);

    /// <summary>Shows the text until further notice, as said by <paramref name="owner"/> (null: the whole app).</summary>
    public void ShowMessage(string message, Component? owner, MessageKind kind = MessageKind.Information)
    {
        Put(message, owner, kind);
        if (owner == null) return;
        _standing = message;
        _standingKind = kind;
        _standingOwner = owner;
    }

    /// <summary>Shows the text, and closes the box <paramref name="time"/> seconds later unless another message came since.</summary>
    public void ShowMessagePeriod(string message, float time, MessageKind kind = MessageKind.Information) => ShowMessagePeriod(message, time, null, kind);

    /// <summary>A timed message of <paramref name="owner"/>: what that view said until further notice is over.</summary>
    public void ShowMessagePeriod(string message, float time, Component? owner, MessageKind kind = MessageKind.Information)
    {
        int id = Put(message, owner, kind);
        if (owner != null && owner == _standingOwner) ForgetStanding();
        _noticeShowing = time > 0;
        CloseLater(id, time).Forget("message box timer");
    }

    /// <summary>A background status line until further notice; during a timed notice it waits for the notice's end.</summary>
    public void ShowStatus(string message, MessageKind kind = MessageKind.Information) => Status(message, double.PositiveInfinity, kind);

    /// <summary>A background status line shown for <paramref name="time"/> seconds; during a timed notice it waits, and is dropped if its time passes first.</summary>
    public void ShowStatusPeriod(string message, float time, MessageKind kind = MessageKind.Information) => Status(message, time, kind);

    void Status(string message, double seconds, MessageKind kind)
    {
        if (_noticeShowing)
        {
            _heldStatus = message;
            _heldStatusKind = kind;
            _heldStatusEnd = Time.timeAsDouble + seconds;
            Log.Debug("Message held behind a notice: " + message);
            return;
        }
        _heldStatus = null;
        if (double.IsPositiveInfinity(seconds)) ShowMessage(message, kind);
        else ShowMessagePeriod(message, (float)seconds, kind);
        _noticeShowing = false;
    }

    /// <summary>
    /// The view went: what it (or anything under it) said is forgotten, and when its message shows, the box closes.
    /// Messages of the whole app and of other views stay.
    /// </summary>
    public void CloseMessagesOf(GameObject view)
    {
        if (_standingOwner != null && IsWithin(_standingOwner, view)) ForgetStanding();
        if (_shownOwner == null || !IsWithin(_shownOwner, view)) return;
        _shownId++;
        _shownOwner = null;
        Close();
    }

    int Put(string message, Component? owner, MessageKind kind)
    {
        if (displayText != null) displayText.text = message;
        shownKind = kind;
        if (boxImage != null) boxImage.color = MessageLook.Background(kind);
        if (kindIcon != null) kindIcon.sprite = HenLens.Theme.IconPainter.Get(MessageLook.Icon(kind));
        Log.Debug("Message: " + message);
        Keep(message, owner, kind);
        _shownId++;
        _shownOwner = owner;
        _noticeShowing = false;
        if (!isOpen)
        {
            isOpen = true;
            Animate(0, canvasHeight, animTime).Forget("message box opening");
        }
        return _shownId;
    }

    void Keep(string message, Component? owner, MessageKind kind)
    {
        if (_shown.Count >= ShownKept) _shown.RemoveRange(0, ShownKept / 2);
        _shown.Add(new ShownMessage(++shownCount, message, kind, owner, Time.timeAsDouble));
    }

    async Task CloseLater(int id, float time)
    {
        await Wait.Seconds(time, DestroyToken);
        if (id != _shownId) return;
        _noticeShowing = false;
        if (TakeHeldStatus() is var (held, left))
        {
            // The notice had its time: the background line that waited behind it, for what is left of its own.
            if (double.IsPositiveInfinity(left)) ShowMessage(held, _heldStatusKind);
            else ShowMessagePeriod(held, (float)left, _heldStatusKind);
            _noticeShowing = false;
            return;
        }
        if (_standing != null && _standingOwner is { IsAlive: true, isActiveAndEnabled: true })
        {
            // The passing message had its time: back to what the view was saying.
            Put(_standing, _standingOwner, _standingKind);
            return;
        }
        ForgetStanding();
        _shownOwner = null;
        Close();
    }

    // The held background line and the seconds left of it, if it is still current.
    (string text, double left)? TakeHeldStatus()
    {
        var text = _heldStatus;
        _heldStatus = null;
        double left = _heldStatusEnd - Time.timeAsDouble;
        return text != null && left > 0 ? (text, left) : null;
    }

    void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        Animate(canvasHeight, 0, animTime).Forget("message box closing");
    }

    void ForgetStanding()
    {
        _standing = null;
        _standingOwner = null;
    }

    static bool IsWithin(Component owner, GameObject view)
    {
        for (var o = owner.gameObject; o != null; o = o.parent)
            if (o == view) return true;
        return false;
    }

    async Task Animate(float from, float to, float duration)
    {
        var ct = DestroyToken;
        float t = 0;
        while (true)
        {
            if (t >= 1f)
            {
                SetHeight(to);
                return;
            }
            t += duration > 0 ? Time.deltaTime / duration : 1f;
            SetHeight(from + (to - from) * CircularEaseOut(Math.Clamp(t, 0f, 1f)));
            await Wait.NextFrame(ct);
        }
    }

    /// <summary>sqrt(1 − (t − 1)²): fast at first, settling gently.</summary>
    public static float CircularEaseOut(float t) => MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));

    void SetHeight(float h)
    {
        if (boxTransform == null) return;
        boxTransform.sizeDelta = new Vector2(boxTransform.sizeDelta.X, h);
    }
}
