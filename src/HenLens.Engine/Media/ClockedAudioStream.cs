namespace HenLens.Engine;

/// <summary>
/// A stream that plays by a clock instead of a sound device: queued frames are consumed at the sample
/// rate as the clock runs, and the samples themselves are thrown away. Headless it follows the virtual
/// time, so tests can check a stream's clock; without a sound device it keeps a video's pace in silence.
/// </summary>
public sealed class ClockedAudioStream : IAudioStream
{
    readonly Func<double> _clock;
    long _written;
    double _played;
    double _last;
    bool _disposed;

    public ClockedAudioStream(int sampleRate, int channels, int capacityFrames, Func<double> clock)
    {
        AudioStream.CheckFormat(sampleRate, channels, capacityFrames);
        SampleRate = sampleRate;
        Channels = channels;
        CapacityFrames = capacityFrames;
        _clock = clock;
        _last = clock();
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int CapacityFrames { get; }
    public bool IsPlaying { get; private set; }
    public float Volume { get; set; } = 1f;

    public int QueuedFrames
    {
        get
        {
            Advance();
            return (int)(_written - (long)_played);
        }
    }

    public long FramesPlayed
    {
        get
        {
            Advance();
            return (long)_played;
        }
    }

    /// <summary>The loudest sample written so far (0..32768): tests hear whether sound came, not silence.</summary>
    public int Peak { get; private set; }

    /// <summary>Frames written over the stream's life; a stop does not take them back.</summary>
    public long FramesReceived { get; private set; }

    public int Write(ReadOnlySpan<short> samples)
    {
        if (_disposed) return 0;
        // The clock runs first, so time spent with an empty queue is not played from the new frames.
        Advance();
        int frames = (int)Math.Min(samples.Length / Channels, CapacityFrames - (_written - (long)_played));
        foreach (var s in samples[..(frames * Channels)]) Peak = Math.Max(Peak, Math.Abs((int)s));
        _written += frames;
        FramesReceived += frames;
        return frames;
    }

    public void Play()
    {
        if (_disposed || IsPlaying) return;
        _last = _clock();
        IsPlaying = true;
    }

    public void Pause()
    {
        Advance();
        IsPlaying = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        _written = 0;
        _played = 0;
    }

    void Advance()
    {
        double now = _clock();
        if (IsPlaying) _played = Math.Min(_written, _played + Math.Max(0, now - _last) * SampleRate);
        _last = now;
    }

    public void Dispose()
    {
        Stop();
        _disposed = true;
    }
}
