using System.Numerics;

namespace HenLens.Engine;

/// <summary>The current frame's input, for components that poll it.</summary>
public static class Input
{
    internal static InputState State { get; set; } = new();

    public static Vector2 mousePosition => State.pointerPosition;
    public static float mouseScrollDelta => State.wheel;
    public static string inputString => State.text.ToString();
    public static bool GetMouseButton() => State.pointerHeld;
    public static bool GetMouseButtonDown() => State.pointerPressed;
    public static bool GetMouseButtonUp() => State.pointerReleased;
    public static bool GetKeyDown(Key key) => State.keysPressed.Contains(key);

    /// <summary>A key was pressed or text typed this frame.</summary>
    public static bool anyKeyDown => State.keysPressed.Count > 0 || State.text.Length > 0;
    public static bool GetKey(Key key) => State.keysHeld.Contains(key);
    public static bool ctrl => State.ctrl;
    public static bool shift => State.shift;
}
