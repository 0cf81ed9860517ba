using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>Text measuring through the running backend's renderer (pixels), with a fallback when none runs.</summary>
public static class TextMetrics
{
    /// <summary>The renderer of the running player, or null.</summary>
    public static IRenderer? CurrentRenderer => Player.Current?.Backend.Renderer;

    public static Vector2 Measure(IRenderer? renderer, string text, float pixelSize)
    {
        if (renderer != null) return renderer.MeasureText(text, pixelSize);
        int elements = TextElements.Count(text);
        return new Vector2(elements * pixelSize * 0.55f, pixelSize * 1.2f);
    }

    /// <summary>Width of one line in layout units at a font size in layout units.</summary>
    public static float Width(string text, float fontSize)
    {
        float scale = SceneManager.CanvasScale;
        return Measure(CurrentRenderer, text, fontSize * scale).X / scale;
    }

    /// <summary>Height of one line in layout units.</summary>
    public static float LineHeight(float fontSize)
    {
        float scale = SceneManager.CanvasScale;
        return Measure(CurrentRenderer, "Ag", fontSize * scale).Y / scale;
    }
}
