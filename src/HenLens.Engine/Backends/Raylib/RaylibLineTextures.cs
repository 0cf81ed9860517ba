using System.Numerics;
using HenLens.Engine.Ui.Typography;
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// Shaped lines as GPU textures, one per text, face and integer pixel size: a line is shaped and drawn
/// once, and every later frame draws it as one quad. A line with colour glyphs (emoji) is one RGBA picture with
/// the text's glyphs already in the text's colour, made per colour it is drawn in from the raster it keeps: one
/// texture switch and one quad, as a plain line, not a second layer over the first. The least recently drawn
/// ones go once the textures pass a budget, never one drawn in the current frame.
/// </summary>
internal sealed unsafe class RaylibLineTextures : IDisposable
{
    public const int MinSize = 4;
    public const int MaxSize = 256;

    /// <summary>GPU memory the line textures may hold before old ones go.</summary>
    public const long BudgetBytes = 48L * 1024 * 1024;

    /// <summary>Colours one line with colour glyphs keeps pictures in at once (a link and its hover colour, say).</summary>
    const int MostColoursPerLine = 3;

    sealed class Entry
    {
        public Raylib_cs.Texture2D Coverage;
        public bool HasCoverage;
        /// <summary>The pixels of a line with colour glyphs, kept to make its picture in another text colour.</summary>
        public LineRaster? Mixed;
        /// <summary>Its pictures by text colour (RGB), the most recently made last.</summary>
        public List<(int rgb, Raylib_cs.Texture2D texture)>? Pictures;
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
        if (entry.Mixed != null)
        {
            if (!PictureFor(entry, color, out var picture)) return 0;
            // The colours are in the picture (emoji keep their own); only the text's fading applies.
            RL.DrawTextureV(picture, at, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, ToByte(color.a)));
            return 1;
        }
        if (!entry.HasCoverage) return 0;
        RL.DrawTextureV(entry.Coverage, at, color.ToRaylib());
        return 1;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    bool PictureFor(Entry entry, Color color, out Raylib_cs.Texture2D picture)
    {
        int rgb = ToByte(color.r) << 16 | ToByte(color.g) << 8 | ToByte(color.b);
        var pictures = entry.Pictures ??= new();
        foreach (var (made, texture) in pictures)
            if (made == rgb) { picture = texture; return true; }
        var raster = entry.Mixed!;
        if (!Upload(raster.Composite(color), raster.Width, raster.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, out picture)) return false;
        if (pictures.Count >= MostColoursPerLine)
        {
            RL.UnloadTexture(pictures[0].texture);
            pictures.RemoveAt(0);
        }
        else
        {
            int bytes = raster.Width * raster.Height * 4;
            entry.Bytes += bytes;
            _bytes += bytes;
        }
        pictures.Add((rgb, picture));
        return true;
    }

    Entry Make(string text, int size, FontFace face)
    {
        var line = _shaper.Shape(text, face);
        var raster = LineRaster.Render(line, size, _shaper.EmPerPixelSize, _shaper.BaselineRatio);
        var entry = new Entry { OffsetX = raster.OffsetX, OffsetY = raster.OffsetY, Bytes = raster.Bytes };
        if (raster.Colour != null)
            entry.Mixed = raster; // its pictures are made as it is drawn, in the colours it is drawn in
        else if (line.Runs.Any(r => !r.IsColor && r.Glyphs.Length > 0))
            entry.HasCoverage = Upload(raster.Coverage, raster.Width, raster.Height, Raylib_cs.PixelFormat.UncompressedGrayAlpha, out entry.Coverage);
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
        if (entry.Pictures != null)
            foreach (var (_, texture) in entry.Pictures) RL.UnloadTexture(texture);
        entry.Pictures = null;
        entry.Mixed = null;
        entry.HasCoverage = false;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
        _bytes = 0;
    }
}
