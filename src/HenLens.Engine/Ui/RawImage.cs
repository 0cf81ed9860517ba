namespace HenLens.Engine.Ui;

/// <summary>A texture drawn as is (part <see cref="uvRect"/> of it), tinted by the colour; no texture draws the colour.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;

    /// <summary>The part of the texture shown, 0..1 with y down.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        var c = Tinted(ctx, color);
        if (texture != null) ctx.renderer.DrawTexture(texture, screenRect, uvRect, c);
        else ctx.renderer.FillRect(screenRect, c);
    }
}
