namespace HenLens.Engine;

/// <summary>
/// Sound that plays while it is written: 16-bit PCM, channels interleaved. Its clock, the frames played
/// (one sample per channel), is what a video follows. Written frames wait in a bounded queue; when the
/// queue runs dry the clock stops until more comes.
/// </summary>
public interface IAudioStream : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>Frames the queue holds at most.</summary>
    int CapacityFrames { get; }

    /// <summary>Frames written that have not played yet.</summary>
    int QueuedFrames { get; }

    /// <summary>Frames played since the stream opened or was last stopped.</summary>
    long FramesPlayed { get; }

    bool IsPlaying { get; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    /// <summary>Queues whole frames of <paramref name="samples"/>; returns how many frames were taken (fewer when the queue is full).</summary>
    int Write(ReadOnlySpan<short> samples);

    /// <summary>Starts or resumes playing what is queued.</summary>
    void Play();

    /// <summary>Holds the sound and the clock where they are.</summary>
    void Pause();

    /// <summary>Stops, drops what is queued and sets the clock back to zero.</summary>
    void Stop();
}
