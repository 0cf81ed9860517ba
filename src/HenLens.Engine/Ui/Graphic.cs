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

    /// <summary>
    /// Multiplies <see cref="color"/> when drawing; set by a <see cref="Selectable"/>'s state transitions
    /// (highlighted, pressed, disabled) so the graphic's own colour is kept.
    /// </summary>
    public Color stateTint = Color.white;

    /// <summary>The colour to draw <paramref name="c"/> with: times the state tint and the inherited alpha.</summary>
    protected Color Tinted(in DrawContext ctx, Color c) => ctx.Fade(stateTint == Color.white ? c : c * stateTint);

    /// <summary>Draws into <paramref name="screenRect"/> (pixels, y down).</summary>
    protected internal abstract void Draw(in DrawContext ctx, Rect screenRect);

    /// <summary>Fully transparent graphics draw nothing but still take hits.</summary>
    protected internal virtual bool IsVisible => color.a > 0f;
}
