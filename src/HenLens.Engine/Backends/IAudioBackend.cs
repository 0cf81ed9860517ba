namespace HenLens.Engine;

/// <summary>One-shot sound playback and PCM streams. Without a sound device it is unavailable and every call does nothing.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }

    /// <summary>Loads a sound file; null when it cannot be loaded or there is no device.</summary>
    object? Load(string path);

    void Play(object handle, float volume);

    void Unload(object handle);

    /// <summary>A stream of 16-bit PCM; null when there is no device or it cannot open one.</summary>
    IAudioStream? OpenStream(int sampleRate, int channels, int capacityFrames) => null;
}

/// <summary>The audio of a machine without sound.</summary>
public sealed class NoAudio : IAudioBackend
{
    public static readonly NoAudio Instance = new();
    public bool IsAvailable => false;
    public object? Load(string path) => null;
    public void Play(object handle, float volume) { }
    public void Unload(object handle) { }
}
