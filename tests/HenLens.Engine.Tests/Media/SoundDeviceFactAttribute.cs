using HenLens.Engine.Backends.Raylib;

namespace HenLens.Engine.Tests.Media;

/// <summary>A fact that needs a sound device; skipped, with the reason, on a machine without one.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    static readonly Lazy<bool> HasDevice = new(() =>
    {
        using var audio = new RaylibAudio();
        return audio.IsAvailable;
    });

    public SoundDeviceFactAttribute()
    {
        if (!HasDevice.Value) Skip = "No sound device: raylib's audio device did not open, so its streams cannot be tried here";
    }
}
