using SkiaSharp;

namespace HenLens.Engine;

/// <summary>
/// Decodes an animation (GIF, animated WebP) frame by frame through SkiaSharp. Each frame is composed onto
/// the frame it builds on (the codec's RequiredFrame), so every frame holds the full canvas. An animation
/// whose frames fit in <see cref="HoldAllBytes"/> is decoded once and kept; a longer one is decoded a few
/// frames ahead of what is shown (<see cref="AheadFrames"/>) and decoded again on each loop, so memory stays
/// bounded whatever its length. <see cref="DecodeAsync"/> decodes one frame per engine frame, large ones on a worker.
/// </summary>
public sealed class GifDecoder : IDisposable
{
    /// <summary>Shorter delays than this are what browsers show as 100 ms; so do we.</summary>
    public const int MinDelayMs = 10;
    public const int DefaultDelayMs = 100;

    /// <summary>Frames of an animation up to this size are all kept; past it only a window is.</summary>
    public const long HoldAllBytes = 48L * 1024 * 1024;

    /// <summary>Frames decoded ahead of the one shown, when not all are kept.</summary>
    public const int AheadFrames = 3;

    /// <summary>Frames up to this many bytes decode in place: quicker than the hop to a worker and back.</summary>
    public const int InPlaceBytes = 1024 * 1024;

    readonly IAnimationFrames _source;
    readonly SortedList<int, GifFrame> _held = new();
    // For each frame, the last frame of a pass that is composed onto it; −1 when none is.
    readonly int[] _lastBuiltOn;
    // Canvases of dropped frames, used again so a long animation does not churn the heap.
    readonly Stack<byte[]> _spare = new();
    readonly int _canvasWidth, _canvasHeight;
    int _next;
    int _playhead = -1;
    bool _disposed;

    GifDecoder(IAnimationFrames source, string name, int screenWidth, int screenHeight)
    {
        _source = source;
        this.name = name;
        _canvasWidth = source.width;
        _canvasHeight = source.height;
        width = screenWidth;
        height = screenHeight;
        frameCount = Math.Max(1, source.frameCount);
        _lastBuiltOn = new int[frameCount];
        Array.Fill(_lastBuiltOn, -1);
        for (int i = 0; i < frameCount; i++)
            if (source.RequiredFrame(i) is >= 0 and var r && r < i) _lastBuiltOn[r] = i;
        holdsAll = (long)width * height * 4 * frameCount <= HoldAllBytes;
    }

    public string name { get; }

    /// <summary>The shown size: the file's logical screen (frames reaching past it are cut off there).</summary>
    public int width { get; }
    public int height { get; }

    /// <summary>Frames in the file (a still image has one).</summary>
    public int frameCount { get; }

    /// <summary>True when every frame is kept once decoded; false when only a window round the shown one is.</summary>
    public bool holdsAll { get; }

    /// <summary>The frames held now, in order: all of them once decoded when <see cref="holdsAll"/>.</summary>
    public IList<GifFrame> frames => _held.Values;

    /// <summary>The frame of that index if it is decoded and held, else null.</summary>
    public GifFrame? Frame(int index) => _held.TryGetValue(index, out var f) ? f : null;

    /// <summary>Frames decoded so far in this pass through the animation.</summary>
    public int decodedCount => _next;
    public bool isComplete => _next >= frameCount;
    public float progress => _next / (float)frameCount;
    public bool isReleased => _disposed;

    /// <summary>Why the animation cannot be shown (its first frame decoded to nothing); None while it can.</summary>
    public ImageRefusal refusal { get; private set; }

    /// <summary>Bytes of decoded pixels held now.</summary>
    public long heldBytes
    {
        get
        {
            long sum = 0;
            foreach (var f in _held.Values) sum += f.rgba.LongLength + (f.canvas == f.rgba ? 0 : f.canvas.LongLength);
            return sum;
        }
    }

