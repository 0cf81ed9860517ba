using System.Numerics;

namespace HenLens.Engine;

/// <summary>The current frame's input, for components that poll it.</summary>
public static class Input
{
    internal static InputState State { get => _stateSlot.Value; set => _stateSlot.Value = value; }
    static readonly PerPlayer<InputState> _stateSlot = new(() => new());

    public static Vector2 mousePosition => State.pointerPosition;
    public static float mouseScrollDelta => State.wheel;
    public static string inputString => State.text.ToString();
    public static bool GetMouseButton() => State.pointerHeld;
    public static bool GetMouseButtonDown() => State.pointerPressed;
    public static bool GetMouseButtonUp() => State.pointerReleased;
    public static bool GetKeyDown(Key key) => State.keysPressed.Contains(key);

    /// <summary>
    /// The key went down this frame with Ctrl held (and Shift as asked), as the key event itself tells: a quick
    /// shortcut may have Ctrl up again by the time the frame reads the keys held.
    /// </summary>
    public static bool GetShortcutDown(Key key, bool shift = false)
    {
        var events = State.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.kind != InputEventKind.KeyDown || e.key != key || !State.keysPressed.Contains(key)) continue;
            if ((e.ctrl || State.ctrl) && (e.shift || State.shift) == shift) return true;
        }
        return false;
    }

    /// <summary>A key was pressed or text typed this frame.</summary>
    public static bool anyKeyDown => State.keysPressed.Count > 0 || State.text.Length > 0;
    public static bool GetKey(Key key) => State.keysHeld.Contains(key);
    public static bool ctrl => State.ctrl;
    public static bool shift => State.shift;
}
