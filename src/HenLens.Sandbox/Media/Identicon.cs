/*
 * Draws a picture from the SHA-256 hash of an address: bytes 0 to 2 choose the colour, and the low
 * bits of bytes 3 to 17 switch on the 15 cells of the left three columns, which are mirrored to
 * the right.
 */
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace HenLens.Sandbox.Media;

/// <summary>A mirrored 5x5 identicon PNG, the same for the same address.</summary>
public static class Identicon
{
    public static byte[] Png(string address, int size = 256)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(address));
        var fg = SKColor.FromHsv(h[0] * 360f / 256f, 45 + h[1] % 40, 55 + h[2] % 35);
        using var bmp = new SKBitmap(size, size);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(new SKColor(240, 240, 240));
            using var p = new SKPaint { Color = fg, IsAntialias = false };
            var margin = size / 12f;
            var cell = (size - 2 * margin) / 5f;
            for (var y = 0; y < 5; y++)
                for (var x = 0; x < 3; x++)
                {
                    if ((h[3 + y * 3 + x] & 1) == 0) continue;
                    canvas.DrawRect(margin + x * cell, margin + y * cell, cell, cell, p);
                    // Column 0 is copied to 4 and column 1 to 3; column 2 is its own mirror and is
                    // painted twice in the same place.
                    canvas.DrawRect(margin + (4 - x) * cell, margin + y * cell, cell, cell, p);
                }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
