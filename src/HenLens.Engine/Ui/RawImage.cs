namespace HenLens.Engine.Ui;

/// <summary>A texture drawn as is (part <see cref="uvRect"/> of it), tinted by the colour; no texture draws the colour.</summary>
public sealed class RawImage : Graphic
{
    Texture2D? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture { get => _texture; set => SetTexture(ref _texture, value); }

    public override Texture2D? mainTexture => _texture;

    /// <summary>The part of the texture shown, 0..1 with y down.</summary>
    public Rect uvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetDirty(); } } }

    internal override bool HidesItsRect => texture == null && color.a >= 1f && stateTint.a >= 1f;

    internal override bool DrawsOnlyInItsRect => true;

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        var c = Tinted(ctx, color);
        if (texture != null) ctx.renderer.DrawTexture(texture, screenRect, uvRect, c);
        else ctx.renderer.FillRect(screenRect, c);
    }
}
