/*
 * Converts engine colours to raylib's 8-bit channels and copies rectangles field by field.
 */
namespace HenLens.Engine.Backends.Raylib;

internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Raylib_cs.Rectangle ToRaylib(this Rect r) => new(r.x, r.y, r.width, r.height);
}
