namespace HenLens.Sandbox.World;

/// <summary>
/// One artist's works in every file a viewer may stumble on: clips with sound, MP3s, transparent PNGs, JPEGs turned by
/// their EXIF tag, wide and tall pictures, a GIF larger than a screen. Made last, from a random stream of their own, so
/// no earlier account, objkt or id moves; the same in every world.
/// </summary>
public sealed partial class WorldGenerator
{
    void MediaObjkts()
    {
        var r = new Random(Seed ^ 0x3ed1a);
        var artist = Named("mediaArtist", "an artist whose works are the awkward files: clips with sound, MP3s, transparent PNGs, EXIF-turned JPEGs, wide and tall pictures, a GIF larger than a screen");
        _b.Holder(artist, "lumen_files", "Every kind of file a collector may meet.");
        var works = new (string Key, string Title, string Description, MediaPlan Plan, string[] Tags)[]
        {
            ("videoWithSound", "Bell Tower", "An MP4 clip with a sound track.", new MediaPlan(MediaKind.Mp4, 9200), ["video", "sound"]),
            ("quickTimeWithSound", "Harbour at Dusk", "A QuickTime clip with a sound track.", new MediaPlan(MediaKind.Mov, 9201), ["video", "sound"]),
            ("mp3", "Low Hum", "A steady tone, as an MP3.", new MediaPlan(MediaKind.Audio, 9202), ["sound"]),
            ("mp3Sweep", "Siren Song", "A tone that sweeps up and down, as an MP3.", new MediaPlan(MediaKind.Audio, 9203), ["sound"]),
            ("transparentPng", "Cut-out", "A ring cut out of a picture; the rest is transparent.", new MediaPlan(MediaKind.Png, 9204, Transparent: true), ["transparent"]),
            ("transparentPngWide", "Paper Moon", "A wide cut-out, transparent around it.", new MediaPlan(MediaKind.Png, 9205, Width: 800, Height: 400, Transparent: true), ["transparent"]),
            ("exifOrientedJpeg", "Sideways", "A landscape photo stored turned, with EXIF orientation 6.", new MediaPlan(MediaKind.Jpeg, 9206, Width: 600, Height: 400, Orientation: 6), ["photography"]),
            ("exifUpsideDownJpeg", "Headstand", "A photo stored upside down, with EXIF orientation 3.", new MediaPlan(MediaKind.Jpeg, 9207, Width: 400, Height: 500, Orientation: 3), ["photography"]),
            ("wideDisplay", "Horizon", "A picture twice as wide as it is tall.", new MediaPlan(MediaKind.Png, 9208, Width: 896, Height: 448), ["landscape"]),
            ("tallDisplay", "Lighthouse", "A picture twice as tall as it is wide.", new MediaPlan(MediaKind.Jpeg, 9209, Width: 448, Height: 896), ["portrait"]),
            ("hugeGif", "Big Screen", "An animated GIF of 2560 by 1600 pixels.", new MediaPlan(MediaKind.Gif, 9210, Width: 2560, Height: 1600, Frames: 3), ["gif", "animation"]),
        };
        for (var i = 0; i < works.Length; i++)
        {
            var (key, title, description, plan, tags) = works[i];
            var id = Mint(artist, Days(-18 + i * 0.1), 1 + r.Next(10), 100, title, description, plan, tags);
            _objkts[key] = id;
        }
        // A document: the marketplace's display link is the PDF itself, so the preview is its first page.
        _objkts["pdf"] = Mint(artist, Days(-16), 1 + r.Next(10), 100, "Field Notes", "Three pages, as a PDF.", new MediaPlan(MediaKind.Pdf, 9230), ["pdf", "document"]);
    }
}
