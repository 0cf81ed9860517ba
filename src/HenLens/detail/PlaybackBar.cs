using System.Globalization;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Detail;

/// <summary>
/// The controls of a sound or a video over its picture: play and pause, the place in the file with seek,
/// the time, mute and volume. What it shows follows the player. Over a video it comes with the pointer
/// moving over the picture (or the keyboard's focus on one of its controls) and goes after a moment of
/// stillness while the video plays, so it does not cover the work.
/// </summary>
public sealed class PlaybackBar : Component
{
    public const string PlayCaption = "Play";
    public const string PauseCaption = "Pause";
    public const string MuteCaption = "Mute";
    public const string UnmuteCaption = "Sound on";

    /// <summary>Seconds without pointer movement after which the bar over a playing video goes.</summary>
    public const float IdleSeconds = IdleFade.IdleSeconds;

    public IPlayback? player { get; private set; }
    public Text? playLabel;
    public Text? timeText;
    public Text? muteLabel;
    public SeekTrack? progress;
    public SeekTrack? volumeTrack;
    public Text? messageText;

    /// <summary>The band of controls; faded out while hidden, yet still in the Tab order, so the keyboard can bring it back.</summary>
    public CanvasGroup? band;

    /// <summary>Where the pointer's movement brings the bar back: the picture under it.</summary>
    public RectTransform? hoverArea;

    /// <summary>The bar goes when the pointer rests (a video); else it always shows (a sound over its cover).</summary>
    public bool hidesWhenIdle { get; private set; }

    public bool isShown => _fade.isShown;

    string _shownTime = "";
    bool _showsMessage;
    readonly IdleFade _fade;

    public PlaybackBar() => _fade = new IdleFade(() => band);

    /// <summary>Shows this player's state and drives it from now on.</summary>
    public void Attach(IPlayback playback, bool hideWhenIdle, bool showMessage)
    {
        Detach();
        player = playback;
        hidesWhenIdle = hideWhenIdle;
        _showsMessage = showMessage;
        playback.changed += Refresh;
        if (progress != null) progress.onPick = share =>
        {
            if (playback.duration > 0) playback.Seek(share * playback.duration);
            Reveal();
        };
        if (volumeTrack != null) volumeTrack.onPick = share =>
        {
            playback.volume = share;
            if (share > 0) playback.mute = false;
            Reveal();
        };
        gameObject.SetActive(true);
        Reveal();
        Refresh();
    }

    public void TogglePlay()
    {
        player?.TogglePlay();
        Reveal();
    }

    public void ToggleMute()
    {
        if (player != null) player.mute = !player.mute;
        Reveal();
    }

    /// <summary>Brings the bar back for another moment.</summary>
    public void Reveal() => _fade.Reveal();

    protected override void Update()
    {
        if (player == null || !hidesWhenIdle) return;
        // A paused video keeps its controls: the next thing the user wants is one of them.
        _fade.Tick(hoverArea, hold: !player.isPlaying);
    }

    void Refresh()
    {
        if (player == null) return;
        if (playLabel != null) playLabel.text = player.isPlaying ? PauseCaption : PlayCaption;
        if (muteLabel != null) muteLabel.text = player.mute ? UnmuteCaption : MuteCaption;
        double length = player.duration, at = player.position;
        progress?.Show(length > 0 ? (float)(at / length) : 0);
        volumeTrack?.Show(player.mute ? 0 : player.volume);
        var time = Clock(at) + " / " + (length > 0 ? Clock(length) : "-:--");
        if (timeText != null && time != _shownTime) timeText.text = _shownTime = time;
        if (messageText != null)
        {
            var message = _showsMessage ? player.message : null;
            messageText.gameObject.SetActive(message != null);
            if (message != null) messageText.text = message;
        }
    }

    static string Clock(double seconds)
    {
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    void Detach()
    {
        if (player != null) player.changed -= Refresh;
        player = null;
    }

    protected override void OnDestroy() => Detach();
}
