using SkiaSharp;

namespace HenLens.Sandbox.Media;

/// <summary>
/// JPEGs as phone cameras write them: the pixels as the sensor saw them and an EXIF Orientation tag that says how to turn
/// them upright. A viewer that ignores the tag shows the picture turned.
/// </summary>
public static class ExifOrientation
{
    /// <summary>A JPEG whose pixels are <paramref name="upright"/> turned so that <paramref name="orientation"/> (3, 6 or 8) turns them back.</summary>
    public static byte[] Jpeg(SKBitmap upright, int orientation, int quality)
    {
        using var stored = Stored(upright, orientation);
        return WithOrientation(Art.Encode(stored, SKEncodedImageFormat.Jpeg, quality), orientation);
    }

    /// <summary>The pixels as stored: 6 means "turn 90° clockwise to view", so they are kept turned 90° the other way.</summary>
    static SKBitmap Stored(SKBitmap upright, int orientation)
    {
        var (w, h) = orientation is 6 or 8 ? (upright.Height, upright.Width) : (upright.Width, upright.Height);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        switch (orientation)
        {
            case 3: canvas.RotateDegrees(180, w / 2f, h / 2f); break;
            case 6: canvas.Translate(0, h); canvas.RotateDegrees(-90); break;
            case 8: canvas.Translate(w, 0); canvas.RotateDegrees(90); break;
            default: throw new ArgumentOutOfRangeException(nameof(orientation), orientation, "3, 6 or 8");
        }
        using (var image = SKImage.FromBitmap(upright)) canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
        // an arrow to the top of the upright picture, so a turned one is plain to see
        float u = Math.Min(upright.Width, upright.Height) / 8f, cx = upright.Width / 2f;
        using var pb = new SKPathBuilder();
        pb.MoveTo(cx, u * 0.4f);
        pb.LineTo(cx + u, u * 1.6f);
        pb.LineTo(cx - u, u * 1.6f);
        pb.Close();
        using var arrow = pb.Detach();
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawPath(arrow, white);
        canvas.Flush();
        return bmp;
    }

    /// <summary>Puts an EXIF APP1 segment with one IFD entry, Orientation, right after the start-of-image marker.</summary>
    public static byte[] WithOrientation(byte[] jpeg, int orientation)
    {
        if (jpeg.Length < 2 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) throw new ArgumentException("not a JPEG", nameof(jpeg));
        byte[] app1 =
        [
            0xFF, 0xE1, 0x00, 0x22,                         // APP1, 34 bytes after the marker
            (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0x00, 0x2A,               // big-endian TIFF
            0x00, 0x00, 0x00, 0x08,                         // IFD0 right after the header
            0x00, 0x01,                                     // one entry
            0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, // Orientation, SHORT, one value
            0x00, (byte)orientation, 0x00, 0x00,
            0x00, 0x00, 0x00, 0x00,                         // no next IFD
        ];
        var result = new byte[jpeg.Length + app1.Length];
        result[0] = 0xFF;
        result[1] = 0xD8;
        app1.CopyTo(result, 2);
        jpeg.AsSpan(2).CopyTo(result.AsSpan(2 + app1.Length));
        return result;
    }
}
