using HenLens.Engine;
using HenLens.Net;

namespace HenLens.Model;

/// <summary>
/// The steps every preview takes: download through the gateways, then decode, reduce and encode off the main
/// thread and save on it; a GIF goes to the cache first so the GIF decoder reads its first frame from the file.
/// </summary>
public static class PreviewPipeline
{
    /// <summary>The owner's download unless one is running already; the guard is released however it ends.</summary>
    internal static async Task<PreviewResult> Reload(IPreviewOwner owner, CancellationToken ct)
    {
        if (!owner.canReload)
        {
            Log.Debug("still reloading, abort event");
            return PreviewResult.Busy;
        }
        owner.canReload = false;
        try
        {
            return await owner.DownloadPreviewImage(ct);
        }
        finally
        {
            owner.canReload = true;
        }
    }

    /// <summary>Fixed-rate ticks the first frame of a GIF is waited for: 601 waits, the counter tested before it grows.</summary>
    public const int GifWaitTicks = 600;

    /// <summary>The user's settings (whether a downloaded GIF stays cached); the shell points this at its own.</summary>
    public static Func<UserSettingsData> Settings { get => _settingsSlot.Value; set => _settingsSlot.Value = value; }
    static readonly PerPlayer<Func<UserSettingsData>> _settingsSlot = new(() => DefaultSettings);

    /// <summary>Reads a GIF file's first frame; null when it is no GIF. Runs off the main thread. Tests replace it.</summary>
    internal static Func<string, CancellationToken, Task<GifFirstFrame?>> ReadGifFirstFrame { get => _readGifFirstFrameSlot.Value; set => _readGifFirstFrameSlot.Value = value; }
    static readonly PerPlayer<Func<string, CancellationToken, Task<GifFirstFrame?>>> _readGifFirstFrameSlot = new(() => ReadGifFirstFrameOffThread);

    static UserSettingsData DefaultSettings() => new();

    internal static bool HooksAreBuiltIn =>
        Settings == (Func<UserSettingsData>)DefaultSettings && ReadGifFirstFrame == (Func<string, CancellationToken, Task<GifFirstFrame?>>)ReadGifFirstFrameOffThread;

