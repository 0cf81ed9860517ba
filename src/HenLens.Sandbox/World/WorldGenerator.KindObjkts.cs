namespace HenLens.Sandbox.World;

/// <summary>
/// One work of each kind a newcomer should meet beyond the awkward files: WebM video, animated PNG and WebP, sound as
/// WAV, Ogg and FLAC, and 3D models with compressed geometry. Minted by the same artist after their other works, from
/// a random stream of their own, so no earlier account, objkt or id moves; the same in every world.
/// </summary>
public sealed partial class WorldGenerator
{
    void KindObjkts()
    {
        var r = new Random(Seed ^ 0x51de5);
        var artist = Ids.Tz1FromName("mediaArtist");
        var works = new (string Key, string Title, string Description, MediaKind Kind, string[] Tags)[]
        {
            ("webm", "Tide Pool", "A WebM clip: VP9 pictures with an Opus tone.", MediaKind.Webm, ["video", "sound"]),
            ("apng", "Colour Drift", "An animated PNG that loops.", MediaKind.Apng, ["animation"]),
            ("animatedWebp", "Deep Zoom", "An animated WebP that loops.", MediaKind.AnimatedWebp, ["animation"]),
            ("wav", "Warble", "A wavering tone, as a WAV file.", MediaKind.Wav, ["sound"]),
            ("ogg", "Warble (Ogg)", "The same tone as Ogg Vorbis.", MediaKind.Ogg, ["sound"]),
            ("flac", "Warble (FLAC)", "The same tone, lossless, as FLAC.", MediaKind.Flac, ["sound"]),
            ("meshoptModel", "Ring Road", "A textured torus whose geometry is meshopt-compressed and quantized.", MediaKind.GlbMeshopt, ["3d"]),
            ("dracoModel", "Ring Road (Draco)", "The same torus with Draco-compressed geometry.", MediaKind.GlbDraco, ["3d"]),
        };
        for (var i = 0; i < works.Length; i++)
        {
            var (key, title, description, kind, tags) = works[i];
            _objkts[key] = Mint(artist, Days(-16 + i * 0.1), 1 + r.Next(10), 100, title, description, new MediaPlan(kind, 9300 + i), tags);
        }
    }
}
