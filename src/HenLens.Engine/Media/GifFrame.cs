namespace HenLens.Engine;

/// <summary>One composed frame of an animation: the whole canvas as RGBA, and how long it shows.</summary>
public sealed class GifFrame
{
    public GifFrame(int index, byte[] rgba, int width, int height, int delayMs)
    {
        this.index = index;
        this.rgba = rgba;
        this.width = width;
        this.height = height;
        this.delayMs = delayMs;
        canvas = rgba;
    }

    public int index { get; }
    public byte[] rgba { get; }
    public int width { get; }
    public int height { get; }
    public int delayMs { get; }

    internal Texture2D? texture;

    /// <summary>The codec's whole canvas, which later frames are composed onto; the shown pixels when they are the same size.</summary>
    internal byte[] canvas { get; init; } = null!;

    /// <summary>The frame as a texture, made on first use and kept until the decoder is released.
    /// The frame holds the pixels anyway, so the texture keeps them at no cost and can be made again.</summary>
    public Texture2D Texture => texture ??= new Texture2D(width, height, rgba) { name = $"gif frame {index}", mipmaps = false, keepPixels = true };
}
