/*
 * Turns a MediaPlan into stored files and returns their ipfs URIs. Make renders one poster from
 * the seed, builds the artifact for the kind, then scales the poster into display and thumbnail
 * images; Metadata wraps the result in a JSON file that is stored as well. Video and sound come
 * from ffmpeg through Shared, which keeps one clip per kind and variant, and PrepareShared can
 * fill that cache beforehand. Without ffmpeg, or when a clip cannot be made, the artifact is a PNG
 * of the poster.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using HenLens.Sandbox.Media;
using SkiaSharp;

namespace HenLens.Sandbox.World;

public enum MediaKind { Png, Jpeg, Gif, GifPartial, Svg, Html, HtmlNested, Glb, Mp4, Mov, Audio }

/// <summary>What one objkt's files are: the kind, the seed of its art, and the awkward variants.</summary>
public sealed record MediaPlan(MediaKind Kind, int Seed, bool NoDisplay = false, bool WebpThumbnail = false, bool MissingDisplay = false, bool EmptyArtifact = false, bool Csp = false);

/// <summary>
/// ArtifactUri and DisplayUri may be empty strings, depending on the plan; Make fills in
/// ThumbnailUri in every case.
/// </summary>
public sealed record MintedMedia(string Mime, string ArtifactUri, string DisplayUri, string ThumbnailUri);

/// <summary>Makes the files of objkts into the content store. Videos and sound are made once per variant and shared.</summary>
public sealed class MediaFactory
{
    readonly ContentStore _store;
    readonly string? _ffmpeg;
    readonly string _temp;
    /// <summary>
    /// Holds null for a clip that failed, so the failure is remembered and not tried again.
    /// </summary>
    readonly ConcurrentDictionary<(MediaKind, int), Lazy<string?>> _shared = new();
    readonly int _artSize;

    public MediaFactory(ContentStore store, string tempDir, bool useFfmpeg, int artSize = 448)
    {
        _store = store;
        _temp = tempDir;
        _ffmpeg = useFfmpeg ? Ffmpeg.Find() : null;
        _artSize = artSize;
    }

    public bool HasVideo => _ffmpeg is not null;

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
        _ => "audio/mpeg",
    };

    static string Ipfs(string cid) => "ipfs://" + cid;

    public MintedMedia Make(MediaPlan plan, string title)
    {
        var kind = plan.Kind;
        // The null test applies to all three kinds, since the "or" pattern binds tighter than &&.
        // Changing the kind here also makes the media type below come out as image/png.
        if (kind is MediaKind.Mp4 or MediaKind.Mov or MediaKind.Audio && _ffmpeg is null)
            kind = MediaKind.Png;
        string artifact;
        // Needed for every kind, as the display and thumbnail are scaled from it even when the
        // artifact is a folder, a model or a clip.
        using var poster = Art.Render(plan.Seed, _artSize, _artSize);
        switch (kind)
        {
            case MediaKind.Png: artifact = _store.AddFile(Art.Encode(poster, SKEncodedImageFormat.Png), "image/png"); break;
            case MediaKind.Jpeg: artifact = _store.AddFile(Art.Encode(poster, SKEncodedImageFormat.Jpeg, 88), "image/jpeg"); break;
            case MediaKind.Gif:
            case MediaKind.GifPartial: artifact = _store.AddFile(AnimatedGif(plan.Seed, kind == MediaKind.GifPartial), "image/gif"); break;
            case MediaKind.Svg: artifact = _store.AddFile(WebWorks.Svg(plan.Seed), "image/svg+xml"); break;
            case MediaKind.Html:
            case MediaKind.HtmlNested: artifact = _store.AddDirectory(WebWorks.HtmlFolder(plan.Seed, title, kind == MediaKind.HtmlNested, plan.Csp)); break;
            case MediaKind.Glb: artifact = _store.AddFile(Glb.Create(plan.Seed), "model/gltf-binary"); break;
            default:
                // Seeds that leave the same remainder share a clip; sound has a single variant,
                // because anything modulo 1 is 0.
                var variant = plan.Seed % (kind == MediaKind.Audio ? 1 : Ffmpeg.VideoVariants);
                artifact = Shared(kind, variant) ?? _store.AddFile(Art.Encode(poster, SKEncodedImageFormat.Png), "image/png");
                break;
        }
        var mime = MimeOf(kind);
        // The store has the last word on the type: when a clip failed and the poster went in as a
        // PNG, the entry says image/png while the kind still says video or audio.
        if (!_store.TryGet(artifact, out var entry) || (entry.Mime != mime && !entry.IsDir)) mime = entry.Mime;

        // Display is three quarters and thumbnail half of the art size: 336 and 224 pixels for the
        // default 448.
        using var display = poster.Resize(new SKImageInfo(_artSize * 3 / 4, _artSize * 3 / 4), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var thumb = poster.Resize(new SKImageInfo(_artSize / 2, _artSize / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        // The first match wins, so NoDisplay beats MissingDisplay. A missing display gets a
        // well-formed id hashed from a text that is not added to the store here, and a GIF serves
        // as its own display so that it keeps moving.
        var displayUri = plan.NoDisplay ? ""
            : plan.MissingDisplay ? Ipfs(Ids.Cid(System.Text.Encoding.UTF8.GetBytes("missing display " + plan.Seed)))
            : kind is MediaKind.Gif or MediaKind.GifPartial ? Ipfs(artifact)
            : Ipfs(_store.AddFile(Art.Encode(display, SKEncodedImageFormat.Jpeg, 85), "image/jpeg"));
        var thumbUri = plan.WebpThumbnail
            ? Ipfs(_store.AddFile(Art.Encode(thumb, SKEncodedImageFormat.Webp, 80), "image/webp"))
            : Ipfs(_store.AddFile(Art.Encode(thumb, SKEncodedImageFormat.Jpeg, 80), "image/jpeg"));
        // EmptyArtifact blanks only the URI; the file is still stored and its media type still
        // returned.
        return new MintedMedia(mime, plan.EmptyArtifact ? "" : Ipfs(artifact), displayUri, thumbUri);
    }

    /// <summary>
    /// GetOrAdd may build several Lazy objects under contention but hands all callers the one it
    /// kept, so ffmpeg runs once per clip and the other callers wait for it. The third argument for
    /// video is variant * 67 modulo 360, for example 134 for variant 2.
    /// </summary>
    string? Shared(MediaKind kind, int variant) =>
        _shared.GetOrAdd((kind, variant), k => new Lazy<string?>(() =>
        {
            var bytes = k.Item1 == MediaKind.Audio
                ? Ffmpeg.Audio(_ffmpeg!, _temp)
                : Ffmpeg.Video(_ffmpeg!, k.Item2, k.Item2 * 67 % 360, k.Item1 == MediaKind.Mov, _temp);
            return bytes is null ? null : _store.AddFile(bytes, MimeOf(k.Item1));
        })).Value;

    /// <summary>Warms the shared clips in parallel so that objkts do not wait on each other.</summary>
    public void PrepareShared()
    {
        if (_ffmpeg is null) return;
        // Just two MOV variants are prepared; Make produces any other on first use.
        var jobs = Enumerable.Range(0, Ffmpeg.VideoVariants).Select(v => (MediaKind.Mp4, v))
            .Concat(Enumerable.Range(0, 2).Select(v => (MediaKind.Mov, v))).Append((MediaKind.Audio, 0)).ToList();
        Parallel.ForEach(jobs, j => Shared(j.Item1, j.Item2));
    }

    /// <summary>
    /// Draws ten frames of 160 by 160 pixels. A full animation passes Art.Draw a phase from 0 to
    /// 0.9, while a partial one keeps the phase at 0 and moves only a dot.
    /// </summary>
    static byte[] AnimatedGif(int seed, bool partial)
    {
        const int size = 160, frames = 10;
        var list = new List<byte[]>();
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        for (var f = 0; f < frames; f++)
        {
            if (partial)
            {
                // a still picture with one moving spot: each later frame only covers the spot's box
                Art.Draw(canvas, seed, size, size, 0);
                using var p = new SKPaint { IsAntialias = true, Color = Art.Palette(seed)[4] };
                // The dot moves 36 degrees per frame on a circle of radius 20 around the centre:
                // frame 0 puts it at (100, 80), frame 5 at (60, 80).
                var a = f * MathF.Tau / frames;
                canvas.DrawCircle(size / 2 + MathF.Cos(a) * 20, size / 2 + MathF.Sin(a) * 20, 14, p);
            }
            else
            {
                Art.Draw(canvas, seed, size, size, f / (float)frames);
            }
            // Pending drawing must reach the bitmap before its pixels are copied, and each frame
            // needs its own copy because the next pass draws over the same bitmap.
            canvas.Flush();
            list.Add(bmp.Bytes.ToArray());
        }
        return GifEncoder.Encode(size, size, list, 10, partial);
    }

    /// <summary>The token's metadata file (TZIP-21 as the minting front ends wrote it).</summary>
    public string Metadata(string title, string description, IEnumerable<string> tags, string creator, MintedMedia m)
    {
        // An objkt without an artifact URI gets an empty formats list, not an entry with an empty
        // uri.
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

    /// <summary>
    /// The identicon key is left out when the URI is null; an empty string would still be written.
    /// </summary>
    public string ProfileMetadata(string description, string? identiconUri)
    {
        var d = new Dictionary<string, object?> { ["description"] = description };
        if (identiconUri is not null) d["identicon"] = identiconUri;
        return Ipfs(_store.AddFile(JsonSerializer.SerializeToUtf8Bytes(d), "application/json"));
    }

    public string Avatar(int seed) => Ipfs(_store.AddFile(Art.Image(seed, 200, SKEncodedImageFormat.Png), "image/png"));
}
