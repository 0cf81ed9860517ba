namespace HenLens.Engine.Ui;

/// <summary>
/// A filled rectangle (optionally with rounded corners and an outline) or a texture tinted by
/// <see cref="Graphic.color"/>. <see cref="fillAmount"/> fills from the left, for progress bars.
/// </summary>
public class Image : Graphic
{
    float _fillAmount = 1f;
    Texture2D? _sprite;
    bool _preserveAspect;
    float _radius;
    float _outlineWidth;
    Color _outlineColor = Color.black;

    /// <summary>The texture to draw; none draws a plain rectangle of the colour.</summary>
    public Texture2D? sprite { get => _sprite; set => SetTexture(ref _sprite, value); }

    public override Texture2D? mainTexture => _sprite;

    /// <summary>Fits the texture inside the rectangle keeping its proportions (centred).</summary>
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetDirty(); } } }

    /// <summary>Corner radius in layout units (plain rectangles only).</summary>
    public float radius { get => _radius; set { if (_radius != value) { _radius = value; SetDirty(); } } }

    /// <summary>Outline thickness in layout units; 0 draws none.</summary>
    public float outlineWidth { get => _outlineWidth; set { if (_outlineWidth != value) { _outlineWidth = value; SetDirty(); } } }

    public Color outlineColor { get => _outlineColor; set { if (_outlineColor != value) { _outlineColor = value; SetDirty(); } } }

    /// <summary>Part of the width drawn, from the left: 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (value == _fillAmount) return;
            _fillAmount = value;
            SetDirty();
        }
    }

    protected internal override bool IsVisible => color.a > 0f || (outlineWidth > 0f && outlineColor.a > 0f);

    internal override bool HidesItsRect => sprite == null && radius <= 0f && _fillAmount >= 1f && color.a >= 1f && stateTint.a >= 1f;

    internal override bool DrawsOnlyInItsRect => true;

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        var r = ctx.renderer;
        if (color.a > 0f && _fillAmount > 0f)
        {
            var c = Tinted(ctx, color);
            if (sprite != null)
            {
                var dest = screenRect;
                if (preserveAspect) dest = FitAspect(screenRect, sprite.width / (float)sprite.height);
                var uv = new Rect(0, 0, 1, 1);
                if (_fillAmount < 1f)
                {
                    dest = dest with { width = dest.width * _fillAmount };
                    uv = uv with { width = _fillAmount };
                }
                r.DrawTexture(sprite, dest, uv, c);
            }
            else
            {
                var dest = _fillAmount < 1f ? screenRect with { width = screenRect.width * _fillAmount } : screenRect;
                if (radius > 0f) r.FillRoundedRect(dest, MathF.Min(radius * ctx.scale, MathF.Min(dest.width, dest.height) / 2f), c);
                else r.FillRect(dest, c);
            }
        }
        if (outlineWidth > 0f && outlineColor.a > 0f)
            r.DrawRectOutline(screenRect, outlineWidth * ctx.scale, Tinted(ctx, outlineColor));
    }

    /// <summary>The largest rectangle of the given aspect (width / height) centred inside <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0f || r.height <= 0f) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }
}
