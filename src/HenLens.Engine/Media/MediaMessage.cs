using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine;

/// <summary>A short line across the middle of a media rectangle, on a dark band: what a player shows when its work cannot play.</summary>
public static class MediaMessage
{
    public static void Draw(in DrawContext ctx, Rect area, string text)
    {
        var r = ctx.renderer;
        float px = 30f * ctx.scale;
        var size = r.MeasureText(text, px);
        if (size.X > area.width * 0.9f && size.X > 0)
        {
            px *= area.width * 0.9f / size.X;
            size = r.MeasureText(text, px);
        }
        var band = new Rect(area.x, area.center.Y - size.Y, area.width, size.Y * 2f);
        r.FillRect(band, ctx.Fade(new Color(0f, 0f, 0f, 0.7f)));
        r.DrawText(text, new Vector2(area.center.X - size.X / 2f, area.center.Y - size.Y / 2f), px, ctx.Fade(Color.white));
    }
}
