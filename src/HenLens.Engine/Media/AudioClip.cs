namespace HenLens.Engine;

/// <summary>
/// A sound file. Its samples are loaded through the audio backend the first time it plays, so a clip
/// can be made before the player exists; without a sound device it stays silent.
/// </summary>
public sealed class AudioClip
{
    IAudioBackend? _loadedBy;
    object? _handle;

    public string name { get; }
    public string path { get; }

    public AudioClip(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    /// <summary>The clip of that name in the asset folder (cached), or null when there is no such file.</summary>
    public static AudioClip? Load(string name) => Sounds.Load(name);

    /// <summary>The backend's handle of the samples, loading them on first use; null when they cannot play.</summary>
    internal object? Acquire(IAudioBackend audio)
    {
        if (!audio.IsAvailable) return null;
        // Null here means it failed before on this backend: no second attempt, no second log line.
        if (ReferenceEquals(_loadedBy, audio)) return _handle;
        Unload();
        _loadedBy = audio;
        _handle = audio.Load(path);
        if (_handle == null) Log.Warning($"Sound could not be loaded: {path}");
        return _handle;
    }

    /// <summary>Frees the samples; they are loaded again if the clip plays later.</summary>
    public void Unload()
    {
        if (_handle != null && _loadedBy != null) _loadedBy.Unload(_handle);
        _handle = null;
        _loadedBy = null;
    }

    public override string ToString() => $"AudioClip({name})";
}
