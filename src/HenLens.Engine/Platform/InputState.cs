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
    }
}
