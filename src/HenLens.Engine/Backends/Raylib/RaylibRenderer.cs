/*
 * Draws rectangles, textures and text for one window, between BeginFrame and EndFrame. It keeps
 * the current clip so that raylib's scissor changes only when the clip does, and counts draw calls
 * from zero each frame. Textures go to the GPU on their first draw, and again when their pixels or
 * the window change; text goes through the line texture cache. GPU handles carry the window's
 * number, which decides whether they may be used or freed here.
 */
using System.Numerics;
using HenLens.Engine.Ui.Typography;
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>Drawing through raylib in window pixels. Text is shaped, with DejaVu Sans first and the Noto fonts after it, and drawn from line textures.</summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    readonly TextShaper _shaper;
    readonly RaylibLineTextures _lines;
    Rect? _clip;

    /// <summary>
    /// Counted up atomically across renderers, so the first window is 1 and a handle whose Window
    /// was left at 0 does not match it.
    /// </summary>
    static int _windows;
    readonly int _window = Interlocked.Increment(ref _windows);

    /// <param name="shaper">the fonts to draw with; the machine's by default</param>
    public RaylibRenderer(TextShaper? shaper = null)
    {
        // Measuring and the line textures share this shaper, so a measured width and the drawn
        // line come from the same fonts.
        _shaper = shaper ?? TextShaper.Shared;
        _lines = new RaylibLineTextures(_shaper);
        _models = new RaylibModelRenderer(this);
    }

    readonly RaylibModelRenderer _models;

    public IModelRenderer Models => _models;

    public int DrawCalls { get; private set; }

    internal void CountDrawCall() => DrawCalls++;

    /// <summary>Lifts the scissor while something is drawn off screen (a render texture has its own size).</summary>
    internal void SuspendClip()
    {
        // The clip stays in the field, since ResumeClip needs it to open the scissor again.
        if (_clip != null) RL.EndScissorMode();
    }

    internal void ResumeClip()
    {
        if (_clip is not { } c) return;
        // Without clearing the field first, SetClip would see an unchanged clip and return before
        // opening the scissor.
        _clip = null;
        SetClip(c);
    }

    internal void BeginFrame()
    {
        DrawCalls = 0;
        _clip = null;
        _lines.BeginFrame();
    }

    internal void EndFrame()
    {
        if (_clip != null) RL.EndScissorMode();
        _clip = null;
    }

    public void SetClip(Rect? clip)
    {
        // Also keeps EndScissorMode from being called when no scissor is open: null after null
        // stops here.
        if (clip == _clip) return;
        _clip = clip;
        if (clip is not { } c)
        {
            RL.EndScissorMode();
            return;
        }
        // Rounds outwards so partly covered edge pixels stay visible: x from 10.4 to 20.2 becomes
        // 10 to 21, 11 pixels wide.
        int x0 = (int)MathF.Floor(c.x), y0 = (int)MathF.Floor(c.y);
        int x1 = (int)MathF.Ceiling(c.xMax), y1 = (int)MathF.Ceiling(c.yMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void FillRect(Rect rect, Color color)
    {
        DrawCalls++;
        RL.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        DrawCalls++;
        // A 100x40 rectangle with radius 10 gives 2 * 10 / 40 = 0.5; radius 30 gives 1.5, held at
        // 1, which makes the short ends half circles.
        float shortSide = MathF.Min(rect.width, rect.height);
        // raylib's roundness is the corner radius relative to half the shorter side.
        float roundness = shortSide <= 0 ? 0 : Math.Clamp(2f * radius / shortSide, 0f, 1f);
        if (roundness <= 0) RL.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());
        else RL.DrawRectangleRounded(rect.ToRaylib(), roundness, 0, color.ToRaylib());
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
        DrawCalls++;
        RL.DrawRectangleLinesEx(rect.ToRaylib(), thickness, color.ToRaylib());
    }

    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint)
    {
        // A handle from another window names a texture in that window's GL context, so the picture
        // is uploaded again even if its pixels are unchanged.
        if (texture.NeedsUpload || texture.NativeHandle is RaylibTextureHandle { } stale && stale.Window != _window) Upload(texture);
        // Failed uploads and dropped pixels leave an invalid handle, which draws nothing and is
        // not counted.
        if (texture.NativeHandle is not RaylibTextureHandle { Valid: true } h) return;
        DrawCalls++;
        var source = new Raylib_cs.Rectangle(uv.x * h.Width, uv.y * h.Height, uv.width * h.Width, uv.height * h.Height);
        RL.DrawTexturePro(h.Texture, source, dest.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
    }

    public void DrawText(string text, Vector2 position, float pixelSize, Color color) =>
        DrawText(text, position, pixelSize, color, FontFace.Regular);

    public void DrawText(string text, Vector2 position, float pixelSize, Color color, FontFace face)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        int size = RaylibLineTextures.PixelSize(pixelSize);
        DrawCalls += Math.Max(1, _lines.Draw(text, position, size, face, color));
    }

    public Vector2 MeasureText(string text, float pixelSize) => MeasureText(text, pixelSize, FontFace.Regular);

    public Vector2 MeasureText(string text, float pixelSize, FontFace face)
    {
        // The same rounding and limits as DrawText, so layout matches what is drawn: 13.6 measures
        // as 14. Empty text still has a full line's height.
        int size = RaylibLineTextures.PixelSize(pixelSize);
        float height = size * TextShaper.LineHeightRatio;
        if (string.IsNullOrEmpty(text)) return new Vector2(0, height);
        return new Vector2(_shaper.Width(text, size, face), height);
    }

    /// <summary>Line textures held now, and their bytes.</summary>
    internal (int count, long bytes) LineTextures => (_lines.Count, _lines.Bytes);

    void Upload(Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        var pixels = texture.PixelsForUpload();
        if (pixels == null)
        {
            // Dropped after an earlier upload: nothing to make it from, so it draws nothing from now on.
            texture.MarkUploaded(new RaylibTextureHandle { Window = _window, Width = w, Height = h, Mipmaps = texture.mipmaps }, onGpu: false);
            return;
        }
        // Same window, size and mipmap setting: the pixels are replaced in place and the GPU
        // texture is kept.
        if (texture.NativeHandle is RaylibTextureHandle { Valid: true, Unloaded: false } old
            && old.Window == _window && old.Width == w && old.Height == h && old.Mipmaps == texture.mipmaps)
        {
            RL.UpdateTexture(old.Texture, pixels);
            // The update writes only the base level, so the smaller ones must be made again from
            // it.
            if (old.Mipmaps) RL.GenTextureMipmaps(ref old.Texture);
            texture.MarkUploaded(old, onGpu: true);
            return;
        }

        var handle = new RaylibTextureHandle { Window = _window, Width = w, Height = h, Mipmaps = texture.mipmaps };
        // Small pictures bring their levels along: cheaper than the GPU's own generation under software GL.
        int levels = 1;
        // A prepared chain wins, then one built here for small pictures; otherwise levels stays 1
        // and the GPU makes them below. The cast to long keeps a large width times height from
        // overflowing.
        if (handle.Mipmaps && texture.PreparedMipChain(out int prepared) is { } chain)
        {
            pixels = chain;
            levels = prepared;
        }
        else if (handle.Mipmaps && (long)w * h <= MipChain.MaxPixelsAtUpload) pixels = MipChain.Build(pixels, w, h, out levels);
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data, Width = w, Height = h, Mipmaps = levels,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            handle.Texture = RL.LoadTextureFromImage(image);
        }
        handle.Valid = RL.IsTextureValid(handle.Texture);
        if (handle.Valid)
        {
            if (handle.Mipmaps && levels == 1) RL.GenTextureMipmaps(ref handle.Texture);
            RL.SetTextureFilter(handle.Texture, handle.Mipmaps ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(handle.Texture, Raylib_cs.TextureWrap.Clamp);
        }
        else
        {
            Log.Error($"Texture upload failed: '{texture.name}' {w}x{h}");
        }
        texture.MarkUploaded(handle, onGpu: handle.Valid);
    }

    /// <summary>Frees the GPU texture behind a handle this renderer made.</summary>
    internal void Release(object handle)
    {
        // A second release does nothing, and another window's handle is left alone because its id
        // could name a different texture in this context.
        if (handle is not RaylibTextureHandle h || h.Unloaded || h.Window != _window) return;
        h.Unloaded = true;
        if (h.Valid) RL.UnloadTexture(h.Texture);
    }

    public void Dispose()
    {
        // Both free GPU objects, so this must run while the window's GL context is still open.
        _models.Dispose();
        _lines.Dispose();
    }
}
