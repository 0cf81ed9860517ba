using System.Numerics;

namespace HenLens.Engine;

/// <summary>Drawing in screen pixels (origin top left, y down).</summary>
public interface IRenderer
{
    /// <summary>Sets the scissor rectangle, or none.</summary>
    void SetClip(Rect? clip);

    void FillRect(Rect rect, Color color);

    void FillRoundedRect(Rect rect, float radius, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>Draws the part <paramref name="uv"/> (0..1, y down) of a texture into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint);

    /// <summary>One line of text; <paramref name="position"/> is its top left corner.</summary>
    void DrawText(string text, Vector2 position, float pixelSize, Color color);

    /// <summary>Width and line height of one line of text.</summary>
    Vector2 MeasureText(string text, float pixelSize);

    /// <summary>3D models, where the renderer draws them.</summary>
    IModelRenderer? Models => null;

    /// <summary>Draw calls issued since the frame began.</summary>
    int DrawCalls { get; }
}