    internal static async Task<PreviewResult> Download(IPreviewOwner owner, string link, bool logGifLine, CancellationToken ct)
    {
        long id = owner.previewObjktId;
        if (link == "")
        {
            Log.Warning($"Preview of objkt {id}: no image link; nothing cached");
            return PreviewResult.NoLink;
        }
        var download = await HicetnuncFetchAPI.Instance.DownloadIpfsFile(link, ct);
        if (!download.succeeded)
        {
            Log.Debug("unknown data, ignore");
            Log.Warning($"Preview of objkt {id}: {link} could not be downloaded ({download.failure}); nothing cached");
            return PreviewResult.DownloadFailed;
        }
        var image = download.data;
        switch (image.contentType)
        {
            case "image/gif":
                if (logGifLine) Log.Debug("download image finish: decompress gif");
                return await FromGif(owner, image, ct);
            case var type when ImageKind.IsImage(type):
                // PNG, animated PNG (its first frame), JPEG, WebP (animated: its first frame), BMP; AVIF, HEIC and
                // TIFF when the codec reads them, else a refusal that names the kind.
                PreviewMaker.Made made;
                try
                {
                    made = await Worker.Run("preview from image", () => PreviewMaker.FromEncoded(image.data), ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    made = new PreviewMaker.Made(null, PreviewResult.Undecodable, "could not be made a preview (" + e.Message + ")", 0, 0);
                }
                // The codec reads every PNG and JPEG: one it does not know is damaged, not of another kind.
                if (made.result == PreviewResult.NotAnImage && image.contentType is "image/png" or "image/jpeg")
                    made = made with { result = PreviewResult.Undecodable, why = "has pixels that could not be decoded" };
                return await Save(id, made, image.contentType, ct);
            case "application/pdf":
                return await Save(id, await Worker.Run("preview from PDF", () => FromPdf(id, image.data), ct), image.contentType, ct);
            default:
                Log.Debug("unknown data, ignore");
                Log.Warning($"Preview of objkt {id}: {link} is {Describe(image.contentType)}, not an image; nothing cached");
                return PreviewResult.NotAnImage;
        }
    }

    // A document's preview is its first page, rendered no larger than the preview needs.
    static PreviewMaker.Made FromPdf(long id, byte[] data)
    {
        var file = Path.Combine(Path.GetTempPath(), "henlens-preview-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".pdf");
        try
        {
            File.WriteAllBytes(file, data);
            var page = new PdfRenderer().RenderPage(file, 1, PreviewMaker.PreviewSide);
            if (page.image is not { } image)
                return new PreviewMaker.Made(null, page.refusal == PdfRefusal.TooHeavy ? PreviewResult.TooLarge : PreviewResult.Undecodable, "gave no first page (" + page.refusal + ": " + page.detail + ")", 0, 0);
            ImageCodec.Flatten(image.rgba, PreviewMaker.Backdrop);
            return PreviewMaker.FromPixels(image.rgba, image.width, image.height);
        }
        catch (IOException e)
        {
            return new PreviewMaker.Made(null, PreviewResult.Undecodable, "could not be handed to the renderer (" + e.Message + ")", 0, 0);
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { }
        }
    }

    static async Task<PreviewResult> FromGif(IPreviewOwner owner, CacheImageData image, CancellationToken ct)
    {
        long id = owner.previewObjktId;
        var cacher = HicetnuncCacher.Instance;
        // A GIF is often megabytes: written off the main thread, like the previews.
        await Worker.Run("GIF save", () => cacher.SaveObjktCacheImage(id, CacheImageType.Display, image), ct);
        owner.AfterGifSaved();
        var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
        try
        {
            await Wait.FixedTick(ct);
            owner.isGifLoadingComplete = false;
            owner.gifOutcome = PreviewResult.GifTimeout;
            owner.gifWaitToken = wait.Token;
            ReadFirstFrame(owner, cacher.GetObjktCacheImagePath(id, CacheImageType.Display) + ".data", wait.Token).Forget("GIF first frame of objkt " + id);
            int counter = 0;
            while (!owner.isGifLoadingComplete)
            {
                if (counter > GifWaitTicks)
                {
                    Log.Error("GIF LOADING TIMEOUT");
                    Log.Warning($"Preview of objkt {id}: the GIF's first frame did not arrive in {GifWaitTicks + 1} ticks; nothing cached");
                    return PreviewResult.GifTimeout;
                }
                counter++;
                await Wait.FixedTick(ct);
            }
            return owner.gifOutcome;
        }
        finally
        {
            // A frame that arrives after the wait ended must not cache what was reported as not cached.
            wait.Cancel();
            wait.Dispose();
            if (!Settings().cacheGifImages) cacher.RemoveObjktCacheImage(id, CacheImageType.Display);
        }
    }

    static async Task ReadFirstFrame(IPreviewOwner owner, string path, CancellationToken ct)
    {
        var first = await ReadGifFirstFrame(path, ct);
        ct.ThrowIfCancellationRequested();
        if (first != null)
        {
            owner.OnLoadGifFirstFrame(first);
            return;
        }
        Log.Warning($"Preview of objkt {owner.previewObjktId}: This GIF image has a first frame that could not be decoded; nothing cached");
        owner.gifOutcome = PreviewResult.Undecodable;
        owner.isGifLoadingComplete = true;
    }

    /// <summary>The decoder's callback: makes the preview from the frame off the main thread, then marks the wait done.</summary>
    internal static void OnGifFirstFrame(IPreviewOwner owner, GifFirstFrame first)
    {
        Log.Debug("Gif Load Complete: " + first.frameCount);
        FromFrame(owner, first.frame, owner.gifWaitToken).Forget("GIF preview of objkt " + owner.previewObjktId);
    }

    static async Task FromFrame(IPreviewOwner owner, GifFrame frame, CancellationToken ct)
    {
        try
        {
            var made = await Worker.Run("preview from frame", () => PreviewMaker.FromPixels(frame.rgba, frame.width, frame.height), ct);
            owner.gifOutcome = await Save(owner.previewObjktId, made, "image/gif", ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning($"Preview of objkt {owner.previewObjktId}: the GIF frame could not be made a preview ({e.Message}); nothing cached");
            owner.gifOutcome = PreviewResult.Undecodable;
        }
        finally
        {
            owner.isGifLoadingComplete = true;
        }
    }

    static async Task<PreviewResult> Save(long id, PreviewMaker.Made made, string contentType, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (made.jpeg == null)
        {
            Log.Warning($"Preview of objkt {id}: {ImageKind.This(contentType)} {made.why}; nothing cached");
            return made.result;
        }
        // Written to disk off the main thread: a page saves a hundred of them while its frames go on.
        var cacher = HicetnuncCacher.Instance;
        await Worker.Run("preview write", () => cacher.SaveObjktCacheImage(id, CacheImageType.ZorvThumbnail, new CacheImageData(made.jpeg, "image/jpeg")), ct);
        return PreviewResult.Cached;
    }

    // The first frame alone, at its own size for the size rule: the animation's length does not matter to a preview.
    static Task<GifFirstFrame?> ReadGifFirstFrameOffThread(string path, CancellationToken ct) => Worker.Run("GIF first frame", () =>
    {
        var first = ImageCodec.DecodeFile(path);
        if (first == null) return null;
        return new GifFirstFrame(new GifFrame(0, first.rgba, first.width, first.height, GifDecoder.DefaultDelayMs), ImageCodec.FrameCount(path));
    }, ct);

    /// <summary>The cached preview as a texture; null (and the error line) when there is none. A file that no longer decodes is removed, so it is made again.</summary>
    internal static Texture2D? LoadCached(long id)
    {
        var cacher = HicetnuncCacher.Instance;
        if (!HasCached(cacher, id)) return null;
        return ToTexture(cacher, id, ReadAndDecode(cacher, id));
    }

    /// <summary>The same with the read and the decode off the main thread, so a page of cached previews does not stall a frame.</summary>
    internal static async Task<Texture2D?> LoadCachedAsync(long id, CancellationToken ct)
    {
        var cacher = HicetnuncCacher.Instance;
        if (!HasCached(cacher, id)) return null;
        // The levels are made on the worker too: the upload in the frame only copies them.
        var texture = await Worker.Run("cached image decode", () =>
        {
            var made = ToTexture(cacher, id, ReadAndDecode(cacher, id));
            made?.PrepareMipChain();
            return made;
        }, ct);
        ct.ThrowIfCancellationRequested();
        return texture;
    }

    static bool HasCached(HicetnuncCacher cacher, long id)
    {
        if (cacher.isImageCacheExist(id, CacheImageType.ZorvThumbnail)) return true;
        Log.Error("preview image data not exist: " + id);
        return false;
    }

    // Null with a log line when the file went or does not decode.
    static DecodedImage? ReadAndDecode(HicetnuncCacher cacher, long id)
    {
        try
        {
            return ImageCodec.Decode(File.ReadAllBytes(cacher.GetObjktCacheImagePath(id, CacheImageType.ZorvThumbnail) + ".data"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preview of objkt {id} could not be read ({e.Message})");
            return null;
        }
    }

    static Texture2D? ToTexture(HicetnuncCacher cacher, long id, DecodedImage? image)
    {
        if (image != null) return ImageCodec.ToTexture(image, "preview " + id);
        if (cacher.isImageCacheExist(id, CacheImageType.ZorvThumbnail))
        {
            Log.Warning($"Preview of objkt {id} no longer decodes; removed so that it is downloaded again");
            cacher.RemoveObjktCacheImage(id, CacheImageType.ZorvThumbnail);
        }
        return null;
    }

    static string Describe(string contentType) => contentType == "" ? "of no content type" : contentType;
}
