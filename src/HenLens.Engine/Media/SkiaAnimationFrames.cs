/*
 * Decodes single animation frames into a caller's RGBA buffer through one codec. The constructor
 * caches the size and frame infos; Draw decodes under a lock that Dispose also takes, so the codec
 * is not released during a decode. The object owns the data and codec it is given.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace HenLens.Engine;

/// <summary>The frames of a GIF or an animated WebP as SkiaSharp's codec composes them.</summary>
internal sealed class SkiaAnimationFrames : IAnimationFrames
{
    readonly SKData _data;
    readonly SKCodec _codec;
    readonly SKCodecFrameInfo[] _infos;
    readonly object _gate = new();
    bool _disposed;

    public SkiaAnimationFrames(SKData data, SKCodec codec)
    {
        _data = data;
        _codec = codec;
        width = codec.Info.Width;
        height = codec.Info.Height;
        _infos = codec.FrameInfo ?? Array.Empty<SKCodecFrameInfo>();
        // Without frame infos the image still counts as one frame, with RequiredFrame -1 and
        // duration 0.
        frameCount = Math.Max(1, _infos.Length);
    }

    public int width { get; }
    public int height { get; }
    public int frameCount { get; }

    public int RequiredFrame(int index) => index < _infos.Length ? _infos[index].RequiredFrame : -1;

    public int DurationMs(int index) => index < _infos.Length ? _infos[index].Duration : 0;

    public bool Draw(int index, byte[] canvas, bool onPrior, out string failure)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // With onPrior the canvas must already hold the frame that RequiredFrame names; otherwise
        // the codec decodes what the frame depends on itself.
        var options = onPrior ? new SKCodecOptions(index, RequiredFrame(index)) : new SKCodecOptions(index);
        SKCodecResult result;
        lock (_gate)
        {
            if (_disposed)
            {
                failure = "released";
                return false;
            }
            // Pinned so the garbage collector cannot move the array while native code writes to
            // its address.
            var handle = GCHandle.Alloc(canvas, GCHandleType.Pinned);
            try
            {
                result = _codec.GetPixels(info, handle.AddrOfPinnedObject(), options);
            }
            finally { handle.Free(); }
        }
        // Set even when true is returned: "Success", or the damage's name for a partial frame.
        failure = result.ToString();
        if (result == SKCodecResult.Success) return true;
        if (result is not (SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput)) return false;
        // Damaged or cut short, what decoded shows; a frame of its own left without one pixel is no frame.
        if (!onPrior && canvas.AsSpan().IndexOfAnyExcept((byte)0) < 0)
        {
            failure = "nothing decoded, " + result;
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _codec.Dispose();
            _data.Dispose();
        }
    }
}
