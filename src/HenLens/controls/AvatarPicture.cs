using HenLens.Engine;

namespace HenLens.Controls;

/// <summary>Turns avatar bytes into a round picture: centre square, soft circular edge.</summary>
public static class AvatarPicture
{
    /// <summary>The texture, or null when the bytes are not a decodable image.</summary>
    public static Texture2D? FromBytes(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length == 0) return null;
        var image = ImageCodec.Decode(bytes);
        if (image == null) return null;
        int side = Math.Min(image.width, image.height);
        int ox = (image.width - side) / 2, oy = (image.height - side) / 2;
        var px = new byte[side * side * 4];
        float r = side / 2f;
        for (int y = 0; y < side; y++)
        {
            Buffer.BlockCopy(image.rgba, ((y + oy) * image.width + ox) * 4, px, y * side * 4, side * 4);
            float dy = y + 0.5f - r;
            for (int x = 0; x < side; x++)
            {
                float dx = x + 0.5f - r;
                float edge = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int a = (y * side + x) * 4 + 3;
                px[a] = (byte)(px[a] * edge);
            }
        }
        return new Texture2D(side, side, px) { name = name };
    }
}
