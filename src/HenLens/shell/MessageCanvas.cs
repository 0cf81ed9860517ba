using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;

namespace HenLens.Shell;

/// <summary>
/// The one-line box every view reports through: it grows open from zero height, stays while a message
/// shows and shrinks closed. Timed messages start timers that are never cancelled, so an earlier timer
/// also closes a later message.
/// </summary>
public sealed class MessageCanvas : Component
{
    public RectTransform? boxTransform;
    public Text? displayText;
    public float canvasHeight = 60;
    public float animTime = 0.4f;
    public bool isOpen;

    /// <summary>The box's current height, in layout units.</summary>
    public float height => boxTransform?.sizeDelta.Y ?? 0;

    protected override void Start() => SetHeight(0);

    /// <summary>Shows the text; opens the box when it is closed (or closing). It stays open.</summary>
    public void ShowMessage(string message)
    {
        if (displayText != null) displayText.text = message;
        Log.Debug("Message: " + message);
        if (isOpen) return;
        isOpen = true;
        Animate(0, canvasHeight, animTime).Forget("message box opening");
    }

    /// <summary>Shows the text, and closes the box <paramref name="time"/> seconds later.</summary>
    public void ShowMessagePeriod(string message, float time)
    {
        ShowMessage(message);
        CloseLater(time).Forget("message box timer");
    }

    async Task CloseLater(float time)
    {
        await Wait.Seconds(time, DestroyToken);
        isOpen = false;
        await Animate(canvasHeight, 0, animTime);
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
