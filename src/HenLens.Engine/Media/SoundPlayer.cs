namespace HenLens.Engine;

/// <summary>
/// Plays a sound file once through ffmpeg into an audio stream: play, pause, seek, volume and mute.
/// The time it tells is the stream's own clock from where playback started, so it is what is heard.
/// Seeking starts ffmpeg again at the new place. A file that cannot be played leaves a short message.
/// </summary>
public sealed class SoundPlayer : Component, IPlayback
{
    public const string CannotPlayMessage = "This sound cannot be played";
    public const string NeedsFfmpegMessage = "This sound needs ffmpeg";

    VideoPlayerSound? _sound;
    VideoPlayerStreamInfo? _info;
    double _from;
    double _duration;
    float _volume = 1f;
    bool _mute;
    bool _heard;

    /// <summary>The file to play.</summary>
    public string url = "";

    public bool isPlaying { get; private set; }

    /// <summary>The track reached its end; <see cref="Play"/> starts it over.</summary>
    public bool isEnded { get; private set; }

    /// <summary>What the player says instead of playing; null when all is well.</summary>
    public string? message { get; private set; }

    /// <summary>Length of the track in seconds; 0 until ffmpeg has told it.</summary>
    public double duration => _duration > 0 ? _duration : _info?.duration ?? 0;

    /// <summary>Seconds into the track that are heard now.</summary>
    public double time
    {
        get
        {
            double t = _from + (_sound?.stream.time ?? 0);
            return duration > 0 ? Math.Min(t, duration) : t;
        }
    }

    public double position => time;

    /// <summary>The stream the sound plays through; null before Play and after Stop.</summary>
    public AudioStream? soundStream => _sound?.stream;

    /// <summary>The ffmpeg child playing now, if any.</summary>
    public IReadOnlyList<int> processIds => _sound != null ? [_sound.processId] : [];

    /// <summary>Raised once after Play when the first sound reaches the stream.</summary>
    public event Action? soundArrived;

    /// <summary>Raised when the play state, the time shown or the end changes.</summary>
    public event Action? changed;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyVolume();
            changed?.Invoke();
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
            changed?.Invoke();
        }
    }

    /// <summary>Starts playing, resumes after a pause, or starts over after the end.</summary>
    public void Play()
    {
        if (isEnded) Seek(0);
        if (_sound != null)
        {
            if (isPlaying) return;
            isPlaying = true;
            _sound.stream.Play();
            changed?.Invoke();
            return;
        }
        isPlaying = true;
        Open(_from);
        changed?.Invoke();
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        _sound?.stream.Pause();
        changed?.Invoke();
    }

    public void TogglePlay()
    {
        if (isPlaying) Pause();
        else Play();
    }

    /// <summary>Goes to a place in the track, playing or paused as before.</summary>
    public void Seek(double seconds)
    {
        double length = duration;
        _duration = length;
        double at = Math.Max(0, length > 0 ? Math.Min(seconds, length) : seconds);
        Close();
        _from = at;
        isEnded = false;
        if (isPlaying) Open(at);
        changed?.Invoke();
    }

    /// <summary>Ends playback and ffmpeg; the place stays.</summary>
    public void Stop()
    {
        _from = time;
        Close();
        isPlaying = false;
        changed?.Invoke();
    }

    void Open(double from)
    {
        message = null;
        _heard = false;
        if (string.IsNullOrEmpty(url) || !File.Exists(url))
        {
            Fail(CannotPlayMessage, $"Sound: no such file '{url}'");
            return;
        }
        var info = _info = new VideoPlayerStreamInfo();
        _sound = VideoPlayerSound.Start(VideoPlayer.ffmpegPath, url, null, from, loop: false, info.Feed, out bool missing);
        if (_sound == null)
        {
            _info = null;
            if (missing) Fail(NeedsFfmpegMessage, $"Sound: ffmpeg could not be started ('{VideoPlayer.ffmpegPath}' is missing); '{url}' is not played");
            else Fail(CannotPlayMessage, $"Sound: ffmpeg did not start for '{url}'");
            return;
        }
        ApplyVolume();
        _sound.stream.Play();
        Log.Debug($"Sound: playing '{url}' from {from:F2} s (ffmpeg {_sound.processId})");
    }

    void Close()
    {
        if (_info != null && _info.duration > 0) _duration = _info.duration;
        _sound?.Dispose();
        _sound = null;
    }

    protected override void Update()
    {
        if (_sound == null) return;
        // Sound arrives from ffmpeg's thread: the loop keeps stepping while it plays.
        Player.RequestNextFrame();
        if (_info != null && _info.duration > 0) _duration = _info.duration;
        _sound.Pump();
        if (!_heard && _sound.stream.queuedFrames > 0)
        {
            _heard = true;
            soundArrived?.Invoke();
        }
        if (_sound.ended && _sound.pendingFrames == 0 && _sound.stream.queuedFrames == 0) Ended();
        else if (isPlaying) changed?.Invoke();
    }

    void Ended()
    {
        bool heard = _heard;
        var tail = _sound?.errorTail ?? "";
        double at = time;
        Close();
        isPlaying = false;
        if (!heard)
        {
            _from = 0;
            Fail(CannotPlayMessage, $"Sound: ffmpeg could not read '{url}': {tail}");
            return;
        }
        _from = duration > 0 ? duration : at;
        isEnded = true;
        changed?.Invoke();
    }

    void Fail(string text, string logLine)
    {
        isPlaying = false;
        message = text;
        Log.Warning(logLine);
        changed?.Invoke();
    }

    void ApplyVolume()
    {
        if (_sound != null) _sound.stream.volume = _mute ? 0f : _volume;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Close();
}
