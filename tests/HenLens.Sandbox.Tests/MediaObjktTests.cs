/*
 * Checks the files of the media artist's works in the generated tiny world, straight from disk and
 * without a server. A test names a work by its key; Of looks it up in the world's database and
 * reads its artifact, display and thumbnail from the ipfs folder beside it. The tests then search
 * for container marks with Has, walk frame headers, or decode the picture and compare shape, alpha
 * and orientation. The world is made on first use, shared through a static and only read
 * afterwards, so the order of the tests doesn't matter.
 */
using System.Text;
using HenLens.Sandbox.Media;
using HenLens.Sandbox.World;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;

namespace HenLens.Sandbox.Tests;

/// <summary>The media artist's works are the awkward files their names say, in every world.</summary>
public sealed class MediaObjktTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world sits in a static:
    /// WorldStore.Ensure runs once for all of them, and a failure in it is rethrown to each test
    /// that asks.
    /// </summary>
    static readonly Lazy<(string Dir, SandboxWorld World)> Tiny = new(() => WorldStore.Ensure(TinySandbox.DataDir, "tiny", 1, NullLogger.Instance));

    sealed record Files(string Mime, byte[] Artifact, byte[] Display, byte[] Thumbnail, long Supply, long HeldByArtist);

    /// <summary>
    /// The key must be one of world.Objkts and the work must be held by the media artist: without a
    /// holder row the subquery yields NULL and GetInt64 throws.
    /// </summary>
    static Files Of(string key)
    {
        var (dir, world) = Tiny.Value;
        // Read-only, so a test can't change the shared world; without pooling the database file is
        // closed as soon as the connection is disposed.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "world.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT mime, artifact_uri, display_uri, thumbnail_uri, supply, (SELECT quantity FROM hic_et_nunc_token_holder h WHERE h.token_id = t.id AND h.holder_id = $a) FROM hic_et_nunc_token t WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", world.Objkts[key]);
        cmd.Parameters.AddWithValue("$a", world.MediaArtist);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), key);
        byte[] File(int i) => System.IO.File.ReadAllBytes(Path.Combine(dir, "ipfs", r.GetString(i)["ipfs://".Length..]));
        return new Files(r.GetString(0), File(1), File(2), File(3), r.GetInt64(4), r.GetInt64(5));
    }

    static bool Has(byte[] data, string ascii) => data.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ascii)) >= 0;

    /// <summary>
    /// Gives the pixels as they are stored: GetPixels doesn't apply the orientation, which is
    /// handed out separately. The caller disposes the bitmap.
    /// </summary>
    static SKBitmap Decode(byte[] data, out SKEncodedOrigin origin)
    {
        using var codec = SKCodec.Create(new MemoryStream(data));
        Assert.NotNull(codec);
        origin = codec.EncodedOrigin;
        // Unpremultiplied, because premultiplying would turn the colour of fully transparent
        // pixels to zero and the cutout test reads that colour.
        var bmp = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Only Success passes, so a truncated picture that decodes in part fails here.
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(bmp.Info, bmp.GetPixels()));
        return bmp;
    }

    [Theory]
    [InlineData("videoWithSound", "video/mp4")]
    [InlineData("quickTimeWithSound", "video/quicktime")]
    public void The_clips_carry_a_picture_and_a_sound_track(string key, string mime)
    {
        var f = Of(key);
        Assert.Equal(mime, f.Mime);
        // The four-letter codes are searched for anywhere in the file; the box structure isn't
        // parsed.
        Assert.True(Has(f.Artifact, "ftyp") && Has(f.Artifact, "avc1") && Has(f.Artifact, "vide"), "an H.264 picture track");
        Assert.True(Has(f.Artifact, "mp4a") && Has(f.Artifact, "soun"), "an AAC sound track");
        // The brand follows "ftyp" directly, so "ftypqt" must be there for QuickTime and must be
        // missing for MP4.
        Assert.Equal(mime == "video/quicktime", Has(f.Artifact, "ftypqt"));
        Assert.Equal(f.Supply, f.HeldByArtist);
    }

    /// <summary>
    /// Jumps from header to header by the computed frame length, so a single wrong length or any
    /// foreign bytes, such as a tag, make the next header check fail.
    /// </summary>
    [Theory]
    [InlineData("mp3")]
    [InlineData("mp3Sweep")]
    public void The_sound_works_are_mpeg_layer_3_frames_from_start_to_end(string key)
    {
        var f = Of(key);
        Assert.Equal("audio/mpeg", f.Mime);
        // Indexed by the upper four bits of the third header byte, in kbit/s.
        int[] bitrates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        int[] rates = [22050, 24000, 16000];
        var data = f.Artifact;
        int at = 0, frames = 0;
        while (at + 4 <= data.Length)
        {
            // MPEG-2 layer III frame header: sync, version 2, layer III
            Assert.True(data[at] == 0xFF && (data[at + 1] & 0xFE) == 0xF2, $"no frame header at byte {at}");
            var bitrate = bitrates[data[at + 2] >> 4] * 1000;
            var rate = rates[(data[at + 2] >> 2) & 3];
            // The frame length in bytes plus the padding bit: 64 kbit/s at 22050 Hz gives 72 *
            // 64000 / 22050 = 208, or 209 when padded. The right side still reads the header at
            // the old position.
            at += 72 * bitrate / rate + ((data[at + 2] >> 1) & 1);
            frames++;
        }
        // The last frame must end exactly at the end of the file: a cut-off frame would put the
        // position past it, and one to three stray bytes would leave it short.
        Assert.Equal(data.Length, at);
        Assert.True(frames > 100, $"{frames} frames");
        Assert.NotEqual(Of("mp3").Artifact, Of("mp3Sweep").Artifact);
    }

    [Theory]
    [InlineData("transparentPng", 1.0)]
    [InlineData("transparentPngWide", 2.0)]
    public void The_cutouts_have_real_alpha_over_a_colour_of_their_own_in_every_picture(string key, double aspect)
    {
        var f = Of(key);
        Assert.Equal("image/png", f.Mime);
        foreach (var (which, png) in new[] { ("artifact", f.Artifact), ("display", f.Display), ("thumbnail", f.Thumbnail) })
        {
            using var bmp = Decode(png, out _);
            Assert.Equal(aspect, bmp.Width / (double)bmp.Height, 2);
            var px = bmp.Bytes;
            int clear = 0, soft = 0, opaque = 0;
            // Four bytes a pixel in the order red, green, blue, alpha.
            for (var i = 0; i < px.Length; i += 4)
            {
                if (px[i + 3] == 0)
                {
                    clear++;
                    // A viewer that drops the alpha channel would show this colour, so it has to
                    // survive in the scaled pictures too.
                    Assert.Equal((Cutout.Hidden.Red, Cutout.Hidden.Green, Cutout.Hidden.Blue), (px[i], px[i + 1], px[i + 2]));
                }
                else if (px[i + 3] == 255) opaque++;
                else soft++;
            }
            // px.Length / 4 is the number of pixels, so clear and opaque pixels must each make up
            // more than a fifth; one soft edge pixel is enough.
            Assert.True(clear > px.Length / 4 / 5 && soft > 0 && opaque > px.Length / 4 / 5, $"{key} {which}: {clear} clear, {soft} soft, {opaque} opaque");
        }
    }

    [Theory]
    [InlineData("exifOrientedJpeg", SKEncodedOrigin.RightTop, 1.5)]
    [InlineData("exifUpsideDownJpeg", SKEncodedOrigin.BottomRight, 0.8)]
    public void The_turned_jpegs_carry_their_exif_orientation_in_every_picture(string key, SKEncodedOrigin origin, double uprightAspect)
    {
        var f = Of(key);
        Assert.Equal("image/jpeg", f.Mime);
        foreach (var jpeg in new[] { f.Artifact, f.Display, f.Thumbnail })
        {
            // Bytes 0 and 1 are the start-of-image marker, 2 and 3 the APP1 marker, 4 and 5 its
            // length; "Exif", two zeros and the big-endian mark "MM" then fill bytes 6 to 13,
            // inside the 16 looked at.
            Assert.True(jpeg[2] == 0xFF && jpeg[3] == 0xE1 && Has(jpeg[..16], "Exif\0\0MM"), "an EXIF APP1 segment first");
            using var bmp = Decode(jpeg, out var found);
            Assert.Equal(origin, found);
            // the stored pixels are turned: a quarter turn swaps the sides
            var stored = bmp.Width / (double)bmp.Height;
            // An upright 1.5 with a quarter turn is stored as 1 / 1.5 = 0.67; the half turn keeps
            // its 0.8.
            Assert.Equal(origin == SKEncodedOrigin.RightTop ? 1 / uprightAspect : uprightAspect, stored, 2);
        }
    }

    [Theory]
    [InlineData("wideDisplay", "image/png", 2.0)]
    [InlineData("tallDisplay", "image/jpeg", 0.5)]
    public void The_wide_and_tall_works_have_display_images_of_their_shape(string key, string mime, double aspect)
    {
        var f = Of(key);
        Assert.Equal(mime, f.Mime);
        foreach (var picture in new[] { f.Artifact, f.Display, f.Thumbnail })
        {
            using var bmp = Decode(picture, out _);
            Assert.Equal(aspect, bmp.Width / (double)bmp.Height, 2);
        }
    }

    [Fact]
    public void The_huge_gif_is_larger_than_a_screen_and_is_its_own_display_image()
    {
        var f = Of("hugeGif");
        Assert.Equal("image/gif", f.Mime);
        // Compares the bytes, so a re-encoded or scaled copy as display image would fail.
        Assert.Equal(f.Artifact, f.Display);
        using var codec = SKCodec.Create(new MemoryStream(f.Artifact));
        Assert.True(codec.Info.Width > 2500 && codec.Info.Height > 1500, $"{codec.Info.Width}x{codec.Info.Height}");
        Assert.True(codec.FrameCount > 1);
    }
}
