using HenLens.Engine.Net;
using HenLens.Engine.Ui;

namespace HenLens.Engine;

/// <summary>
/// Puts every static of the engine back as a fresh process has it: the player and its window closed,
/// no scene, no input, time at zero, default folders, no templates, no GPU copies, no GIF players, an empty log.
/// Tests run one after another in one process; this is what keeps one from seeing another.
/// </summary>
public static class EngineReset
{
    public static void All()
    {
        GifPlayer.StopAll();
        // Samples go back to the audio device while it is still open.
        Sounds.ClearCache();
        try { Player.Current?.Dispose(); }
        catch (Exception e) { Log.Error($"Player did not close cleanly: {e.Message}"); }
        SceneManager.ResetStatics();
        EventSystem.current = null;
        Input.State = new InputState();
        Time.Reset();
        Application.ResetStatics();
        ViewTemplates.Clear();
        TextureRegistry.ForgetAll();
        TextAssets.ClearCache();
        WebRequest.DefaultMaxBodyBytes = WebRequest.StandardMaxBodyBytes;
        WebRequest.DefaultTimeoutSeconds = WebRequest.StandardTimeoutSeconds;
        VideoPlayer.ffmpegPath = VideoPlayer.DefaultFfmpegPath;
        Web.ChromiumHost.executablePath = Web.ChromiumLocator.Find();
        Web.ChromiumHost.startTimeoutSeconds = Web.ChromiumHost.StandardStartTimeoutSeconds;
        Log.ResetStatics();
    }
}
