using System.Diagnostics;

namespace HenLens.Engine;

/// <summary>
/// Sound made while it plays, such as a video's track: 16-bit PCM written into the backend's stream.
/// Without a sound device it plays in silence by the backend's clock, so whatever follows
/// <see cref="framesPlayed"/> keeps its pace all the same.
/// </summary>
public sealed class AudioStream : IDisposable
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    readonly IAudioStream _stream;
    bool _disposed;

    AudioStream(IAudioStream stream, bool silent)
    {
        _stream = stream;
        isSilent = silent;
    }

    /// <summary>
    /// Opens a stream on the current player's audio; <paramref name="bufferSeconds"/> is how far ahead of
    /// what plays the writer may get.
    /// </summary>
    public static AudioStream Open(int sampleRate, int channels, double bufferSeconds = 1.0)
    {
        int capacity = (int)Math.Clamp(Math.Ceiling(sampleRate * bufferSeconds), 1, int.MaxValue);
        CheckFormat(sampleRate, channels, capacity);
        var backend = Player.Current?.Backend;
        var audio = backend?.Audio;
        if (audio is { IsAvailable: true })
        {
            try
            {
                if (audio.OpenStream(sampleRate, channels, capacity) is { } opened) return new AudioStream(opened, silent: false);
                Log.Warning($"Audio stream {sampleRate} Hz x{channels}: the sound device gave none; it plays in silence, by the clock");
            }
            catch (Exception e)
            {
                Log.Warning($"Audio stream {sampleRate} Hz x{channels} could not open ({e.Message}); it plays in silence, by the clock");
            }
        }
        else
        {
            Log.Warning("Audio stream: no sound device; it plays in silence, by the clock");
        }
        Func<double> clock = backend != null ? () => backend.Now : RealClock();
        return new AudioStream(new ClockedAudioStream(sampleRate, channels, capacity, clock), silent: true);
    }

    static Func<double> RealClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    public int sampleRate => _stream.SampleRate;
    public int channels => _stream.Channels;
    public int capacityFrames => _stream.CapacityFrames;

    /// <summary>True when no device plays it: the frames are consumed by the clock alone.</summary>
    public bool isSilent { get; }

    public bool isPlaying => !_disposed && _stream.IsPlaying;
    public int queuedFrames => _disposed ? 0 : _stream.QueuedFrames;

    /// <summary>Room in the queue, in frames.</summary>
    public int freeFrames => _disposed ? 0 : Math.Max(0, capacityFrames - _stream.QueuedFrames);

    /// <summary>Frames played since it opened or was stopped: the clock.</summary>
    public long framesPlayed => _disposed ? 0 : _stream.FramesPlayed;

    /// <summary>Seconds played: <see cref="framesPlayed"/> at the sample rate.</summary>
    public double time => framesPlayed / (double)sampleRate;

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _stream.Volume;
        set => _stream.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Queues interleaved samples; returns the frames taken, fewer when the queue is full (write the rest later).</summary>
    public int Write(ReadOnlySpan<short> samples)
    {
        if (_disposed) return 0;
        try
        {
            return _stream.Write(samples);
        }
        catch (Exception e)
        {
            Log.Warning($"Audio stream: write failed ({e.Message})");
            return 0;
        }
    }

    public void Play() { if (!_disposed) _stream.Play(); }
    public void Pause() { if (!_disposed) _stream.Pause(); }
    public void Stop() { if (!_disposed) _stream.Stop(); }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stream.Dispose();
    }

    internal static void CheckFormat(int sampleRate, int channels, int capacityFrames)
    {
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Sample rate {sampleRate} outside {MinSampleRate}..{MaxSampleRate}");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels (1 or 2)");
        if (capacityFrames <= 0) throw new ArgumentOutOfRangeException(nameof(capacityFrames), "The queue must hold at least one frame");
    }
}
