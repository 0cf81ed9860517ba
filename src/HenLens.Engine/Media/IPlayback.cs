namespace HenLens.Engine;

/// <summary>What a control bar drives: a sound or a video, played, paused, sought, muted.</summary>
public interface IPlayback
{
    bool isPlaying { get; }

    /// <summary>Seconds into the file that are heard or seen now.</summary>
    double position { get; }

    /// <summary>Length of the file in seconds; 0 until it is known.</summary>
    double duration { get; }

    float volume { get; set; }
    bool mute { get; set; }

    /// <summary>What the player says instead of playing; null when all is well.</summary>
    string? message { get; }

    void TogglePlay();

    /// <summary>Goes to a place in the file, playing or paused as before.</summary>
    void Seek(double seconds);

    /// <summary>Raised when the play state, the place, the sound or the message changes.</summary>
    event Action? changed;
}
