using System.Runtime.InteropServices;
using SkiaSharp;

namespace HenLens.Engine;

/// <summary>
/// Decodes an animated GIF frame by frame through SkiaSharp. Each frame is composed onto the frame it
/// builds on (the codec's RequiredFrame), so every frame holds the full canvas. <see cref="DecodeAsync"/>
/// decodes one frame per engine frame on the main thread, so a long file never stalls the screen.
/// </summary>
public sealed class GifDecoder : IDisposable
{
    /// <summary>Shorter delays than this are what browsers show as 100 ms; so do we.</summary>
    public const int MinDelayMs = 10;
    public const int DefaultDelayMs = 100;

    readonly SKData _data;
    readonly SKCodec _codec;
    readonly SKCodecFrameInfo[] _infos;
    readonly List<GifFrame> _frames = new();
    bool _disposed;

    GifDecoder(SKData data, SKCodec codec, string name)
    {
        _data = data;
        _codec = codec;
        this.name = name;
        width = codec.Info.Width;
        height = codec.Info.Height;
        _infos = codec.FrameInfo ?? Array.Empty<SKCodecFrameInfo>();
        frameCount = Math.Max(1, _infos.Length);
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>Frames in the file (a still GIF has one).</summary>
    public int frameCount { get; }

    /// <summary>Frames decoded so far, in order.</summary>
    public IReadOnlyList<GifFrame> frames => _frames;

    public int decodedCount => _frames.Count;
    public bool isComplete => _frames.Count >= frameCount;
    public float progress => _frames.Count / (float)frameCount;
    public bool isReleased => _disposed;

    /// <summary>A decoder over the bytes of a GIF, or null (and a log line) when they are not an image.</summary>
    public static GifDecoder? Open(byte[]? bytes, string name = "")
    {
        if (bytes == null || bytes.Length == 0)
        {
            Log.Warning($"GIF '{name}': no data");
            return null;
        }
        var data = SKData.CreateCopy(bytes);
        var codec = SKCodec.Create(data);
        if (codec == null)
        {
            data.Dispose();
            Log.Warning($"GIF '{name}': not a known image format ({bytes.Length} bytes)");
            return null;
        }
        int w = codec.Info.Width, h = codec.Info.Height;
        int frames = codec.FrameCount;
        if (w <= 0 || h <= 0 || w > ImageCodec.MaxSide || h > ImageCodec.MaxSide || (long)w * h * Math.Max(1, frames) > ImageCodec.MaxPixels)
        {
            // The count is read before the codec goes: asking a disposed codec ends the process.
            codec.Dispose();
            data.Dispose();
            Log.Warning($"GIF '{name}': refused size {w}x{h} with {frames} frames");
            return null;
        }
        return new GifDecoder(data, codec, name);
    }

    /// <summary>A decoder over a file, or null (and a log line) when it is missing or not an image.</summary>
    public static GifDecoder? OpenFile(string path)
    {
        try
        {
            return Open(File.ReadAllBytes(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GIF '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The shown delay of a frame: the file's, with 10 ms or less counted as 100 ms.</summary>
    public static int EffectiveDelay(int fileDelayMs) => fileDelayMs <= MinDelayMs ? DefaultDelayMs : fileDelayMs;

    /// <summary>Decodes the next frame; false when all are done (or the decoder was released).</summary>
    public bool DecodeNext()
    {
        if (_disposed || isComplete) return false;
        int index = _frames.Count;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        int required = index < _infos.Length ? _infos[index].RequiredFrame : -1;
        if (required >= 0 && required < _frames.Count) Buffer.BlockCopy(_frames[required].rgba, 0, pixels, 0, pixels.Length);
        else required = -1;
        var options = required >= 0 ? new SKCodecOptions(index, required) : new SKCodecOptions(index);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = _codec.GetPixels(info, handle.AddrOfPinnedObject(), options);
        }
        finally { handle.Free(); }
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput))
        {
            // A frame that cannot be decoded repeats the one before, so the count and timing still hold.
            Log.Warning($"GIF '{name}': frame {index} failed ({result})");
            if (_frames.Count > 0) Buffer.BlockCopy(_frames[^1].rgba, 0, pixels, 0, pixels.Length);
        }
        int delay = index < _infos.Length ? _infos[index].Duration : 0;
        _frames.Add(new GifFrame(index, pixels, width, height, EffectiveDelay(delay)));
        return true;
    }

    /// <summary>
    /// Decodes every frame, one per engine frame. <paramref name="onFirstFrame"/> gets the frame count
    /// once the first frame is ready; <paramref name="onProgress"/> gets 0..1 after each frame.
    /// </summary>
    public async Task DecodeAsync(Action<float>? onProgress = null, Action<int>? onFirstFrame = null, CancellationToken ct = default)
    {
        onProgress?.Invoke(progress);
        while (!isComplete && !_disposed)
        {
            ct.ThrowIfCancellationRequested();
            DecodeNext();
            if (_frames.Count == 1) onFirstFrame?.Invoke(frameCount);
            onProgress?.Invoke(progress);
            if (!isComplete) await Wait.NextFrame(ct);
        }
    }

    /// <summary>Frees the decoded frames, their textures and the codec.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var f in _frames)
        {
            f.texture?.Release();
            f.texture = null;
        }
        _frames.Clear();
        _codec.Dispose();
        _data.Dispose();
    }
}
