using System.Globalization;
using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine;

/// <summary>
/// Plays a video file into a texture drawn in its rectangle. ffmpeg decodes it as a child process,
/// scaled and padded to the render size; frames reach the texture on the main thread at the file's own
/// frame rate, following the sound's clock when the file has sound and a wall clock when not. Frames
/// that are late when the main thread comes round are skipped, never queued. A file that cannot be
/// played shows a short message in the rectangle instead.
/// </summary>
public sealed class VideoPlayer : Graphic, IPlayback
{
    public const string CannotPlayMessage = "This video cannot be played";
    public const string NeedsFfmpegMessage = "This video needs ffmpeg";
    public const string IncompleteMessage = "The video file is incomplete";
    public const string StoppedMessage = "The video stopped";
    public const string StalledMessage = "This video could not be played";

    /// <summary>Real seconds a decoder may go without delivering a byte of the frame it owes before it is stopped.</summary>
    public const double StallSeconds = 4;

    /// <summary>Largest render side: a bigger panel is drawn from a frame this size.</summary>
    public const int MaxRenderSide = 4096;

    /// <summary>The ffmpeg program; tests point it elsewhere.</summary>
    public const string DefaultFfmpegPath = "ffmpeg";
    public static string ffmpegPath = DefaultFfmpegPath;

    VideoPlayerProcess? _process;
    VideoPlayerFrames? _frames;
    VideoPlayerStreamInfo? _info;
    VideoPlayerSound? _sound;
    bool _soundTried;
    byte[]? _onTexture;
    float _volume = 1f;
    bool _mute;
    bool _failureLogged, _damageLogged;
    // Where in the file the running decoder started (a seek starts it over there), and the file's length once told.
    double _startAt;
    double _knownDuration;
    // The texture of the size before a restart: shown until the first frame of the new size is up.
    Texture2D? _previousTexture;

    // The wall clock: seconds played before the last resume, and when that resume was.
    double _wallBase;
    double _wallStartedAt = double.NaN;

    /// <summary>The file to play.</summary>
    public string url = "";

    /// <summary>Starts over at the end; off, the last frame stays.</summary>
    public bool isLooping = true;

    /// <summary>
    /// An image that shows the frames instead of the player's own rectangle (the media panel's picture);
    /// the player then draws only its message.
    /// </summary>
    public RawImage? target;

    /// <summary>Size of the decoded frames in pixels; 0 takes the rectangle's size when playback starts.</summary>
    public int renderWidth, renderHeight;

    /// <summary>The frames land here; null before the first.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Playing, or paused, with ffmpeg running.</summary>
    public bool isPrepared => _process != null;
    public bool isPlaying { get; private set; }
    public bool isPaused => isPrepared && !isPlaying;

    /// <summary>What the rectangle says instead of (or over) the picture; null when all is well.</summary>
    public string? message { get; private set; }

    /// <summary>Frame rate of the file; 0 until ffmpeg has told it.</summary>
    public double frameRate => _info?.fps ?? 0;

    /// <summary>The file has a sound track that plays.</summary>
    public bool hasSound => _sound != null;

    /// <summary>The stream the sound plays through; null without sound.</summary>
    public AudioStream? soundStream => _sound?.stream;

    /// <summary>Seconds of playback by the clock the picture follows.</summary>
    public double time => Clock();

    /// <summary>Length of the file in seconds; 0 until ffmpeg has told it.</summary>
    public double duration => _info is { duration: > 0 } info ? info.duration : _knownDuration;

    /// <summary>Seconds into the file that are shown now (within one pass of a looping file).</summary>
    public double position
    {
        get
        {
            double at = _startAt + Clock(), length = duration;
            if (length <= 0) return at;
            return isLooping ? at % length : Math.Min(at, length);
        }
    }

    /// <summary>Raised when the play state, the place, the sound or the message changes.</summary>
    public event Action? changed;

    /// <summary>Index of the frame on the texture since playback (re)started; −1 before the first.</summary>
    public long frameIndex { get; private set; } = -1;

    public long framesShown { get; private set; }
    public long framesDropped { get; private set; }

    /// <summary>The shown frame's time minus the clock when it was put up: how far picture and sound are apart.</summary>
    public double lastSyncOffset { get; private set; }

    /// <summary>Decoded frames waiting for their time; never more than <see cref="VideoPlayerFrames.Slots"/>.</summary>
    internal int framesWaiting => _frames?.waiting ?? 0;

    /// <summary>ffmpeg has said whether the file has sound, and the sound was started if so.</summary>
    internal bool soundDecided => _soundTried;

