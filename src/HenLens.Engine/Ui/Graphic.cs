namespace HenLens.Engine.Ui;

/// <summary>What a graphic needs to draw itself.</summary>
public readonly struct DrawContext
{
    public readonly IRenderer renderer;
    /// <summary>Screen pixels per layout unit.</summary>
    public readonly float scale;
    /// <summary>Opacity inherited from canvas groups.</summary>
    public readonly float alpha;

    public DrawContext(IRenderer renderer, float scale, float alpha)
    {
        this.renderer = renderer;
        this.scale = scale;
        this.alpha = alpha;
    }

    public Color Fade(Color c) => alpha >= 1f ? c : c.WithAlpha(c.a * alpha);
}

/// <summary>A component that draws into its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    /// <summary>Receives pointer hits (and blocks what lies below).</summary>
    public bool raycastTarget = true;

    /// <summary>Draws into <paramref name="screenRect"/> (pixels, y down).</summary>
    protected internal abstract void Draw(in DrawContext ctx, Rect screenRect);

    /// <summary>Fully transparent graphics draw nothing but still take hits.</summary>
    protected internal virtual bool IsVisible => color.a > 0f;
}
