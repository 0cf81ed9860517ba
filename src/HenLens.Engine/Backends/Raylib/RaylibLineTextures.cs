using System.Numerics;
using HenLens.Engine.Ui.Typography;
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// Shaped lines as GPU textures, one per text, face and integer pixel size: a line is shaped and drawn
/// once, and every later frame draws it as one or two quads. The least recently drawn ones go once the
/// textures pass a budget, never one drawn in the current frame.
/// </summary>
internal sealed unsafe class RaylibLineTextures : IDisposable
{
    public const int MinSize = 4;
    public const int MaxSize = 256;

    /// <summary>GPU memory the line textures may hold before old ones go.</summary>
    public const long BudgetBytes = 48L * 1024 * 1024;

    sealed class Entry
    {
        public Raylib_cs.Texture2D Coverage;
        public Raylib_cs.Texture2D Colour;
        public bool HasCoverage, HasColour;
        public int OffsetX, OffsetY, Bytes;
        public long LastFrame;
    }

    readonly TextShaper _shaper;
    readonly Dictionary<(string, int, FontFace), Entry> _entries = new();
    long _bytes, _frame;

    public RaylibLineTextures(TextShaper shaper) => _shaper = shaper;

    public int Count => _entries.Count;
    public long Bytes => _bytes;

    public static int PixelSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);

    public void BeginFrame() => _frame++;

    /// <summary>Draws a line with its top left at <paramref name="position"/>; the number of quads drawn.</summary>
    public int Draw(string text, Vector2 position, int size, FontFace face, Color color)
    {
        var key = (text, size, face);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = Make(text, size, face);
            _entries[key] = entry;
            _bytes += entry.Bytes;
            if (_bytes > BudgetBytes) Evict();
        }
        entry.LastFrame = _frame;
        // Whole pixels keep the glyphs as sharp as they were drawn.
        var at = new Vector2(MathF.Round(position.X) + entry.OffsetX, MathF.Round(position.Y) + entry.OffsetY);
        int quads = 0;
        if (entry.HasCoverage)
        {
            RL.DrawTextureV(entry.Coverage, at, color.ToRaylib());
            quads++;
        }
        if (entry.HasColour)
        {
            // Emoji keep their own colours; only the text's fading applies.
            RL.DrawTextureV(entry.Colour, at, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)MathF.Round(color.a * 255f), 0, 255)));
            quads++;
        }
        return quads;
    }

    Entry Make(string text, int size, FontFace face)
    {
        var line = _shaper.Shape(text, face);
        var raster = LineRaster.Render(line, size, _shaper.EmPerPixelSize, _shaper.BaselineRatio);
        var entry = new Entry { OffsetX = raster.OffsetX, OffsetY = raster.OffsetY, Bytes = raster.Bytes };
        if (line.Runs.Any(r => !r.IsColor && r.Glyphs.Length > 0))
            entry.HasCoverage = Upload(raster.Coverage, raster.Width, raster.Height, Raylib_cs.PixelFormat.UncompressedGrayAlpha, out entry.Coverage);
        if (raster.Colour != null)
            entry.HasColour = Upload(raster.Colour, raster.Width, raster.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, out entry.Colour);
        return entry;
    }

    static bool Upload(byte[] pixels, int width, int height, Raylib_cs.PixelFormat format, out Raylib_cs.Texture2D texture)
    {
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
            texture = RL.LoadTextureFromImage(image);
        }
        if (!RL.IsTextureValid(texture))
        {
            Log.Error($"Text texture upload failed: {width}x{height}");
            return false;
        }
        RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, Raylib_cs.TextureWrap.Clamp);
        return true;
    }

    void Evict()
    {
        foreach (var (key, entry) in _entries.OrderBy(e => e.Value.LastFrame).ToList())
        {
            if (_bytes <= BudgetBytes * 3 / 4 || entry.LastFrame == _frame) break;
            Unload(entry);
            _entries.Remove(key);
            _bytes -= entry.Bytes;
        }
    }

    static void Unload(Entry entry)
    {
        if (entry.HasCoverage) RL.UnloadTexture(entry.Coverage);
        if (entry.HasColour) RL.UnloadTexture(entry.Colour);
        entry.HasCoverage = entry.HasColour = false;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
        _bytes = 0;
    }
}