    /// <summary>Sound that has reached the stream and waits to play; 0 without sound.</summary>
    internal int soundQueued => _sound?.stream.queuedFrames ?? 0;

    /// <summary>Tests step virtual time far faster than real time: they move the sound along while they wait.</summary>
    internal void PumpSoundForTests()
    {
        _sound?.Pump();
        Thread.Sleep(1);
    }

    /// <summary>ffmpeg's picture pipe has ended.</summary>
    internal bool decoderEnded => _frames?.ended ?? true;

    /// <summary>Called on the main thread after a new frame is on the texture (its pixels still readable), with its index.</summary>
    public event Action<long>? frameShown;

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

    /// <summary>The ffmpeg children playing now: the picture's and, with sound, the sound's.</summary>
    public IReadOnlyList<int> processIds
    {
        get
        {
            var ids = new List<int>(2);
            if (_process != null) ids.Add(_process.Id);
            if (_sound != null) ids.Add(_sound.processId);
            return ids;
        }
    }

    /// <summary>Starts playback, or resumes it after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (isPrepared)
        {
            if (isPlaying) return;
            isPlaying = true;
            _sound?.stream.Play();
            if (frameIndex >= 0) ResumeWallClock();
            Redraw();
            changed?.Invoke();
            return;
        }
        isPlaying = true;
        Open();
        changed?.Invoke();
    }

    /// <summary>Holds the picture and the sound where they are.</summary>
    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        _sound?.stream.Pause();
        HoldWallClock();
        changed?.Invoke();
    }

    public void TogglePlay()
    {
        if (isPlaying) Pause();
        else Play();
    }

    /// <summary>
    /// Goes to a place in the file, playing or paused as before: the decoder starts over there (a looping
    /// file comes round to its start once that run ends).
    /// </summary>
    public void Seek(double seconds)
    {
        double length = duration;
        double at = Math.Max(0, length > 0 ? Math.Min(seconds, length - 0.05) : seconds);
        bool wasPlaying = isPlaying;
        Close();
        isPlaying = wasPlaying;
        Open(at);
        changed?.Invoke();
    }

    /// <summary>
    /// Decodes at a new size from now on, keeping the place and the play state; a change of a few pixels
    /// is not worth a new decoder and only rescales the frames.
    /// </summary>
    public void FitTo(int width, int height)
    {
        width = Math.Clamp(width, 2, MaxRenderSide);
        height = Math.Clamp(height, 2, MaxRenderSide);
        bool matters = Differs(width, renderWidth) || Differs(height, renderHeight);
        renderWidth = width;
        renderHeight = height;
        if (!matters || !isPrepared) return;
        Log.Debug($"Video: '{url}' decoded anew at {width}x{height}");
        Seek(position);
    }

    static bool Differs(int now, int before) => before <= 0 || Math.Abs(now - before) > Math.Max(16, before / 10);

    /// <summary>
    /// Goes back to the first frame, playing or paused as before; on a stopped or failed player it shows
    /// the first frame paused, which is also how a failed file is tried again.
    /// </summary>
    public void SeekToStart()
    {
        bool wasPlaying = isPlaying;
        Close();
        isPlaying = wasPlaying;
        Open();
    }

    /// <summary>Ends playback and ffmpeg; the last frame stays on the texture.</summary>
    public void Stop()
    {
        Close();
        isPlaying = false;
    }

    void Open(double from = 0)
    {
        _startAt = from;
        message = null;
        _failureLogged = _damageLogged = false;
        frameIndex = -1;
        _wallBase = 0;
        _wallStartedAt = double.NaN;
        lastSyncOffset = 0;
        if (string.IsNullOrEmpty(url) || !File.Exists(url))
        {
            Fail(CannotPlayMessage, $"Video: no such file '{url}'");
            return;
        }
        var (w, h) = RenderSize();
        _info = new VideoPlayerStreamInfo();
        var info = _info;
        _process = VideoPlayerProcess.Start(ffmpegPath, VideoArgs(url, w, h, isLooping && from <= 0, from), info.Feed, out bool missing);
        if (_process == null)
        {
            _info = null;
            if (missing) Fail(NeedsFfmpegMessage, $"Video: ffmpeg could not be started ('{ffmpegPath}' is missing); '{url}' is not played");
            else Fail(CannotPlayMessage, $"Video: ffmpeg did not start for '{url}'");
            return;
        }
        _frames = new VideoPlayerFrames(_process.Output, w, h);
        if (texture == null || texture.width != w || texture.height != h)
        {
            if (texture != null && target != null && ReferenceEquals(target.texture, texture))
            {
                _previousTexture?.Release();
                _previousTexture = texture;
            }
            else texture?.Release();
            texture = new Texture2D(w, h) { name = "video " + Path.GetFileName(url), mipmaps = false };
        }
        Log.Debug($"Video: playing '{url}' at {w}x{h} (ffmpeg {_process.Id})");
    }

    static IEnumerable<string> VideoArgs(string path, int w, int h, bool loop, double from)
    {
        var size = string.Create(CultureInfo.InvariantCulture, $"{w}:{h}");
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "info", "-threads", "1" };
        if (loop) args.AddRange(["-stream_loop", "-1"]);
        if (from > 0) args.AddRange(["-ss", from.ToString("0.###", CultureInfo.InvariantCulture)]);
        args.AddRange(["-i", path, "-an", "-sn", "-dn", "-map", "0:v:0", "-filter_threads", "1",
            "-vf", $"scale={size}:force_original_aspect_ratio=decrease:flags=bilinear,pad={size}:(ow-iw)/2:(oh-ih)/2:color=black,format=rgba",
            "-fps_mode", "cfr", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return args;
    }

    (int w, int h) RenderSize()
    {
        int w = renderWidth, h = renderHeight;
        if (w <= 0 || h <= 0)
        {
            var r = transform.screenRect;
            w = (int)r.width;
            h = (int)r.height;
        }
        return (Math.Clamp(w, 2, MaxRenderSide), Math.Clamp(h, 2, MaxRenderSide));
    }

    void Close()
    {
        // The processes go first, so the reader threads see their pipes end.
        _process?.Dispose();
        _frames?.Dispose();
        _sound?.Dispose();
        _process = null;
        _frames = null;
        _sound = null;
        _info = null;
        _soundTried = false;
        _onTexture = null;
    }

    protected override void Update()
    {
        if (_frames == null || _info == null) return;
        if (_info.duration > 0) _knownDuration = _info.duration;
        // Frames arrive from ffmpeg's thread: the loop keeps stepping while one may be due.
        if (isPlaying || frameIndex < 0) Player.RequestNextFrame();

        if (!_soundTried && _info.ready)
        {
            _soundTried = true;
            if (_info.hasAudio) StartSound();
            if (isPlaying && frameIndex >= 0) ResumeWallClock();
        }
        _sound?.Pump();

        if (!_damageLogged && _info.damaged && frameIndex >= 0)
        {
            _damageLogged = true;
            message = IncompleteMessage;
            Log.Warning($"Video: '{url}' is cut off or damaged; what can be decoded plays ({_process?.Tail})");
            Redraw();
        }

        // A damaged file can keep ffmpeg busy for ever without a frame (it loops over what it cannot decode).
        if (!_frames.ended && _frames.secondsWithoutProgress > StallSeconds)
        {
            Stalled();
            return;
        }

        // The texture dropped its copy of the pixels once uploaded: the buffer is free again.
        if (_onTexture != null && texture is { isReadable: false })
        {
            _frames.Recycle(_onTexture);
            _onTexture = null;
        }

        double clock = Clock();
        double fps = _info.fps;
        long due = frameIndex < 0 ? 0 : fps > 0 ? (long)Math.Floor(clock * fps + 1e-6) : frameIndex;
        if ((isPlaying || frameIndex < 0) && _frames.TryTakeDue(due, out long index, out var pixels, out int dropped))
            ShowFrame(index, pixels, dropped, clock, fps);

        if (_frames.ended && _frames.waiting == 0) Ended();
    }

    void ShowFrame(long index, byte[] pixels, int dropped, double clock, double fps)
    {
        if (_onTexture != null) _frames!.Recycle(_onTexture);
        texture!.SetPixels(pixels, texture.width, texture.height);
        if (target != null && !ReferenceEquals(target.texture, texture)) target.texture = texture;
        _previousTexture?.Release();
        _previousTexture = null;
        _onTexture = pixels;
        bool first = frameIndex < 0;
        frameIndex = index;
        framesShown++;
        framesDropped += dropped;
        if (first && isPlaying) ResumeWallClock();
        lastSyncOffset = fps > 0 ? index / fps - clock : 0;
        Redraw();
        changed?.Invoke();
        frameShown?.Invoke(index);
    }

    void StartSound()
    {
        // From a place sought to, the sound plays to the end of the file once, as the picture does.
        _sound = _startAt > 0
            ? VideoPlayerSound.Start(ffmpegPath, url, null, _startAt, loop: false, null, out _)
            : VideoPlayerSound.Start(ffmpegPath, url, isLooping ? LoopSeconds(_info!) : null);
        if (_sound == null)
        {
            Log.Warning($"Video: the sound of '{url}' could not be started; the picture plays by the clock");
            return;
        }
        ApplyVolume();
        if (isPlaying) _sound.stream.Play();
        else _sound.stream.Pause();
    }

    // The picture comes round after the input's length, in whole frames; the sound must too.
    static double? LoopSeconds(VideoPlayerStreamInfo info)
    {
        double length = info.duration, fps = info.fps;
        if (length <= 0) return null;
        return fps > 0 ? Math.Max(1, Math.Round(length * fps)) / fps : length;
    }

    /// <summary>The length of each pass of the sound; null without sound or when it loops by itself.</summary>
    internal double? soundPassSeconds => _sound?.passSeconds;

    void Ended()
    {
        var tail = _process?.Tail ?? "";
        int? code = _process?.WaitForExit(200);
        if (framesShown == 0 || frameIndex < 0)
        {
            bool damaged = _info?.damaged == true;
            Close();
            Fail(damaged ? IncompleteMessage : CannotPlayMessage, $"Video: ffmpeg could not read '{url}' (exit {code?.ToString() ?? "?"}): {tail}");
            return;
        }
        bool fromPlace = _startAt > 0;
        Close();
        if (isLooping && fromPlace && code == 0)
        {
            Open();
            return;
        }
        if (!isLooping && code == 0)
        {
            isPlaying = false;
            return;
        }
        Fail(StoppedMessage, $"Video: ffmpeg stopped while playing '{url}' (exit {code?.ToString() ?? "?"}): {tail}");
    }

    void Stalled()
    {
        var tail = _process?.Tail ?? "";
        Close();
        Fail(StalledMessage, $"Video: ffmpeg made no progress on '{url}' for {StallSeconds:0} s and was stopped: {tail}");
    }

    void Fail(string text, string logLine)
    {
        isPlaying = false;
        message = text;
        if (!_failureLogged)
        {
            _failureLogged = true;
            Log.Warning(logLine);
        }
        Redraw();
        changed?.Invoke();
    }

    // ---- clocks ----

    double Now => Player.Current?.Backend.Now ?? 0;

    double Clock()
    {
        if (_sound != null)
        {
            // A track that ended, never came or stopped coming leaves the picture to the wall clock from where it got.
            bool stalled = _sound.secondsWithoutProgress > StallSeconds;
            if ((!_sound.ended && !stalled) || _sound.stream.queuedFrames > 0) return _sound.stream.time;
            if (stalled) Log.Warning($"Video: the sound of '{url}' made no progress for {StallSeconds:0} s; its decoder was stopped");
            double at = _sound.stream.time;
            var tail = _sound.errorTail;
            _sound.Dispose();
            _sound = null;
            _wallBase = at;
            _wallStartedAt = isPlaying ? Now : double.NaN;
            Log.Debug($"Video: the sound of '{url}' ended at {at:F2} s; the picture goes on by the clock ({tail})");
        }
        return double.IsNaN(_wallStartedAt) ? _wallBase : _wallBase + (Now - _wallStartedAt);
    }

    // Runs only once it is known there is no sound to follow: a clock started before that would have
    // to jump back when the sound begins.
    void ResumeWallClock()
    {
        if (_soundTried && _sound == null && double.IsNaN(_wallStartedAt)) _wallStartedAt = Now;
    }

    void HoldWallClock()
    {
        if (double.IsNaN(_wallStartedAt)) return;
        _wallBase += Now - _wallStartedAt;
        _wallStartedAt = double.NaN;
    }

    void ApplyVolume()
    {
        if (_sound != null) _sound.stream.volume = _mute ? 0f : _volume;
    }

    // The one place that asks for a redraw.
    void Redraw() => SetDirty();

    // ---- drawing ----

    protected internal override bool IsVisible => true;

    protected internal override void Draw(in DrawContext ctx, Rect screenRect)
    {
        var r = ctx.renderer;
        if (target != null)
        {
            if (message != null) MediaMessage.Draw(ctx, screenRect, message);
            return;
        }
        r.FillRect(screenRect, Tinted(ctx, Color.black));
        if (texture != null && frameIndex >= 0)
            r.DrawTexture(texture, Image.FitAspect(screenRect, texture.width / (float)texture.height), new Rect(0, 0, 1, 1), Tinted(ctx, color));
        if (message != null) MediaMessage.Draw(ctx, screenRect, message);
    }

    protected override void OnDestroy()
    {
        Close();
        _previousTexture?.Release();
        texture?.Release();
    }
}
