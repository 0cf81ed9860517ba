using SkiaSharp;
using HB = HarfBuzzSharp;

namespace HenLens.Engine.Ui.Typography;

/// <summary>
/// One font file as both libraries see it: HarfBuzz shapes with it in font units (no hinting, so one
/// shaping serves every size), SkiaSharp draws its glyphs, colour ones included.
/// </summary>
internal sealed class FontFile : IDisposable
{
    readonly HB.Blob _blob;
    readonly HB.Face _face;
    readonly HB.Font _font;
    SKTypeface? _typeface;

    public string Path { get; }
    public int Index { get; }
    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, in ems.</summary>
    public float Ascent { get; }
    /// <summary>Below the baseline, in ems (positive).</summary>
    public float Descent { get; }
    /// <summary>Draws its glyphs in their own colours (bitmap or layered emoji), not in the text's.</summary>
    public bool IsColor { get; }

    FontFile(string path, int index, HB.Blob blob, HB.Face face)
    {
        Path = path;
        Index = index;
        _blob = blob;
        _face = face;
        _font = new HB.Font(face);
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        _font.SetScale(UnitsPerEm, UnitsPerEm);
        if (_font.TryGetHorizontalFontExtents(out var extents))
        {
            Ascent = extents.Ascender / (float)UnitsPerEm;
            Descent = -extents.Descender / (float)UnitsPerEm;
        }
        if (Ascent + Descent <= 0)
        {
            Ascent = 0.8f;
            Descent = 0.2f;
        }
        IsColor = face.HasColorPng || face.HasColorLayers;
    }

    /// <summary>The face, or null when the file is missing or no font (the caller logs).</summary>
    public static FontFile? TryOpen(string path, int index = 0)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var blob = HB.Blob.FromFile(path);
            if (blob.Length == 0 || index >= Math.Max(1, blob.FaceCount))
            {
                blob.Dispose();
                return null;
            }
            var face = new HB.Face(blob, index);
            if (face.GlyphCount == 0)
            {
                face.Dispose();
                blob.Dispose();
                return null;
            }
            return new FontFile(path, index, blob, face);
        }
        catch (Exception e)
        {
            Log.Warning($"Font {path} could not be read: {e.Message}");
            return null;
        }
    }

    public HB.Font Shaping => _font;

    public bool Has(int codepoint) => _font.TryGetNominalGlyph(codepoint, out uint glyph) && glyph != 0;

    /// <summary>Skia's view of the same face, opened when something is first drawn with it.</summary>
    public SKTypeface? Typeface
    {
        get
        {
            if (_typeface == null)
            {
                _typeface = SKTypeface.FromFile(Path, Index);
                if (_typeface == null) Log.Warning($"Font {Path} could not be opened for drawing");
            }
            return _typeface;
        }
    }

    public void Dispose()
    {
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        _typeface?.Dispose();
    }
}
