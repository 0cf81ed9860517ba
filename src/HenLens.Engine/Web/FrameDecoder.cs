using System.Buffers;
using System.Collections.Concurrent;
using SkiaSharp;

namespace HenLens.Engine.Web;

/// <summary>
/// Decodes the screencast's JPEG frames into RGBA buffers that are used again: a page that moves
/// sends fifty frames a second, and a new megabyte each time would keep the collector busy.
/// </summary>
internal sealed class FrameDecoder
{
    readonly ConcurrentBag<byte[]> _free = new();
    int _size;

    /// <summary>Decodes one base64 JPEG; null when it is no picture.</summary>
    public unsafe ScreencastFrame? Decode(string base64, long receivedTicks)
    {
        var jpeg = ArrayPool<byte>.Shared.Rent(base64.Length * 3 / 4 + 4);
        try
        {
            if (!Convert.TryFromBase64String(base64, jpeg, out int length))
            {
                Log.Warning("Web view: a screencast frame was not base64");
                return null;
            }
            fixed (byte* p = jpeg)
            {
                using var data = SKData.Create((IntPtr)p, length);
                using var codec = data == null ? null : SKCodec.Create(data);
                if (codec == null) return null;
                int w = codec.Info.Width, h = codec.Info.Height;
                if (w <= 0 || h <= 0 || (long)w * h > ImageCodec.MaxPixels) return null;
                var rgba = Rent(w * h * 4);
                var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                fixed (byte* dst = rgba)
                {
                    var result = codec.GetPixels(info, (IntPtr)dst);
                    if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                    {
                        Return(rgba);
                        return null;
                    }
                }
                return new ScreencastFrame(rgba, w, h, receivedTicks);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(jpeg); }
    }

    byte[] Rent(int size)
    {
        if (Volatile.Read(ref _size) != size)
        {
            // A new size (the view was resized): the old buffers fit no more.
            Volatile.Write(ref _size, size);
            _free.Clear();
        }
        while (_free.TryTake(out var b))
            if (b.Length == size) return b;
        return new byte[size];
    }

    /// <summary>A buffer nothing reads any more (the texture took newer pixels, or the frame was never shown).</summary>
    public void Return(byte[]? buffer)
    {
        if (buffer != null && buffer.Length == Volatile.Read(ref _size) && _free.Count < 4) _free.Add(buffer);
    }
}
