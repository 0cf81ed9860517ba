using HenLens.Sandbox.World;

namespace HenLens.Sandbox.Media;

/// <summary>
/// The files of the works a newcomer should meet once, one of each kind: made once by Kinds/make-kinds.sh (ffmpeg)
/// and Models/make-models.sh (gltfpack, glTF Transform) and embedded, so the world is the same on every machine.
/// </summary>
public static class KindFiles
{
    static readonly Dictionary<MediaKind, (string file, string mime)> Files = new()
    {
        [MediaKind.Webm] = ("clip.webm", "video/webm"),
        // Animated PNGs are minted as PNGs: nothing in the type tells them apart.
        [MediaKind.Apng] = ("loop.apng", "image/png"),
        [MediaKind.AnimatedWebp] = ("loop.webp", "image/webp"),
        [MediaKind.Wav] = ("tone.wav", "audio/wav"),
        [MediaKind.Ogg] = ("tone.ogg", "audio/ogg"),
        [MediaKind.Flac] = ("tone.flac", "audio/flac"),
        [MediaKind.GlbMeshopt] = ("torus-meshopt.glb", "model/gltf-binary"),
        [MediaKind.GlbDraco] = ("torus-draco.glb", "model/gltf-binary"),
    };

    public static bool Has(MediaKind kind) => Files.ContainsKey(kind);

    public static string Mime(MediaKind kind) => Files[kind].mime;

    public static byte[] Read(MediaKind kind)
    {
        var name = Files[kind].file;
        using var s = typeof(KindFiles).Assembly.GetManifestResourceStream("HenLens.Sandbox.Kinds." + name)
            ?? throw new InvalidOperationException($"the sandbox is built without its file {name}");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
