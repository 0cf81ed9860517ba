using HenLens.Engine;

namespace HenLens.Theme;

/// <summary>The last frame of the animated logo as a still picture, for the login view.</summary>
public static class LogoStill
{
    static Texture2D? _still { get => _stillSlot.Value; set => _stillSlot.Value = value; }
    static readonly PerPlayer<Texture2D?> _stillSlot = new();
    static bool _tried { get => _triedSlot.Value; set => _triedSlot.Value = value; }
    static readonly PerPlayer<bool> _triedSlot = new();

    public static Texture2D? Get()
    {
        if (_tried) return _still;
        _tried = true;
        using var decoder = GifDecoder.OpenFile(Path.Combine(Application.assetsPath, "Logo.gif"));
        if (decoder == null) return null;
        while (decoder.DecodeNext()) { }
        var last = decoder.frames[^1];
        // Cached for the life of the process, so it may be drawn in a later window too.
        _still = new Texture2D(last.width, last.height, (byte[])last.rgba.Clone()) { name = "logo still", keepPixels = true };
        return _still;
    }
}
