/*
 * Connects optional interface parts to one SoundPlayer. Open hooks the two tracks and the player's
 * changed event; user actions then write only to the player, and Refresh redraws everything from
 * its state, once in Open and again at each changed event.
 */
using System.Globalization;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Detail;

/// <summary>
/// The controls of a sound work over its cover: play and pause, the place in the track with seek,
/// the time, mute and volume. What it shows follows the player.
/// </summary>
public sealed class SoundPanel : Component
{
    public const string PlayCaption = "Play";
    public const string PauseCaption = "Pause";
    public const string MuteCaption = "Mute";
    public const string UnmuteCaption = "Sound on";

    public SoundPlayer? player;
    public Text? playLabel;
    public Text? timeText;
    public Text? muteLabel;
    public SeekTrack? progress;
    public SeekTrack? volumeTrack;
    public Text? messageText;

    string _shownTime = "";

    /// <summary>Plays the file from its start, shown by this panel.</summary>
    public void Open(string path)
    {
        if (player == null) return;
        player.url = path;
        // Removing the handler first keeps a second Open from subscribing Refresh twice.
        player.changed -= Refresh;
        player.changed += Refresh;
        // The duration is read at the pick, not at Open: 0.25 of a 200-second track seeks to 50.
        if (progress != null) progress.onPick = share => player.Seek(share * player.duration);
        if (volumeTrack != null) volumeTrack.onPick = share =>
        {
            player.volume = share;
            // Refresh draws a muted volume as 0, so picking a level above that also ends the mute.
            if (share > 0) player.mute = false;
        };
        gameObject.SetActive(true);
        Refresh();
    }

    public void TogglePlay() => player?.TogglePlay();

    public void ToggleMute()
    {
        if (player != null) player.mute = !player.mute;
    }

    void Refresh()
    {
        if (player == null) return;
        if (playLabel != null) playLabel.text = player.isPlaying ? PauseCaption : PlayCaption;
        if (muteLabel != null) muteLabel.text = player.mute ? UnmuteCaption : MuteCaption;
        double length = player.duration, at = player.time;
        // A length of 0 would make the division NaN or infinite.
        progress?.Show(length > 0 ? (float)(at / length) : 0);
        volumeTrack?.Show(player.mute ? 0 : player.volume);
        var time = Clock(at) + " / " + (length > 0 ? Clock(length) : "-:--");
        // Clock drops fractions, so the text is set about once a second, however often Refresh
        // runs.
        if (timeText != null && time != _shownTime) timeText.text = _shownTime = time;
        if (messageText != null)
        {
            messageText.gameObject.SetActive(player.message != null);
            if (player.message != null) messageText.text = player.message;
        }
    }

    static string Clock(double seconds)
    {
        // Negative times count as 0. 125.9 gives "2:05"; minutes run past 59, so 3725 gives
        // "62:05".
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        // Otherwise a player that outlives the panel would keep calling Refresh on it.
        if (player != null) player.changed -= Refresh;
    }
}
