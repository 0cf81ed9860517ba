namespace HenLens.Engine;

/// <summary>
/// The sound of a video: a second ffmpeg writes the track as 16-bit stereo PCM, a reader thread keeps
/// up to a second of it, and the main thread moves it into an <see cref="AudioStream"/> whose clock the
/// picture follows. The reader waits when its second is full, which holds ffmpeg back.
/// </summary>
internal sealed class VideoPlayerSound : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    readonly object _gate = new();
    readonly PcmQueue _pending = new(SampleRate, Channels);
    readonly VideoPlayerProcess _process;
    readonly Stream _source;
    readonly Thread _thread;
    readonly short[] _move = new short[4096 * Channels];
    bool _stopping, _ended;
    // When the reader last got a byte while it wanted one; 0 while it waits for room.
    long _wantingSince;

    public AudioStream stream { get; }

    VideoPlayerSound(VideoPlayerProcess process, AudioStream stream)
    {
        _process = process;
        _source = process.Output;
        this.stream = stream;
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "ffmpeg sound" };
        _thread.Start();
    }

    public static VideoPlayerSound? Start(string ffmpeg, string path)
    {
        var args = new List<string>
        {
            "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error", "-threads", "1",
            "-stream_loop", "-1", "-i", path, "-vn", "-sn", "-map", "0:a:0",
            // Silence fills any gap so that each loop of the sound lasts as long as the picture's.
            "-af", "aresample=async=1:first_pts=0",
            "-f", "s16le", "-acodec", "pcm_s16le", "-ac", Channels.ToString(), "-ar", SampleRate.ToString(), "pipe:1",
        };
        var process = VideoPlayerProcess.Start(ffmpeg, args, null, out _);
        if (process == null) return null;
        return new VideoPlayerSound(process, AudioStream.Open(SampleRate, Channels, bufferSeconds: 0.5));
    }

    public int processId => _process.Id;

    /// <summary>The track ended or ffmpeg failed on it.</summary>
    public bool ended { get { lock (_gate) return _ended; } }

    public string errorTail => _process.Tail;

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
        var bytes = new byte[8192];
        var samples = new short[bytes.Length / 2];
        int carry = 0; // bytes of a frame split across reads
        try
        {
            while (true)
            {
                Interlocked.Exchange(ref _wantingSince, System.Diagnostics.Stopwatch.GetTimestamp());
                int n = _source.Read(bytes, carry, bytes.Length - carry);
                Interlocked.Exchange(ref _wantingSince, 0);
                if (n <= 0) return;
                n += carry;
                int whole = n / (2 * Channels) * (2 * Channels);
                Buffer.BlockCopy(bytes, 0, samples, 0, whole);
                carry = n - whole;
                if (carry > 0) Buffer.BlockCopy(bytes, whole, bytes, 0, carry);
                var rest = samples.AsSpan(0, whole / 2);
                lock (_gate)
                {
                    while (rest.Length > 0)
                    {
                        while (_pending.Frames == _pending.CapacityFrames && !_stopping) Monitor.Wait(_gate);
                        if (_stopping) return;
                        int taken = _pending.Write(rest);
                        rest = rest[(taken * Channels)..];
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            lock (_gate) _ended = true;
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

    public void Dispose()
    {
        _process.Dispose();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(1000);
        stream.Dispose();
    }
}
