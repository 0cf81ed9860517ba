using HenLens.Engine.Net;
using HenLens.Engine.Ui;

namespace HenLens.Engine;

/// <summary>
/// Drops the current player's world and binds a fresh one: what needs closing closes first (GIF players, samples on
/// the audio device, the player and its window, the scene's objects, GPU copies), then every per-player name reads
/// its default again, as in a fresh process. What is truly process-wide (the one Chromium, ffmpeg processes, exit
/// hooks, facts of the code) stays.
/// </summary>
public static class EngineReset
{
    public static void All()
    {
        Close();
        PlayerContext.BindNew();
    }

    /// <summary>Closes what the current world holds open, and leaves it current.</summary>
    public static void Close()
    {
        GifPlayer.StopAll();
        // Samples go back to the audio device while it is still open.
        Sounds.ClearCache();
        try { Player.Current?.Dispose(); }
        catch (Exception e) { Log.Error($"Player did not close cleanly: {e.Message}"); }
        SceneManager.ResetForTests();
        TextureRegistry.ForgetAll();
    }
}
