/*
 * Serves files made in memory from a stub gateway and checks what ObjktMedia and ObjktObject make
 * of them: the preview's size, the result code, the log and what stays in the cache. A test
 * registers a file and its metadata through Objkt, awaits the download on the test world's player
 * and then reads the cache back. The small PNG, JPEG and GIF builders give exact control over
 * sizes, headers and damage. PreviewPipeline's GIF reader and settings are static, so tests that
 * replace them affect state beyond their own instance.
 */
using System.IO.Compression;
using System.Net;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox.Media;
using HenLens.Tests.Net;

namespace HenLens.Tests.Model;

/// <summary>Previews made from files of chosen sizes and kinds, served by a stub gateway.</summary>
public sealed class PreviewTests : IDisposable
{
    readonly StubServer _gateway = new();
    readonly NetWorld _world;
    /// <summary>
    /// Keyed by the id after "/ipfs/". The handler looks here at each request, so a test can add
    /// files after the constructor has run, and an id that is not here gets a 404.
    /// </summary>
    readonly Dictionary<string, (string type, byte[] body)> _files = new();

    public PreviewTests()
    {
        _world = new NetWorld(NetWorld.AllAt(_gateway.BaseUrl));
        _gateway.Handler = ctx =>
        {
            var id = ctx.Request.Url!.AbsolutePath["/ipfs/".Length..];
            return _files.TryGetValue(id, out var f)
                ? StubServer.Reply(ctx, 200, f.type, f.body)
                : StubServer.Reply(ctx, 404, "text/plain", "not found");
        };
    }

    public void Dispose()
    {
        // ReadGifFirstFrame is static and two tests here replace it, so a value left in it would
        // outlive the test instance.
        PreviewPipeline.ReadGifFirstFrame = DefaultGifReader;
        _world.Dispose();
        _gateway.Dispose();
    }

    static readonly Func<string, CancellationToken, Task<GifFirstFrame?>> DefaultGifReader = PreviewPipeline.ReadGifFirstFrame;

