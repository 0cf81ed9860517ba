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
/// the whole app (an alert, a check) has had its time.
/// </summary>
public sealed class MessageCanvas : Component
{
    public RectTransform? boxTransform;
    public Text? displayText;
    public float canvasHeight = 60;
    public float animTime = 0.4f;
    public bool isOpen;

    // Counts the messages shown: a timer acts only while its own message is the one shown.
    int _shownId;
    Component? _shownOwner;
    // What a view last said until further notice; one at a time, the newest.
    string? _standing;
    Component? _standingOwner;

    /// <summary>The box's current height, in layout units.</summary>
    public float height => boxTransform?.sizeDelta.Y ?? 0;

    /// <summary>The view whose message shows; null for a message of the whole app or a closed box.</summary>
    public Component? shownOwner => _shownOwner;

    protected override void Start() => SetHeight(0);

    /// <summary>Shows the text; opens the box when it is closed (or closing). It stays open.</summary>
    public void ShowMessage(string message) => ShowMessage(message, null);

    /// <summary>Shows the text until further notice, as said by <paramref name="owner"/> (null: the whole app).</summary>
    public void ShowMessage(string message, Component? owner)
    {
        Put(message, owner);
        if (owner == null) return;
        _standing = message;
        _standingOwner = owner;
    }

    /// <summary>Shows the text, and closes the box <paramref name="time"/> seconds later unless another message came since.</summary>
    public void ShowMessagePeriod(string message, float time) => ShowMessagePeriod(message, time, null);

    /// <summary>A timed message of <paramref name="owner"/>: what that view said until further notice is over.</summary>
    public void ShowMessagePeriod(string message, float time, Component? owner)
    {
        int id = Put(message, owner);
        if (owner != null && owner == _standingOwner) ForgetStanding();
        CloseLater(id, time).Forget("message box timer");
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

    int Put(string message, Component? owner)
    {
        if (displayText != null) displayText.text = message;
        Log.Debug("Message: " + message);
        _shownId++;
        _shownOwner = owner;
        if (!isOpen)
        {
            isOpen = true;
            Animate(0, canvasHeight, animTime).Forget("message box opening");
        }
        return _shownId;
    }

    async Task CloseLater(int id, float time)
    {
        await Wait.Seconds(time, DestroyToken);
        if (id != _shownId) return;
        if (_standing != null && _standingOwner is { IsAlive: true, isActiveAndEnabled: true })
        {
            // The passing message had its time: back to what the view was saying.
            Put(_standing, _standingOwner);
            return;
        }
        ForgetStanding();
        _shownOwner = null;
        Close();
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
