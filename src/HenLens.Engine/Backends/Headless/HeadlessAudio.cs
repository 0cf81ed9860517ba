namespace HenLens.Engine.Backends.Headless;

/// <summary>
/// Sound for tests: clips are "loaded" and played into a record, streams consume their frames in the
/// backend's virtual time.
/// </summary>
public sealed class HeadlessAudio : IAudioBackend
{
    readonly Func<double> _clock;

    public HeadlessAudio(HeadlessBackend backend) : this(() => backend.Now) { }

    public HeadlessAudio(Func<double> clock) => _clock = clock;

    public bool IsAvailable => true;

    /// <summary>Every clip played, with its volume, in order.</summary>
    public List<(string path, float volume)> Played { get; } = new();

    /// <summary>Every stream opened, in order.</summary>
    public List<ClockedAudioStream> Streams { get; } = new();

    public object? Load(string path) => File.Exists(path) ? new ClipHandle(path) : null;

    public void Play(object handle, float volume)
    {
        if (handle is ClipHandle clip) Played.Add((clip.Path, volume));
    }

    public void Unload(object handle) { }

    public IAudioStream? OpenStream(int sampleRate, int channels, int capacityFrames)
    {
        var stream = new ClockedAudioStream(sampleRate, channels, capacityFrames, _clock);
        Streams.Add(stream);
        return stream;
    }

    sealed record ClipHandle(string Path);
}
