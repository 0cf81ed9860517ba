/*
 * Draws rectangles, textures and text with raylib and hands models to a RaylibModelRenderer that
 * shares its clip and draw count. BeginFrame resets the per-frame state, drawing calls follow, and
 * EndFrame closes a scissor left open. Textures are uploaded on first use inside DrawTexture and
 * remembered through a handle stored on the texture. Text picks a font cache by face, which builds
 * the needed size on demand. Each renderer has its own window number, so handles from another
 * window are recognised and replaced.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>Drawing through raylib in window pixels. Text uses DejaVu Sans.</summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    public const string RegularFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    // Lines are taller than the glyphs (raylib rasterises ascent to descent into the pixel size);
    // the same ratio as the headless renderer keeps layouts alike in both.
    const float LineHeight = 1.2f;

    readonly RaylibFontCache _regular;
    readonly RaylibFontCache _bold;
    /// <summary>
    /// One buffer serves all text calls, so its bytes must be used before the next Encode.
    /// </summary>
    readonly Utf8Scratch _utf8 = new();
    /// <summary>
    /// The clip last asked for; it stays set during SuspendClip so that ResumeClip can apply it
    /// again.
    /// </summary>
    Rect? _clip;

    static int _windows;
    /// <summary>
    /// Numbers start at 1, so a handle whose Window was left at 0 does not match the first
    /// renderers.
    /// </summary>
    readonly int _window = Interlocked.Increment(ref _windows);

    public RaylibRenderer(string regularFontPath = RegularFontPath, string boldFontPath = BoldFontPath)
    {
        _regular = new RaylibFontCache(regularFontPath);
        _bold = new RaylibFontCache(boldFontPath);
        _models = new RaylibModelRenderer(this);
    }

    readonly RaylibModelRenderer _models;

    public IModelRenderer Models => _models;

    public int DrawCalls { get; private set; }

    internal void CountDrawCall() => DrawCalls++;

    /// <summary>Lifts the scissor while something is drawn off screen (a render texture has its own size).</summary>
    internal void SuspendClip()
    {
        if (_clip != null) RL.EndScissorMode();
    }

    internal void ResumeClip()
    {
        if (_clip is not { } c) return;
        // Cleared first because SetClip returns early when the clip is unchanged, which would
        // leave the scissor off.
        _clip = null;
        SetClip(c);
    }

    /// <summary>
    /// Forgets the clip without ending a scissor, so it relies on EndFrame having closed the
    /// previous frame.
    /// </summary>
    internal void BeginFrame()
    {
        DrawCalls = 0;
        _clip = null;
    }

    internal void EndFrame()
    {
        if (_clip != null) RL.EndScissorMode();
        _clip = null;
    }

    public void SetClip(Rect? clip)
    {
        if (clip == _clip) return;
        _clip = clip;
        if (clip is not { } c)
        {
            RL.EndScissorMode();
            return;
        }
        // Rounds outwards so partly covered edge pixels stay visible: x from 10.4 to 20.2 becomes
        // 10 to 21, a width of 11. An inverted rectangle gets size 0.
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
        // For a 100x40 rectangle and radius 10 this gives 2 * 10 / 40 = 0.5; a radius of 20 or
        // more gives 1, fully round ends. Zero or negative sizes fall back to the plain rectangle
        // call.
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
        // A handle from another window refers to a texture in a different GL context, so it is
        // uploaded again even when the pixels have not changed.
        if (texture.NeedsUpload || texture.NativeHandle is RaylibTextureHandle { } stale && stale.Window != _window) Upload(texture);
        // A failed upload leaves an invalid handle, which draws nothing and is not counted.
        if (texture.NativeHandle is not RaylibTextureHandle { Valid: true } h) return;
        DrawCalls++;
        // Turns uv fractions into texels: uv (0.5, 0, 0.5, 1) on a 200x100 texture selects x 100,
        // width 100, height 100.
        var source = new Raylib_cs.Rectangle(uv.x * h.Width, uv.y * h.Height, uv.width * h.Width, uv.height * h.Height);
        RL.DrawTexturePro(h.Texture, source, dest.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
    }

    public void DrawText(string text, Vector2 position, float pixelSize, Color color) =>
        DrawText(text, position, pixelSize, color, FontFace.Regular);

    public void DrawText(string text, Vector2 position, float pixelSize, Color color, FontFace face)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        int size = RaylibFontCache.PixelSize(pixelSize);
        var font = Cache(face).Get(text, size);
        DrawCalls++;
        // Whole pixels keep the glyphs of an integer-sized atlas sharp.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y + size * (LineHeight - 1f) / 2f));
        fixed (byte* utf8 = _utf8.Encode(text))
            RL.DrawTextEx(font, (sbyte*)utf8, at, size, 0f, color.ToRaylib());
    }

    public Vector2 MeasureText(string text, float pixelSize) => MeasureText(text, pixelSize, FontFace.Regular);

    /// <summary>
    /// Uses the same rounded size and font as DrawText, so the width matches what is drawn. The
    /// height comes from LineHeight, not from raylib; empty or null text at 20 px measures (0, 24),
    /// so an empty line keeps its height.
    /// </summary>
    public Vector2 MeasureText(string text, float pixelSize, FontFace face)
    {
        int size = RaylibFontCache.PixelSize(pixelSize);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size * LineHeight);
        var font = Cache(face).Get(text, size);
        Vector2 measured;
        fixed (byte* utf8 = _utf8.Encode(text))
            measured = RL.MeasureTextEx(font, (sbyte*)utf8, size, 0f);
        return new Vector2(measured.X, size * LineHeight);
    }

    RaylibFontCache Cache(FontFace face) => face == FontFace.Bold ? _bold : _regular;

    /// <summary>
    /// Ends each path with MarkUploaded, even on failure, so the texture carries a handle for this
    /// window and DrawTexture can decide from that alone.
    /// </summary>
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
        // Updating in place needs the same window, size and mipmap setting, since raylib's update
        // overwrites existing storage and cannot resize it.
        if (texture.NativeHandle is RaylibTextureHandle { Valid: true, Unloaded: false } old
            && old.Window == _window && old.Width == w && old.Height == h && old.Mipmaps == texture.mipmaps)
        {
            RL.UpdateTexture(old.Texture, pixels);
            // The update writes only the base level, so the smaller levels must be rebuilt or they
            // would show the old picture.
            if (old.Mipmaps) RL.GenTextureMipmaps(ref old.Texture);
            texture.MarkUploaded(old, onGpu: true);
            return;
        }

        var handle = new RaylibTextureHandle { Window = _window, Width = w, Height = h, Mipmaps = texture.mipmaps };
        // The array is pinned just for the upload; the image borrows its memory, so it must not be
        // unloaded through raylib.
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data, Width = w, Height = h, Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            handle.Texture = RL.LoadTextureFromImage(image);
        }
        handle.Valid = RL.IsTextureValid(handle.Texture);
        if (handle.Valid)
        {
            if (handle.Mipmaps) RL.GenTextureMipmaps(ref handle.Texture);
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
        // Texture ids belong to one GL context, so freeing another window's handle here could
        // delete an unrelated texture.
        if (handle is not RaylibTextureHandle h || h.Unloaded || h.Window != _window) return;
        h.Unloaded = true;
        if (h.Valid) RL.UnloadTexture(h.Texture);
    }

    /// <summary>
    /// Must run while the window is still open, because the unload calls need its GL context.
    /// </summary>
    public void Dispose()
    {
        _models.Dispose();
        _regular.Dispose();
        _bold.Dispose();
    }
}
