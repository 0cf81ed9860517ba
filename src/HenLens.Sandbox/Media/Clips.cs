namespace HenLens.Sandbox.Media;

/// <summary>
/// The world's clips and sounds: made once with ffmpeg by Clips/make-clips.sh and embedded, so a world is the same
/// on every machine, with ffmpeg or without. Every clip carries a sound track.
/// </summary>
public static class Clips
{
    public const int VideoVariants = 4;
    public const int QuickTimeVariants = 2;
    public const int SoundVariants = 2;

    /// <summary>An H.264 clip of two seconds with an AAC tone; <paramref name="quickTime"/> gives a .mov container.</summary>
    public static byte[] Video(int variant, bool quickTime) =>
        quickTime ? Read($"clip{variant % QuickTimeVariants}.mov") : Read($"clip{variant % VideoVariants}.mp4");

    /// <summary>An MP3 of three seconds.</summary>
    public static byte[] Sound(int variant) => Read($"tone{variant % SoundVariants}.mp3");

    static byte[] Read(string name)
    {
        using var s = typeof(Clips).Assembly.GetManifestResourceStream("HenLens.Sandbox.Clips." + name)
            ?? throw new InvalidOperationException($"the sandbox is built without its clip {name}");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
