using System.Numerics;

namespace HenLens.Engine;

/// <summary>What the user did since the last frame; filled by the backend once per frame.</summary>
public sealed class InputState
{
    /// <summary>Pointer position in screen pixels (y down).</summary>
    public Vector2 pointerPosition;
    public bool pointerHeld;
    public bool pointerPressed;
    public bool pointerReleased;
    /// <summary>Wheel movement this frame; positive is away from the user (scroll up).</summary>
    public float wheel;
    public readonly List<Key> keysPressed = new();
    public readonly HashSet<Key> keysHeld = new();
    /// <summary>Text typed this frame, any Unicode.</summary>
    public readonly System.Text.StringBuilder text = new();

    /// <summary>Everything above as it happened, in order; the event system plays these.</summary>
    public readonly List<InputEvent> events = new();

    /// <summary>The window lost its pixels or its state changed (exposed, focused, restored): draw the whole frame again.</summary>
    public bool windowDamaged;

    /// <summary>Something was pressed, released, turned or typed (more than the pointer moving).</summary>
    public bool HasEdges => pointerPressed || pointerReleased || wheel != 0 || keysPressed.Count > 0 || text.Length > 0;

    public bool ctrl => keysHeld.Contains(Key.LeftControl) || keysHeld.Contains(Key.RightControl);
    public bool shift => keysHeld.Contains(Key.LeftShift) || keysHeld.Contains(Key.RightShift);

    public void BeginFrame()
    {
        pointerPressed = false;
        pointerReleased = false;
        wheel = 0;
        keysPressed.Clear();
        text.Clear();
        events.Clear();
        windowDamaged = false;
    }

    /// <summary>Records an event and what it means for this frame's summary.</summary>
    public void Add(in InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.PointerMove:
                pointerPosition = e.position;
                // A fast mouse reports hundreds of moves a second: only the last of a run matters.
                if (events.Count > 0 && events[^1].kind == InputEventKind.PointerMove)
                {
                    events[^1] = e;
                    return;
                }
                break;
            case InputEventKind.PointerDown:
                pointerPosition = e.position;
                pointerPressed = true;
                break;
            case InputEventKind.PointerUp:
                pointerPosition = e.position;
                pointerReleased = true;
                break;
            case InputEventKind.Wheel:
                pointerPosition = e.position;
                wheel += e.wheel;
                break;
            case InputEventKind.KeyDown:
                keysPressed.Add(e.key);
                break;
            case InputEventKind.Text:
                if (string.IsNullOrEmpty(e.text)) return;
                text.Append(e.text);
                break;
        }
        events.Add(e);
    }

    /// <summary>Adds what <paramref name="other"/> gathered, in its order, after what this holds.</summary>
    public void Append(InputState other)
    {
        foreach (var e in other.events) Add(e);
        windowDamaged |= other.windowDamaged;
    }
}