    /// <summary>A decoder over the bytes of an animation, or null (and a log line) when they are not an image.</summary>
    public static GifDecoder? Open(byte[]? bytes, string name = "")
    {
        if (bytes == null || bytes.Length == 0)
        {
            Log.Warning($"GIF '{name}': no data");
            return null;
        }
        if (ApngFrames.IsAnimated(bytes))
        {
            var apng = ApngFrames.Open(bytes, name);
            if (apng != null) return new GifDecoder(apng, name, apng.width, apng.height);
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
        // Frames are decoded a few at a time, so only one frame's size is bounded, not the whole animation's.
        if (w <= 0 || h <= 0 || w > ImageCodec.MaxSide || h > ImageCodec.MaxSide || (long)w * h > ImageCodec.MaxPixels)
        {
            // The count is read before the codec goes: asking a disposed codec ends the process.
            codec.Dispose();
            data.Dispose();
            Log.Warning($"GIF '{name}': refused size {w}x{h} with {frames} frames");
            return null;
        }
        var (sw, sh) = LogicalScreen(bytes, w, h);
        return new GifDecoder(new SkiaAnimationFrames(data, codec), name, sw, sh);
    }

    // The codec widens its canvas to fit frames that reach past the GIF's logical screen; what is
    // shown is the screen the file declares, as browsers show it.
    static (int width, int height) LogicalScreen(byte[] bytes, int codecWidth, int codecHeight)
    {
        if (bytes.Length < 10 || bytes[0] != 'G' || bytes[1] != 'I' || bytes[2] != 'F') return (codecWidth, codecHeight);
        int w = bytes[6] | bytes[7] << 8, h = bytes[8] | bytes[9] << 8;
        if (w <= 0 || h <= 0) return (codecWidth, codecHeight);
        return (Math.Min(w, codecWidth), Math.Min(h, codecHeight));
    }

    /// <summary>True when the file holds more than one frame (an animated PNG, WebP or GIF); false for a still or unreadable file.</summary>
    public static bool IsAnimationFile(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (ApngFrames.IsAnimated(bytes)) return true;
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            return codec != null && codec.FrameCount > 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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

    /// <summary>Decodes the next frame of this pass; false when all are done (or the decoder was released).</summary>
    public bool DecodeNext()
    {
        if (_disposed || isComplete) return false;
        var frame = DecodeFrame(_next, PriorCanvas(_next), LastCanvas(_next), TakeCanvas());
        if (frame == null) return false;
        Keep(frame);
        return true;
    }

    // The composed canvas the frame is drawn onto, when it builds on one.
    byte[]? PriorCanvas(int index)
    {
        int required = _source.RequiredFrame(index);
        return required >= 0 && _held.TryGetValue(required, out var prior) ? prior.canvas : null;
    }

    // What a frame that cannot be decoded shows instead: the frame before it.
    byte[]? LastCanvas(int index) => index > 0 && _held.TryGetValue(index - 1, out var before) ? before.canvas : null;

    // Runs on a worker: it touches only the codec (under its gate) and the canvases it is handed.
    GifFrame? DecodeFrame(int index, byte[]? prior, byte[]? before, byte[] canvas)
    {
        if (_disposed) return null;
        if (prior != null) Buffer.BlockCopy(prior, 0, canvas, 0, canvas.Length);
        else Array.Clear(canvas);
        if (!_source.Draw(index, canvas, prior != null, out var failure))
        {
            if (_disposed) return null;
            if (before == null && prior == null)
            {
                // Nothing to repeat in its place: a blank picture would only hide the damage.
                refusal = ImageRefusal.Damaged;
                Log.Warning($"GIF '{name}': frame {index} failed ({failure}); the animation is refused as damaged");
                return null;
            }
            // A frame that cannot be decoded repeats the one before, so the count and timing still hold.
            Log.Warning($"GIF '{name}': frame {index} failed ({failure})");
            if (before != null) Buffer.BlockCopy(before, 0, canvas, 0, canvas.Length);
        }
        return new GifFrame(index, Crop(canvas), width, height, EffectiveDelay(_source.DurationMs(index))) { canvas = canvas };
    }

    byte[] TakeCanvas() => _spare.Count > 0 ? _spare.Pop() : new byte[_canvasWidth * _canvasHeight * 4];

    byte[] Crop(byte[] canvas)
    {
        if (width == _canvasWidth && height == _canvasHeight) return canvas;
        var shown = new byte[width * height * 4];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(canvas, y * _canvasWidth * 4, shown, y * width * 4, width * 4);
        return shown;
    }

    void Keep(GifFrame frame)
    {
        if (_held.Remove(frame.index, out var old)) ReleaseTexture(old);
        _held[frame.index] = frame;
        _next = frame.index + 1;
        Trim();
    }

    /// <summary>The player shows this frame now: frames behind it that nothing builds on any more can go.</summary>
    public void Showing(int index)
    {
        _playhead = index;
        Trim();
    }

    // Frames ahead of the decode (in loop order) from the shown one; the shown one counts.
    int AheadOfPlayhead => _playhead < 0 ? _next : (_next - _playhead + frameCount) % frameCount;

    bool HasRoomAhead => AheadOfPlayhead <= Math.Min(AheadFrames, frameCount - 1);

    // Keeps the shown frame, the decoded ones up to the next decode, and those a later frame of this pass builds on.
    void Trim()
    {
        if (holdsAll) return;
        var drop = new List<int>();
        foreach (var index in _held.Keys)
        {
            if (index == _playhead) continue;
            bool ahead = _playhead < 0
                ? index < _next
                : (index - _playhead + frameCount) % frameCount < AheadOfPlayhead;
            bool builtOn = index < _next && _lastBuiltOn[index] >= _next;
            if (!ahead && !builtOn) drop.Add(index);
        }
        foreach (var index in drop)
        {
            var frame = _held[index];
            ReleaseTexture(frame);
            _held.Remove(index);
            if (_spare.Count < AheadFrames) _spare.Push(frame.canvas);
        }
    }

    static void ReleaseTexture(GifFrame f)
    {
        f.texture?.Release();
        f.texture = null;
    }

    /// <summary>
    /// Decodes the frames on a worker, one at a time. When all are kept it ends once every frame is decoded;
    /// otherwise it goes on for as long as it runs, keeping <see cref="AheadFrames"/> ahead of the shown one
    /// and starting over after the last. <paramref name="onFirstFrame"/> gets the frame count once the first
    /// frame is ready; <paramref name="onProgress"/> gets 0..1 after each frame of the first pass.
    /// </summary>
    public async Task DecodeAsync(Action<float>? onProgress = null, Action<int>? onFirstFrame = null, CancellationToken ct = default)
    {
        onProgress?.Invoke(progress);
        bool firstPass = true;
        while (!_disposed)
        {
            ct.ThrowIfCancellationRequested();
            if (isComplete)
            {
                if (holdsAll) return;
                firstPass = false;
                await Wait.Until(() => _disposed || (_playhead >= 0 && frameCount - _playhead <= Math.Min(AheadFrames, frameCount - 1)), ct);
                if (_disposed) return;
                _next = 0;
                Trim();
                continue;
            }
            if (!holdsAll && !HasRoomAhead) await Wait.Until(() => _disposed || HasRoomAhead, ct);
            if (_disposed) return;
            int index = _next;
            var prior = PriorCanvas(index);
            var before = LastCanvas(index);
            var canvas = TakeCanvas();
            var frame = (long)_canvasWidth * _canvasHeight * 4 <= InPlaceBytes
                ? DecodeFrame(index, prior, before, canvas)
                : await Worker.Run("GIF frame decode", () => DecodeFrame(index, prior, before, canvas), ct);
            if (frame == null || _disposed) return;
            Keep(frame);
            if (firstPass)
            {
                if (index == 0) onFirstFrame?.Invoke(frameCount);
                onProgress?.Invoke(progress);
            }
            if (!isComplete || !holdsAll) await Wait.NextFrame(ct);
        }
    }

    /// <summary>Frees the decoded frames, their textures and the codec.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _source.Dispose();
        foreach (var f in _held.Values) ReleaseTexture(f);
        _held.Clear();
    }
}
