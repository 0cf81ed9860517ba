namespace HenLens.Engine.Ui;

/// <summary>What a graphic needs to draw itself.</summary>
public readonly struct DrawContext
{
    public readonly IRenderer renderer;
    /// <summary>Screen pixels per layout unit of the graphic's own space (a scaled parent included).</summary>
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
    Color _color = Color.white;
    bool _raycastTarget = true;
    Color _stateTint = Color.white;

    public Color color { get => _color; set { if (_color != value) { SceneThread.Check(gameObject, GetType().Name); _color = value; SetDirty(); } } }

    /// <summary>Receives pointer hits (and blocks what lies below).</summary>
    public bool raycastTarget { get => _raycastTarget; set { if (_raycastTarget != value) { _raycastTarget = value; SetDirty(); } } }

    /// <summary>
    /// Multiplies <see cref="color"/> when drawing; set by a <see cref="Selectable"/>'s state transitions
    /// (highlighted, pressed, disabled) so the graphic's own colour is kept.
    /// </summary>
    public Color stateTint { get => _stateTint; set { if (_stateTint != value) { _stateTint = value; SetDirty(); } } }

    /// <summary>Marks what this graphic shows as changed: the next frame is drawn if it is on screen.</summary>
    public void SetDirty()
    {
        SceneThread.Check(gameObject, GetType().Name);
        if (isLive) Player.RequestRedraw();
    }

    internal override bool AffectsDrawing => true;

    /// <summary>The texture drawn, if any; while a live graphic shows it, it stays on the GPU.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>Changes the texture a graphic draws, keeping the registry's count of who uses which texture.</summary>
    protected void SetTexture(ref Texture2D? field, Texture2D? value)
    {
        if (ReferenceEquals(field, value)) return;
        if (!destroyQueued && !IsDestroyed)
        {
            TextureRegistry.Unuse(field);
            TextureRegistry.Use(value);
        }
        field = value;
        SetDirty();
    }

    internal override void OnDestroyQueued() => TextureRegistry.Unuse(mainTexture);

    /// <summary>The colour to draw <paramref name="c"/> with: times the state tint and the inherited alpha.</summary>
    protected Color Tinted(in DrawContext ctx, Color c) => ctx.Fade(stateTint == Color.white ? c : c * stateTint);

    /// <summary>Draws into <paramref name="screenRect"/> (pixels, y down).</summary>
    protected internal abstract void Draw(in DrawContext ctx, Rect screenRect);

    /// <summary>Whether drawn whole it hides every pixel of its rectangle (an opaque plain fill), so what lies wholly beneath need not be drawn.</summary>
    internal virtual bool HidesItsRect => false;

    /// <summary>Whether it draws nothing outside its rectangle and nothing but pixels, so it may be left out where something opaque hides it.</summary>
    internal virtual bool DrawsOnlyInItsRect => false;

    /// <summary>Fully transparent graphics draw nothing but still take hits.</summary>
    protected internal virtual bool IsVisible => color.a > 0f;
}
