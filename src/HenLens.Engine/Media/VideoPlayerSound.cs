using System.Globalization;

namespace HenLens.Engine;

/// <summary>
/// The sound of a video: ffmpeg writes the track as 16-bit stereo PCM, a reader thread keeps up to a
/// second of it, and the main thread moves it into an <see cref="AudioStream"/> whose clock the picture
/// follows. The reader waits when its second is full, which holds ffmpeg back. A looping video's sound
/// is played one pass at a time, each padded with silence (or cut) to the picture's length, so a
/// track shorter than the picture does not come round sooner than the picture does.
/// </summary>
internal sealed class VideoPlayerSound : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    readonly object _gate = new();
    readonly PcmQueue _pending = new(SampleRate, Channels);
    readonly string _ffmpeg;
    readonly string _path;
    readonly double? _passSeconds;
    readonly Thread _thread;
    readonly short[] _move = new short[4096 * Channels];
    VideoPlayerProcess _process;
    bool _stopping, _ended;
    // When the reader last got a byte while it wanted one; 0 while it waits for room.
    long _wantingSince;

    public AudioStream stream { get; }

    VideoPlayerSound(string ffmpeg, string path, double? passSeconds, VideoPlayerProcess process, AudioStream stream)
    {
        _ffmpeg = ffmpeg;
        _path = path;
        _passSeconds = passSeconds;
        _process = process;
        this.stream = stream;
        _thread = Worker.StartThread("ffmpeg sound", ReadLoop);
    }

    /// <summary>
    /// Starts the sound. With <paramref name="passSeconds"/> (the picture's loop length) the track plays in passes of
    /// exactly that length, for ever; without, the track loops by itself.
    /// </summary>
    public static VideoPlayerSound? Start(string ffmpeg, string path, double? passSeconds = null) => Start(ffmpeg, path, passSeconds, 0, loop: true, null, out _);

    /// <summary>
    /// Starts a track once from <paramref name="fromSeconds"/> (no passes, no loop unless asked); ffmpeg's
    /// description of the input goes line by line to <paramref name="onStderrLine"/>.
    /// </summary>
    public static VideoPlayerSound? Start(string ffmpeg, string path, double? passSeconds, double fromSeconds, bool loop, Action<string>? onStderrLine, out bool missing)
    {
        if (passSeconds is not > 0) passSeconds = null;
        var process = VideoPlayerProcess.Start(ffmpeg, Args(path, passSeconds, fromSeconds, loop, onStderrLine != null), onStderrLine, out missing);
        if (process == null) return null;
        return new VideoPlayerSound(ffmpeg, path, passSeconds, process, AudioStream.Open(SampleRate, Channels, bufferSeconds: 0.5));
    }

    static List<string> Args(string path, double? passSeconds, double fromSeconds = 0, bool loop = true, bool describe = false)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", describe ? "info" : "error", "-threads", "1" };
        if (fromSeconds > 0) args.AddRange(["-ss", fromSeconds.ToString("0.###", CultureInfo.InvariantCulture)]);
        string filter;
        if (passSeconds is { } length)
        {
            var l = length.ToString("0.######", CultureInfo.InvariantCulture);
            filter = $"aresample=async=1:first_pts=0,apad=whole_dur={l},atrim=end={l}";
        }
        else
        {
            if (loop) args.AddRange(["-stream_loop", "-1"]);
            // Silence fills any gap inside the track.
            filter = "aresample=async=1:first_pts=0";
        }
        args.AddRange(["-i", path, "-vn", "-sn", "-map", "0:a:0", "-af", filter,
            "-f", "s16le", "-acodec", "pcm_s16le", "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        return args;
    }

    public int processId
    {
        get { lock (_gate) return _process.Id; }
    }

    /// <summary>Sound the reader holds that has not reached the stream yet.</summary>
    public int pendingFrames { get { lock (_gate) return _pending.Frames; } }

    /// <summary>The track ended or ffmpeg failed on it.</summary>
    public bool ended { get { lock (_gate) return _ended; } }

    public string errorTail
    {
        get { lock (_gate) return _process.Tail; }
    }

    /// <summary>The length of one pass, or null when the track loops by itself.</summary>
    public double? passSeconds => _passSeconds;

    /// <summary>Real seconds the reader has waited for sound and got not one byte (ffmpeg spinning on a damaged track).</summary>
    public double secondsWithoutProgress
    {
        get
        {
            long since = Interlocked.Read(ref _wantingSince);
            return since == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds;
        }
    }

    void ReadLoop()
    {
        try
        {
            while (true)
            {
                VideoPlayerProcess process;
                lock (_gate) process = _process;
                // A pass that brought nothing (the file went, or ffmpeg cannot read it) ends the sound, not the loop of passes.
                if (!ReadPass(process.Output, out long frames) || _passSeconds == null || frames == 0) return;
                // The next pass; what is queued (up to a second and a half) covers its start.
                var next = VideoPlayerProcess.Start(_ffmpeg, Args(_path, _passSeconds), null, out _);
                if (next == null) return;
                lock (_gate)
                {
                    if (_stopping)
                    {
                        next.Dispose();
                        return;
                    }
                    _process = next;
                }
                process.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            lock (_gate) _ended = true;
        }
    }

    // False when the player stops while reading.
    bool ReadPass(Stream source, out long frames)
    {
        frames = 0;
        var bytes = new byte[8192];
        var samples = new short[bytes.Length / 2];
        int carry = 0; // bytes of a frame split across reads
        while (true)
        {
            Interlocked.Exchange(ref _wantingSince, System.Diagnostics.Stopwatch.GetTimestamp());
            int n = source.Read(bytes, carry, bytes.Length - carry);
            Interlocked.Exchange(ref _wantingSince, 0);
            if (n <= 0)
            {
                lock (_gate) return !_stopping;
            }
            n += carry;
            int whole = n / (2 * Channels) * (2 * Channels);
            Buffer.BlockCopy(bytes, 0, samples, 0, whole);
            carry = n - whole;
            if (carry > 0) Buffer.BlockCopy(bytes, whole, bytes, 0, carry);
            var rest = samples.AsSpan(0, whole / 2);
            frames += whole / (2 * Channels);
            lock (_gate)
            {
                while (rest.Length > 0)
                {
                    while (_pending.Frames == _pending.CapacityFrames && !_stopping) Monitor.Wait(_gate);
                    if (_stopping) return false;
                    int taken = _pending.Write(rest);
                    rest = rest[(taken * Channels)..];
                }
            }
        }
    }

    /// <summary>Main thread: moves what the stream has room for.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            while (true)
            {
                int room = Math.Min(stream.freeFrames, _move.Length / Channels);
                int frames = _pending.Read(_move, room);
                if (frames == 0) break;
                int written = stream.Write(_move.AsSpan(0, frames * Channels));
                if (written < frames) break; // cannot happen: room was asked first
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Takes up to <paramref name="maxFrames"/> of what the reader holds, in place of the stream (tests).</summary>
    internal int Take(short[] destination, int maxFrames)
    {
        lock (_gate)
        {
            int frames = _pending.Read(destination, maxFrames);
            Monitor.PulseAll(_gate);
            return frames;
        }
    }

    public void Dispose()
    {
        VideoPlayerProcess process;
        lock (_gate)
        {
            _stopping = true;
            process = _process;
            Monitor.PulseAll(_gate);
        }
        process.Dispose();
        _thread.Join(1000);
        // A pass started while stopping is ended by the reader itself.
        lock (_gate) process = _process;
        process.Dispose();
        stream.Dispose();
    }
}