    static byte[] Pixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Red follows the column and wraps at 256, so column 300 of a 1000 pixel row gets 44.
        // Green and blue are constant, and alpha is full so that no backdrop shows through.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)(i / 4 % w); rgba[i + 1] = 90; rgba[i + 2] = 200; rgba[i + 3] = 255; }
        return rgba;
    }

    /// <summary>An objkt whose display image (or, with none, thumbnail) is the file served under "Qm" + id.</summary>
    ObjktMedia Objkt(int id, string type, byte[] body, bool displayImage = true)
    {
        // The links that should not be used point to ids this method does not serve, so a wrong
        // choice between display image and thumbnail ends in a 404 and not in a preview.
        _files["Qm" + id] = (type, body);
        _world.Cacher.SaveObjktMetadata(new ObjktData
        {
            id = id, artifactUri = "ipfs://QmArt" + id, mime = type,
            displayUri = displayImage ? "ipfs://Qm" + id : "", thumbnailUri = displayImage ? "ipfs://QmOther" : "ipfs://Qm" + id,
        });
        return new ObjktMedia(id);
    }

    (int, int) CachedPreviewSize(int id)
    {
        // Whatever the source was, the stored preview must be a JPEG: the type says so, and 0xFF
        // is the first byte of every JPEG.
        var cached = _world.Cacher.LoadObjktCacheImage(id, CacheImageType.ZorvThumbnail);
        Assert.Equal("image/jpeg", cached.contentType);
        Assert.Equal((byte)0xFF, cached.data[0]);
        var image = ImageCodec.Decode(cached.data)!;
        return (image.width, image.height);
    }

    bool Cached(int id, CacheImageType type) => _world.Cacher.isImageCacheExist(id, type);

    /// <summary>
    /// The longer side becomes 512 and the other is scaled with it and rounded down: 1000 x 333
    /// gives 333 * 512 / 1000 = 170.5, so 170. Small pictures are enlarged by the same rule, which
    /// takes 100 x 100 to 512 x 512.
    /// </summary>
    [Theory]
    [InlineData("image/png", 1000, 500, 512, 256)]
    [InlineData("image/jpeg", 300, 600, 256, 512)]
    [InlineData("image/png", 100, 100, 512, 512)]
    [InlineData("image/jpeg", 1000, 333, 512, 170)]
    [InlineData("image/gif", 600, 200, 512, 170)]
    [InlineData("image/png", 8000, 8000, 512, 512)]
    public void PreviewSizes(string type, int w, int h, int pw, int ph)
    {
        // The arm for 8000 must stand before the general PNG arm, which would build the full 256
        // MB of pixels first. The GIF gets two frames, which is the number the log line at the end
        // reports.
        byte[] body = type switch
        {
            "image/png" when w == 8000 => HugePng(8000),
            "image/png" => ImageCodec.EncodePng(Pixels(w, h), w, h),
            "image/jpeg" => ImageCodec.EncodeJpeg(Pixels(w, h), w, h, 90),
            _ => GifEncoder.Encode(w, h, new[] { Pixels(w, h), Pixels(w, h) }, 10, partialFrames: false),
        };
        var media = Objkt(7, type, body);

        Assert.Equal(PreviewResult.Cached, _world.Await(media.DownloadPreviewImage()));
        Assert.Equal((pw, ph), CachedPreviewSize(7));
        // A GIF passes through the cache as the display image and leaves it again.
        Assert.False(Cached(7, CacheImageType.Display));
        // The blocking and the async read must give the same pixels, so the async one is compared
        // with this texture.
        var texture = media.GetPreviewImage();
        Assert.NotNull(texture);
        Assert.Equal((pw, ph), (texture!.width, texture.height));
        var loaded = _world.Await(media.GetPreviewImageAsync());
        Assert.Equal(texture.GetPixels(), loaded!.GetPixels());
        // Its levels come made by the worker that read it: the frame that uploads it only copies them.
        Assert.True(loaded.HasPreparedMipChain);
        if (type == "image/gif") Assert.Contains("Gif Load Complete: 2", _world.LogTexts());
    }

    [Fact]
    public void AnObjktWithoutDisplayImageTakesItsThumbnail()
    {
        var media = Objkt(8, "image/png", ImageCodec.EncodePng(Pixels(40, 80), 40, 80), displayImage: false);

        Assert.Equal(PreviewResult.Cached, _world.Await(media.DownloadPreviewImage()));
        // 40 x 80 is half as wide as it is high, so the height becomes 512 and the width 256.
        Assert.Equal((256, 512), CachedPreviewSize(8));
        Assert.Contains(_gateway.Requests, r => r.PathAndQuery == "/ipfs/Qm8");
    }

    // 400 megapixels announced and nothing after: refused from the header alone.
    static byte[] HeaderOnlyPng(int side)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        // IHDR holds the width in its first four bytes and the height in the next four, both
        // big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        // Eight bits a channel and colour type 2, which is RGB without alpha. The last three bytes
        // stay zero, for the standard compression and filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        // The end chunk follows the header with no IDAT between, so there are no pixels to decode.
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    // A PNG of 8000 x 8000 rows of zeros: small on the wire, 256 MB if it were decoded whole.
    static byte[] HugePng(int side)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        using var idat = new MemoryStream();
        // The compressor must be closed before idat is read, since closing writes its last block
        // and checksum. leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte, zero for none, and three bytes a pixel make 24001 bytes for a side
            // of 8000. The same buffer is written for each row, so the whole picture is never in
            // memory.
            var row = new byte[1 + side * 3];
            for (int y = 0; y < side; y++) z.Write(row);
        }
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes a PNG chunk: the length of the data, a four-letter type, the data and a checksum. The
    /// length counts only the data, so it is 0 for IEND.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, hence the start at byte 4.
        var crc = Crc32(head.AsSpan(4).ToArray().Concat(data).ToArray());
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// The common CRC-32 that PNG asks for, worked out bit by bit without a table. Starting from
    /// all ones and inverting the result are both part of the standard, and a reader that checks
    /// the sum would reject the chunk without them.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// The names must match those in the test's data; an unknown one throws, so a misspelt case
    /// fails and does not test the wrong bytes.
    /// </summary>
    static byte[] BadFile(string what) => what switch
    {
        "tiff" => "II*\0 and no more"u8.ToArray(),
        "an error page" => "<html>busy</html>"u8.ToArray(),
        "no content type" => "??"u8.ToArray(),
        "text called a png" => "not an image at all"u8.ToArray(),
        "a cut-off jpeg" => new byte[] { 0xFF, 0xD8, 0xFF },
        "20000 x 20000" => HeaderOnlyPng(20000),
        "text called a gif" => "GIF89a but nothing else"u8.ToArray(),
        "a pdf of no pages" => "%PDF-1.4\nnot really\n"u8.ToArray(),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// The result depends on the declared type as well as the bytes. A type that is missing, is no
    /// image or is not supported gives NotAnImage, a supported type with broken content gives
    /// Undecodable, and a header that announces too many pixels gives TooLarge.
    /// </summary>
    [Theory]
    [InlineData("tiff", "image/tiff", PreviewResult.NotAnImage, "This TIFF image is of a format the app cannot decode")]
    [InlineData("an error page", "text/html", PreviewResult.NotAnImage, "text/html, not an image")]
    [InlineData("no content type", "", PreviewResult.NotAnImage, "of no content type")]
    [InlineData("text called a png", "image/png", PreviewResult.Undecodable, "This PNG image has pixels that could not be decoded")]
    [InlineData("a cut-off jpeg", "image/jpeg", PreviewResult.Undecodable, "This JPEG image has pixels that could not be decoded")]
    [InlineData("20000 x 20000", "image/png", PreviewResult.TooLarge, "This PNG image is too large for a preview (20000x20000 pixels)")]
    [InlineData("text called a gif", "image/gif", PreviewResult.Undecodable, "This GIF image has a first frame that could not be decoded")]
    [InlineData("a pdf of no pages", "application/pdf", PreviewResult.Undecodable, ": This PDF gave no first page")]
    public void BadFilesCacheNothingAndSayWhy(string what, string type, PreviewResult expected, string logged)
    {
        var media = Objkt(9, type, BadFile(what));

        Assert.Equal(expected, _world.Await(media.DownloadPreviewImage()));
        Assert.False(Cached(9, CacheImageType.ZorvThumbnail), what);
        Assert.False(Cached(9, CacheImageType.Display), what);
        Assert.Contains(_world.LogTexts(), l => l.StartsWith("Preview of objkt 9") && l.Contains(logged));
        // With nothing cached the read gives null and logs the line checked next, so a refused
        // file leaves the objkt as if no preview had been tried.
        Assert.Null(media.GetPreviewImage());
        Assert.Contains("preview image data not exist: 9", _world.LogTexts());
    }

    // A JPEG's start of frame rewritten to claim another size: the codec decodes what is there at its smallest scale.
    static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = ImageCodec.EncodeJpeg(Pixels(16, 16), 16, 16, 90);
        // Starts after the two bytes of the start marker. The bound keeps both writes inside the
        // array, as the width ends at i + 8.
        for (int i = 2; i + 9 < jpeg.Length; i++)
        {
            // 0xC0 and 0xC2 mark the start of a baseline and of a progressive frame; other markers
            // are passed over.
            if (jpeg[i] != 0xFF || jpeg[i + 1] is not (0xC0 or 0xC2)) continue;
            // Two marker bytes, two of length and one of precision come first, so the height lies
            // at 5 and the width at 7, in that order. Each has 16 bits, which is enough for the
            // 65000 used below.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), (ushort)height);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), (ushort)width);
            return jpeg;
        }
        throw new InvalidOperationException("no start of frame");
    }

    /// <summary>
    /// At an eighth, 12000 x 9000 is only 1500 x 1125 and can be previewed. 65000 x 65000 is still
    /// 8125 x 8125, or 66 megapixels, and is refused.
    /// </summary>
    [Theory]
    [InlineData(12000, 9000, PreviewResult.Cached)]
    [InlineData(65000, 65000, PreviewResult.TooLarge)]
    public void AJpegPastThePixelCapIsDecodedAtAnEighth(int w, int h, PreviewResult expected)
    {
        var media = Objkt(11, "image/jpeg", JpegClaiming(w, h));

        Assert.Equal(expected, _world.Await(media.DownloadPreviewImage()));
        // The expected size comes from the claimed dimensions and not the reduced ones. A refusal
        // must give the size as its reason and must not pass for a decoding error.
        if (expected == PreviewResult.Cached) Assert.Equal(PreviewMaker.PreviewSize(w, h), CachedPreviewSize(11));
        else Assert.Contains(_world.LogTexts(), l => l.Contains("This JPEG image is too large for a preview") && !l.Contains("could not be decoded"));
    }

    [Fact]
    public void AScreenSizedAnimationOfManyFramesGetsItsFirstFrameAsPreview()
    {
        // 1920 x 1080 x 40 frames is more than an animation is decoded whole; the preview needs one frame.
        var frame = Pixels(1920, 1080);
        var media = Objkt(12, "image/gif", GifEncoder.Encode(1920, 1080, Enumerable.Repeat(frame, 40).ToList(), 4, partialFrames: true));

        Assert.Equal(PreviewResult.Cached, _world.Await(media.DownloadPreviewImage()));
        // 1080 * 512 / 1920 is exactly 288. The log still reports all 40 frames, although only the
        // first becomes the preview.
        Assert.Equal((512, 288), CachedPreviewSize(12));
        Assert.Contains("Gif Load Complete: 40", _world.LogTexts());
    }

    [Fact]
    public void AMissingFileIsAFailedDownload()
    {
        // QmGone is never added to the served files, so the stub answers 404.
        _world.Cacher.SaveObjktMetadata(new ObjktData { id = 10, artifactUri = "ipfs://QmArt", displayUri = "ipfs://QmGone" });

        Assert.Equal(PreviewResult.DownloadFailed, _world.Await(new ObjktMedia(10).DownloadPreviewImage()));
        Assert.Contains(_world.LogTexts(), l => l.Contains("ipfs://QmGone could not be downloaded (HTTP/1.1 404"));
        Assert.Contains("unknown data, ignore", _world.LogTexts());
        Assert.False(Cached(10, CacheImageType.ZorvThumbnail));
    }

    [Fact]
    public void AGifWhoseFirstFrameNeverComesTimesOutAfter601Ticks()
    {
        int reads = 0;
        // A task that never completes leaves the time-out as the only way out, and the counter
        // shows that the reader is not called again while waiting.
        PreviewPipeline.ReadGifFirstFrame = (_, _) => { reads++; return new TaskCompletionSource<GifFirstFrame?>().Task; };
        var media = Objkt(11, "image/gif", GifEncoder.Encode(4, 4, new[] { Pixels(4, 4) }, 10, false));
        // Measured in the player's time and not by the clock on the wall. 602 ticks of 0.02 s are
        // about 12 seconds, and the upper bound allows twice that for uneven frames.
        var start = Time.timeAsDouble;

        Assert.Equal(PreviewResult.GifTimeout, _world.Await(media.DownloadPreviewImage()));
        Assert.Equal(1, reads);
        Assert.Contains("GIF LOADING TIMEOUT", _world.LogTexts());
        // One tick before the read, then 601 waits of a 0.02 s tick each (frames of 1/60 s meet them unevenly).
        Assert.InRange(Time.timeAsDouble - start, 602 * 0.02 - 0.05, 602 * 0.04);
        Assert.False(Cached(11, CacheImageType.ZorvThumbnail));
        Assert.False(Cached(11, CacheImageType.Display));
    }

    [Fact]
    public void AFirstFrameThatArrivesAfterTheTimeOutCachesNothing()
    {
        var late = new TaskCompletionSource<GifFirstFrame?>();
        PreviewPipeline.ReadGifFirstFrame = (_, _) => late.Task;
        var gif = GifEncoder.Encode(4, 4, new[] { Pixels(4, 4) }, 10, false);
        var media = Objkt(17, "image/gif", gif);
        Assert.Equal(PreviewResult.GifTimeout, _world.Await(media.DownloadPreviewImage()));

        // The late result is a real decoded frame, so the preview could be made from it. Only the
        // time-out that has already passed can be the reason that nothing is cached.
        using (var decoder = GifDecoder.Open(gif)!)
        {
            decoder.DecodeNext();
            late.SetResult(new GifFirstFrame(decoder.frames[0], 1));
        }
        // Gives any work still waiting on the late frame time to run; otherwise the checks below
        // could pass too early.
        for (int i = 0; i < 30; i++) _world.Player.Step();

        Assert.DoesNotContain("Gif Load Complete: 1", _world.LogTexts());
        Assert.False(Cached(17, CacheImageType.ZorvThumbnail));
    }

    [Fact]
    public void WithGifCachingOnTheDisplayImageStays()
    {
        // Other tests here expect the GIF's display image to be gone after the preview is made.
        // This setting is what makes it stay.
        var settings = new UserSettingsData { cacheGifImages = true };
        var previous = PreviewPipeline.Settings;
        PreviewPipeline.Settings = () => settings;
        try
        {
            var media = Objkt(12, "image/gif", GifEncoder.Encode(4, 4, new[] { Pixels(4, 4) }, 10, false));
            Assert.Equal(PreviewResult.Cached, _world.Await(media.DownloadPreviewImage()));
            Assert.True(Cached(12, CacheImageType.Display));
        }
        finally { PreviewPipeline.Settings = previous; }
    }

    [Fact]
    public void ASecondReloadWhileOneRunsIsRefused()
    {
        var media = Objkt(13, "image/png", ImageCodec.EncodePng(Pixels(10, 10), 10, 10));
        // Both calls are made before the player moves, so the second meets the first still at
        // work. It returns Busy and leaves the first to finish normally.
        var first = media.ReloadImage();
        var second = media.ReloadImage();

        Assert.Equal(PreviewResult.Busy, _world.Await(second));
        Assert.Contains("still reloading, abort event", _world.LogTexts());
        Assert.Equal(PreviewResult.Cached, _world.Await(first));
        Assert.True(media.canReload);
        // A reload after the first has ended must work again, which shows that the guard is
        // released and not merely reported as free.
        Assert.Equal(PreviewResult.Cached, _world.Await(media.ReloadImage()));
    }

    [Fact]
    public void TheCallersTokenEndsTheDownloadAndReleasesTheGuard()
    {
        var release = new TaskCompletionSource();
        // Replaces the file lookup with a handler that holds its answer until release is set, so
        // the download is surely unfinished when it is cancelled. The empty body given to Objkt is
        // never sent.
        _gateway.Handler = async ctx => { await release.Task; await StubServer.Reply(ctx, 200, "image/png", ImageCodec.EncodePng(Pixels(4, 4), 4, 4)); };
        var media = Objkt(14, "image/png", Array.Empty<byte>());
        using var cts = new CancellationTokenSource();
        var reload = media.ReloadImage(cts.Token);
        // A few frames let the reload get under way, so that the token ends a running download and
        // not one that has yet to begin.
        for (int i = 0; i < 3; i++) _world.Player.Step();
        cts.Cancel();

        Assert.Throws<TaskCanceledException>(() => _world.Await(reload));
        // Lets the waiting handler finish before the server is disposed of.
        release.SetResult();
        Assert.True(media.canReload);
        Assert.False(Cached(14, CacheImageType.ZorvThumbnail));
    }

    [Fact]
    public void AnObjktObjectTakesItsLinkFromItsCacheRecordAndNotesAGif()
    {
        _files["QmGif"] = ("image/gif", GifEncoder.Encode(6, 3, new[] { Pixels(6, 3) }, 10, false));
        // The cache record and the objkt's own data disagree on purpose. Only QmGif is served, so
        // a Cached result proves that the link came from the record, where the empty display
        // address gives way to the thumbnail.
        _world.Cacher.SaveObjktCacheMetadata(15, new ObjktCache(15) { displayIpfsAddress = "", thumbnailIpfsAddress = "ipfs://QmGif" });
        var objkt = new ObjktObject(new ObjktData { id = 15, artifactUri = "ipfs://QmArt", displayUri = "ipfs://QmElsewhere" });

        Assert.Equal(PreviewResult.Cached, _world.Await(objkt.DownloadPreviewImage()));
        // 6 x 3 is twice as wide as it is high, so it is enlarged to 512 x 256.
        Assert.Equal((512, 256), CachedPreviewSize(15));
        Assert.True(_world.Cacher.LoadObjktCacheMetadata(15)!.isPreviewGif);
        Assert.DoesNotContain("download image finish: decompress gif", _world.LogTexts());
        Assert.NotNull(objkt.GetPreviewImage());
    }

    [Fact]
    public void ACachedPreviewThatNoLongerDecodesIsRemoved()
    {
        // The type says JPEG but the bytes are not one, so the entry exists and fails only when it
        // is decoded.
        _world.Cacher.SaveObjktCacheImage(16, CacheImageType.ZorvThumbnail, new CacheImageData("garbage"u8.ToArray(), "image/jpeg"));

        Assert.Null(new ObjktMedia(16).GetPreviewImage());
        Assert.False(Cached(16, CacheImageType.ZorvThumbnail));
        // The blocking read has just removed the entry, so it is saved again to put the async read
        // through the same removal.
        _world.Cacher.SaveObjktCacheImage(16, CacheImageType.ZorvThumbnail, new CacheImageData("garbage"u8.ToArray(), "image/jpeg"));
        Assert.Null(_world.Await(new ObjktMedia(16).GetPreviewImageAsync()));
        Assert.False(Cached(16, CacheImageType.ZorvThumbnail));
        // This time the entry is missing and not damaged: the result is null again, and the log
        // says that no data exists.
        Assert.Null(_world.Await(new ObjktMedia(16).GetPreviewImageAsync()));
        Assert.Contains("preview image data not exist: 16", _world.LogTexts());
    }
}
