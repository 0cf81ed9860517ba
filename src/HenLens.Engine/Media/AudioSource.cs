/*
 * Plays a clip through the current player's audio backend, using the sample handle the clip loads
 * on first use; a missing clip, player or device just ends the call.
 */
namespace HenLens.Engine;

/// <summary>Plays clips once, over whatever else plays. Does nothing without a sound device.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    /// <summary>0..1.</summary>
    public float volume = 1f;

    /// <summary>Plays <see cref="clip"/>.</summary>
    public void Play()
    {
        if (clip != null) PlayOneShot(clip);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        var audio = Player.Current?.Backend.Audio;
        if (audio == null || !audio.IsAvailable) return;
        var handle = oneShot.Acquire(audio);
        if (handle == null) return;
        try
        {
            // Only the product is clamped, so a volume of 0.5 with a scale of 3 plays at 1.
            audio.Play(handle, Math.Clamp(volume * volumeScale, 0f, 1f));
        }
        catch (Exception e)
        {
            Log.Warning($"Sound '{oneShot.name}' failed to play: {e.Message}");
        }
    }
}
