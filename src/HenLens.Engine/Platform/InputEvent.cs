using System.Numerics;

namespace HenLens.Engine;

public enum InputEventKind { PointerMove, PointerDown, PointerUp, Wheel, KeyDown, Text }

/// <summary>
/// One thing the user did, in the order it happened: a press and its release inside one frame are two events,
/// so the event system still sees a click.
/// </summary>
/// <param name="position">Pointer position in screen pixels (y down) when it happened.</param>
/// <param name="wheel">Wheel movement; positive is away from the user.</param>
/// <param name="text">Typed text of a <see cref="InputEventKind.Text"/> event.</param>
/// <param name="ctrl">Control was held when the key went down (it may be up again by the frame).</param>
/// <param name="shift">Shift was held when the key went down.</param>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key = Key.None, float wheel = 0, string? text = null,
    bool ctrl = false, bool shift = false)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);
    public static InputEvent Down(Vector2 position) => new(InputEventKind.PointerDown, position);
    public static InputEvent Up(Vector2 position) => new(InputEventKind.PointerUp, position);
    public static InputEvent Scroll(Vector2 position, float amount) => new(InputEventKind.Wheel, position, wheel: amount);
    public static InputEvent KeyDown(Key key, bool ctrl = false, bool shift = false) => new(InputEventKind.KeyDown, default, key, ctrl: ctrl, shift: shift);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, default, text: text);

    public bool isPointer => kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.Wheel;
}
