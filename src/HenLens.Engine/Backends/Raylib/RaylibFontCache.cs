using SkiaSharp;
using RL = Raylib_cs.Raylib;

namespace HenLens.Engine.Backends.Raylib;

/// <summary>
/// One TrueType face rasterised by raylib at each integer pixel size in use. The glyph set starts
/// with the common ranges and grows when a text needs more: the new codepoints are added and each
/// size is rebuilt the next time it is used. Codepoints the face lacks are never added (raylib
/// draws its fallback glyph for them), so unusual text does not rebuild fonts over and over.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    public const int MinSize = 4;
    public const int MaxSize = 256;

    /// <summary>Beyond this many glyphs a face stops growing (each rebuild rasterises them all).</summary>
    public const int MaxCodepoints = 8192;

    static readonly (int first, int last)[] InitialRanges =
    {
        (0x20, 0x7E),     // Basic Latin
        (0xA0, 0xFF),     // Latin-1
        (0x100, 0x17F),   // Latin Extended-A
        (0x2000, 0x206F), // General Punctuation
        (0x20A0, 0x20BF), // Currency symbols
        (0x2190, 0x21FF), // Arrows
        (0xA729, 0xA729), // tez sign
    };

    sealed class SizedFont
    {
        public Raylib_cs.Font Font;
        public int Version;
        public bool Owned;
    }

    readonly string _path;
    readonly SKTypeface? _typeface;
    readonly SKFont? _face;
    readonly HashSet<int> _codepoints = new();
    readonly HashSet<int> _known = new();
    readonly List<int> _ordered = new();
    readonly Dictionary<int, SizedFont> _sizes = new();
    int _version;
    bool _warnedMissingFile;
    bool _warnedFull;

    public RaylibFontCache(string path)
    {
        _path = path;
        if (File.Exists(path))
        {
            _typeface = SKTypeface.FromFile(path);
            if (_typeface != null) _face = new SKFont(_typeface, 12f, 1f, 0f);
        }
        foreach (var (first, last) in InitialRanges)
            for (int cp = first; cp <= last; cp++) TryAdd(cp);
    }

    public string Path => _path;
    public int CodepointCount => _codepoints.Count;
    public int LoadedSizes => _sizes.Count;

    public static int PixelSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);

    /// <summary>The font for a pixel size, with every glyph <paramref name="text"/> needs that the face has.</summary>
    public Raylib_cs.Font Get(string text, int size)
    {
        AddCodepointsOf(text);
        if (!_sizes.TryGetValue(size, out var sized))
        {
            sized = new SizedFont { Version = -1 };
            _sizes[size] = sized;
        }
        if (sized.Version != _version) Rebuild(sized, size);
        return sized.Font;
    }

    void AddCodepointsOf(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x7F) continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            if (!_known.Contains(cp)) TryAdd(cp);
        }
    }

    void TryAdd(int cp)
    {
        _known.Add(cp);
        if (_face != null && !_face.ContainsGlyph(cp)) return;
        if (_codepoints.Count >= MaxCodepoints)
        {
            if (!_warnedFull) Log.Warning($"Font {System.IO.Path.GetFileName(_path)}: glyph set full ({MaxCodepoints}); further characters draw as '?'");
            _warnedFull = true;
            return;
        }
        _codepoints.Add(cp);
        _ordered.Add(cp);
        _version++;
    }

    void Rebuild(SizedFont sized, int size)
    {
        Unload(sized);
        sized.Version = _version;
        if (_face == null)
        {
            if (!_warnedMissingFile) Log.Error($"Font not found: {_path} (install fonts-dejavu-core); using raylib's built-in font");
            _warnedMissingFile = true;
            sized.Font = RL.GetFontDefault();
            return;
        }
        var codepoints = _ordered.ToArray();
        var font = RL.LoadFontEx(_path, size, codepoints, codepoints.Length);
        if (!RL.IsFontValid(font))
        {
            Log.Error($"Font {_path} failed to load at {size} px; using raylib's built-in font");
            sized.Font = RL.GetFontDefault();
            return;
        }
        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        sized.Font = font;
        sized.Owned = true;
    }

    static void Unload(SizedFont sized)
    {
        if (sized.Owned) RL.UnloadFont(sized.Font);
        sized.Owned = false;
    }

    public void Dispose()
    {
        foreach (var sized in _sizes.Values) Unload(sized);
        _sizes.Clear();
        _face?.Dispose();
        _typeface?.Dispose();
    }
}
