/*
 * Turns a plan into stored files and hands back the ipfs links that a token's metadata carries.
 * Make draws one poster from the seed, builds the artifact for the kind, then derives the display
 * image and thumbnail from the plan and poster, and returns the links. Metadata takes that result,
 * so Make comes first; it stores the JSON that ties the links together and returns a link to it.
 * The files go into the one content store, and a cache shared by all calls keeps the embedded
 * clips and sounds from being stored again.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using HenLens.Sandbox.Media;
using SkiaSharp;

namespace HenLens.Sandbox.World;

/// <summary>
/// A new kind needs a case in both MimeOf and Make, or an entry in KindFiles. Without either it
/// falls through to an MP4-style clip labelled audio/mpeg.
/// </summary>
public enum MediaKind { Png, Jpeg, Gif, GifPartial, Svg, Html, HtmlNested, Glb, Mp4, Mov, Audio, Pdf, Webm, Apng, AnimatedWebp, Wav, Ogg, Flac, GlbMeshopt, GlbDraco }

/// <summary>What one objkt's files are: the kind, the seed of its art, and the awkward variants.</summary>
/// <remarks>
/// Width and Height (0: the square default) shape the picture and, in proportion, its display image and thumbnail.
/// Transparent makes PNG pictures cut-outs with real alpha; Orientation (3, 6 or 8) writes JPEGs turned, with an EXIF tag.
/// </remarks>
public sealed record MediaPlan(MediaKind Kind, int Seed, bool NoDisplay = false, bool WebpThumbnail = false, bool MissingDisplay = false, bool EmptyArtifact = false, bool Csp = false,
    int Width = 0, int Height = 0, bool Transparent = false, int Orientation = 1, int Frames = 10);

/// <summary>
/// ArtifactUri and DisplayUri may be empty strings, while Mime and ThumbnailUri are filled in
/// whatever the plan says.
/// </summary>
public sealed record MintedMedia(string Mime, string ArtifactUri, string DisplayUri, string ThumbnailUri);

/// <summary>Makes the files of objkts into the content store. Clips and sounds are the embedded ones, stored once per variant and shared.</summary>
public sealed class MediaFactory
{
    readonly ContentStore _store;
    /// <summary>
    /// Racing calls may each build a Lazy, but only the one that lands in the dictionary is
    /// evaluated, so a clip is read and stored once per key. A load that throws is remembered too,
    /// and throws again for that key.
    /// </summary>
    readonly ConcurrentDictionary<(MediaKind, int), Lazy<string>> _shared = new();
    readonly int _artSize;

    public MediaFactory(ContentStore store, int artSize = 448)
    {
        _store = store;
        _artSize = artSize;
    }

    public static string MimeOf(MediaKind k) => k switch
    {
        MediaKind.Png => "image/png",
        MediaKind.Jpeg => "image/jpeg",
        MediaKind.Gif or MediaKind.GifPartial => "image/gif",
        MediaKind.Svg => "image/svg+xml",
        MediaKind.Html or MediaKind.HtmlNested => "application/x-directory",
        MediaKind.Glb => "model/gltf-binary",
        MediaKind.Mp4 => "video/mp4",
        MediaKind.Mov => "video/quicktime",
        MediaKind.Pdf => "application/pdf",
        _ when KindFiles.Has(k) => KindFiles.Mime(k),
        _ => "audio/mpeg",
    };

    static string Ipfs(string cid) => "ipfs://" + cid;

    public MintedMedia Make(MediaPlan plan, string title)
    {
        var kind = plan.Kind;
        string artifact;
        // Each side falls back on its own: a plan with only Width 800 gives 800 by 448 at the
        // default size.
        int w = plan.Width > 0 ? plan.Width : _artSize, h = plan.Height > 0 ? plan.Height : _artSize;
        // Drawn for every kind, even sounds and models, because the display image and thumbnail
        // are scaled from it.
        using var poster = Art.Render(plan.Seed, w, h);
        switch (kind)
        {
            case MediaKind.Png: artifact = _store.AddFile(plan.Transparent ? Cutout.Png(plan.Seed, w, h) : Art.Encode(poster, SKEncodedImageFormat.Png), "image/png"); break;
            case MediaKind.Jpeg: artifact = _store.AddFile(Jpeg(poster, plan, 88), "image/jpeg"); break;
            case MediaKind.Gif:
            // GIFs default to 160 a side instead of the art size; only the animation is that
            // small, the thumbnail still comes from the full poster.
            case MediaKind.GifPartial: artifact = _store.AddFile(AnimatedGif(plan.Seed, kind == MediaKind.GifPartial, plan.Width > 0 ? w : 160, plan.Height > 0 ? h : 160, plan.Frames), "image/gif"); break;
            case MediaKind.Svg: artifact = _store.AddFile(WebWorks.Svg(plan.Seed), "image/svg+xml"); break;
            case MediaKind.Html:
            case MediaKind.HtmlNested: artifact = _store.AddDirectory(WebWorks.HtmlFolder(plan.Seed, title, kind == MediaKind.HtmlNested, plan.Csp)); break;
            case MediaKind.Glb: artifact = _store.AddFile(Glb.Create(plan.Seed), "model/gltf-binary"); break;
            case MediaKind.Pdf: artifact = _store.AddFile(Pdf.Create(plan.Seed, title), "application/pdf"); break;
            case var embedded when KindFiles.Has(embedded): artifact = _store.AddFile(KindFiles.Read(embedded), KindFiles.Mime(embedded)); break;
            default:
                // Seeds that differ by a multiple of the variant count share one file. The
                // remainder keeps the seed's sign, so seeds should not be negative.
                var variant = plan.Seed % (kind switch { MediaKind.Audio => Clips.SoundVariants, MediaKind.Mov => Clips.QuickTimeVariants, _ => Clips.VideoVariants });
                artifact = Shared(kind, variant);
                break;
        }
        var mime = MimeOf(kind);

        // the minting front end scales the picture into a square box, keeping its proportions
        var (dw, dh) = Fit(w, h, _artSize * 3 / 4);
        // With art size 448 the boxes are 336 and 224, so an 800 by 400 picture gets a 336 by 168
        // display and a 224 by 112 thumbnail.
        var (tw, th) = Fit(w, h, _artSize / 2);
        // Cut-outs are drawn again at each size, since the poster is the whole picture and JPEG
        // would lose the alpha. Transparent has no effect on other kinds.
        var cutout = plan.Transparent && kind == MediaKind.Png;
        using var display = poster.Resize(new SKImageInfo(dw, dh), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var thumb = poster.Resize(new SKImageInfo(tw, th), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        // The first match wins, so NoDisplay beats MissingDisplay. The missing case hashes a text
        // that is not stored here, giving a well-formed link with no file added behind it. GIFs
        // and PDFs show the artifact itself.
        var displayUri = plan.NoDisplay ? ""
            : plan.MissingDisplay ? Ipfs(Ids.Cid(System.Text.Encoding.UTF8.GetBytes("missing display " + plan.Seed)))
            : kind is MediaKind.Gif or MediaKind.GifPartial or MediaKind.Pdf ? Ipfs(artifact)
            : cutout ? Ipfs(_store.AddFile(Cutout.Png(plan.Seed, dw, dh), "image/png"))
            : Ipfs(_store.AddFile(Jpeg(display, plan, 85), "image/jpeg"));
        // WebP is tested before the cut-out, so a plan asking for both gets a thumbnail of the
        // whole poster.
        var thumbUri = plan.WebpThumbnail ? Ipfs(_store.AddFile(Art.Encode(thumb, SKEncodedImageFormat.Webp, 80), "image/webp"))
            : cutout ? Ipfs(_store.AddFile(Cutout.Png(plan.Seed, tw, th), "image/png"))
            : Ipfs(_store.AddFile(Jpeg(thumb, plan, 80), "image/jpeg"));
        // EmptyArtifact blanks only the link: the file is already stored, and a GIF's display link
        // still points to it.
        return new MintedMedia(mime, plan.EmptyArtifact ? "" : Ipfs(artifact), displayUri, thumbUri);
    }

    /// <summary>
    /// The longer side becomes the box, even if that enlarges the picture, and the other follows in
    /// proportion, at least 1 pixel.
    /// </summary>
    static (int W, int H) Fit(int w, int h, int box) =>
        w >= h ? (box, Math.Max(1, (int)Math.Round(box * (double)h / w))) : (Math.Max(1, (int)Math.Round(box * (double)w / h)), box);

    /// <summary>
    /// For a JPEG work the display image and thumbnail are turned and tagged like the artifact;
    /// other kinds stay upright whatever their Orientation.
    /// </summary>
    static byte[] Jpeg(SKBitmap upright, MediaPlan plan, int quality) =>
        plan.Orientation != 1 && plan.Kind == MediaKind.Jpeg ? ExifOrientation.Jpeg(upright, plan.Orientation, quality) : Art.Encode(upright, SKEncodedImageFormat.Jpeg, quality);

    string Shared(MediaKind kind, int variant) =>
        _shared.GetOrAdd((kind, variant), k => new Lazy<string>(() =>
            _store.AddFile(k.Item1 == MediaKind.Audio ? Clips.Sound(k.Item2) : Clips.Video(k.Item2, k.Item1 == MediaKind.Mov), MimeOf(k.Item1)))).Value;

    static byte[] AnimatedGif(int seed, bool partial, int width, int height, int frames)
    {
        var list = new List<byte[]>();
        // Orbit and spot scale with the shorter side, so the spot stays inside wide and tall
        // pictures: at 160 it reaches 20 + 14 = 34 pixels from the centre.
        var size = Math.Min(width, height);
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        for (var f = 0; f < frames; f++)
        {
            if (partial)
            {
                // a still picture with one moving spot: each later frame only covers the spot's box
                Art.Draw(canvas, seed, width, height, 0);
                using var p = new SKPaint { IsAntialias = true, Color = Art.Palette(seed)[4] };
                var a = f * MathF.Tau / frames;
                canvas.DrawCircle(width / 2 + MathF.Cos(a) * size / 8, height / 2 + MathF.Sin(a) * size / 8, size * 14 / 160, p);
            }
            else
            {
                // The phase stops short of 1 (0 to 0.9 for ten frames), so the loop does not
                // repeat its first frame. The cast matters: integer division would make every
                // phase 0.
                Art.Draw(canvas, seed, width, height, f / (float)frames);
            }
            canvas.Flush();
            // The bitmap is drawn over for the next frame, so each frame's pixels must be copied
            // out now.
            list.Add(bmp.Bytes.ToArray());
        }
        return GifEncoder.Encode(width, height, list, 10, partial);
    }

    /// <summary>The token's metadata file (TZIP-21 as the minting front ends wrote it).</summary>
    public string Metadata(string title, string description, IEnumerable<string> tags, string creator, MintedMedia m)
    {
        // An empty artifact link gives an empty formats list, not an entry with a blank uri.
        var formats = m.ArtifactUri.Length == 0 ? Array.Empty<object>() : [new { uri = m.ArtifactUri, mimeType = m.Mime }];
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?>
        {
            ["name"] = title,
            ["description"] = description,
            ["tags"] = tags.ToArray(),
            ["symbol"] = "OBJKT",
            ["artifactUri"] = m.ArtifactUri,
            ["displayUri"] = m.DisplayUri,
            ["thumbnailUri"] = m.ThumbnailUri,
            ["creators"] = new[] { creator },
            ["formats"] = formats,
            ["decimals"] = 0,
            ["isBooleanAmount"] = false,
            ["shouldPreferSymbol"] = false,
        }, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return Ipfs(_store.AddFile(json, "application/json"));
    }

    public string ProfileMetadata(string description, string? identiconUri)
    {
        var d = new Dictionary<string, object?> { ["description"] = description };
        // A null link leaves the key out altogether, while an empty string would be written as it
        // is.
        if (identiconUri is not null) d["identicon"] = identiconUri;
        return Ipfs(_store.AddFile(JsonSerializer.SerializeToUtf8Bytes(d), "application/json"));
    }

    public string Avatar(int seed) => Ipfs(_store.AddFile(Art.Image(seed, 200, SKEncodedImageFormat.Png), "image/png"));
}
