using System.Globalization;
using System.Numerics;
using HenLens.Config;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;
using HenLens.Model;
using HenLens.Net;
using HenLens.Server;
using HenLens.Shell;

namespace HenLens.Detail;

/// <summary>
/// The media panel of the objkt page: the preview at once, then, once the artifact is in the cache, the work
/// itself by its kind (still image, GIF, video, SVG or interactive page in the web view, 3D model), with the
/// download, export and delete controls of the cached artifact and a full screen switch.
/// </summary>
public sealed class ObjktFullImage : Component
{
    public const string CachedCaption = "Saved on this computer";
    public const string DownloadingCaption = "Downloading ...";
    public const string ExportPickerTitle = "Select Exported Folder";
    public const string ExportButtonCaption = "Export";
    public const string DownloadFailedMessage = "The download did not bring the work. Try again";
    public const string DiskFullMessage = "The work was not kept: the disk is full";
    public const string NoArtifactMessage = "This objkt names no artifact to download";
    public const string MetadataMissingMessage = "This objkt's data has not loaded, so its file is not known yet";
    public const string ImageFailedMessage = "This image cannot be shown";
    public const string UnknownKindMessage = "This kind of work cannot be shown here";
    public const string NoServerMessage = "Interactive works cannot be shown: the local server is not running";
    public const string OpenInBrowserCaption = "Open in the browser";
    public const string ExportedFormat = "Objkt {0} written to {1}";
    public const string ExportKeptFormat = "Objkt {0} is in {1} already; that copy was left as it is";
    public const string ExportFailedFormat = "Objkt {0} could not be written to {1}: {2}. Press Export to try again.";
    public const string ExportGoneMessage = "The work is no longer downloaded. Download it again to export it.";
    public const string DeleteQuestion = "Delete the downloaded work?";
    public const float ExportMessageSeconds = 6;

    public RawImage? previewImg;
    public AspectRatioFitter? previewFitter;
    public RectTransform? previewCanvas;
    public GameObject? loadingImgSet;
    /// <summary>The cards' "no image" placeholder, shown while there is neither a preview nor a work.</summary>
    public GameObject? noImageSet;
    public long _objktId;
    public ObjktMedia? _objktMedia;
    public GameObject? downloadBtn;
    public GameObject? downloadBtnText;
    public Text? downloadBtnDisplayText;
    public GameObject? downloadingProgressBarSet;
    public RectTransform? downloadBarAnchor;
    public GameObject? deleteBtnSet;
    /// <summary>The question Delete asks first, with its Delete and Keep buttons; hidden otherwise.</summary>
    public GameObject? deleteConfirmSet;
    public GameObject? exportBtnSet;
    public GameObject? webviewSet;
    public WebView? webviewCanvas;
    public GameObject? modelSet;
    public ModelView? modelView;
    public VideoPlayer? _video;
    /// <summary>A sound work: its player, heard over the cover.</summary>
    public GameObject? soundSet;
    public SoundPlayer? _sound;
    /// <summary>Play, seek, time, mute and volume of the sound or the video shown.</summary>
    public PlaybackBar? playbackBar;
    /// <summary>A PDF: its pages, one at a time.</summary>
    public PdfPager? pdfPager;
    /// <summary>
    /// Set once SetupGif has handed the surface to GifPlayer; OnDestroy reads it to know there is a
    /// player to release.
    /// </summary>
    public bool isGifPlaying;

    /// <summary>A short line over the panel when something cannot be shown; hidden otherwise.</summary>
    public Text? panelMessage;
    public GameObject? panelMessageSet;

    /// <summary>Offered with a refusal: the artifact through the gateway, in the system browser.</summary>
    public GameObject? openInBrowserBtn;
    public Text? fullScreenLabel;

    /// <summary>Where Export asks for a folder; the desktop's dialog when the session has one, else the app's own.</summary>
    public IFolderPicker? folderPicker { get; set; }

    /// <summary>Where Export says what it wrote, as the lists' CSV export does.</summary>
    public MessageCanvas? messageBox;

    /// <summary>The objkt's metadata as the page read it; the cache is read when it is not set.</summary>
    public ObjktData? objktData;

    /// <summary>Where the panel goes while it is shown full screen (the window's top object).</summary>
    public RectTransform? fullScreenRoot;

    /// <summary>Which kind of work is shown now; null while only the preview shows.</summary>
    public ObjktMediaType? shownKind
    {
        get => _shownKind;
        private set
        {
            _shownKind = value;
            if (value != null) noImageSet?.SetActive(false);
        }
    }

    ObjktMediaType? _shownKind;

    /// <summary>The last export's target folder, for the user's and tests' sake.</summary>
    public string? lastExportFolder { get; private set; }

    public bool isFullScreen => _fullScreen != null;

    /// <summary>Raised on the main thread when a download in this panel has put the artifact in the cache.</summary>
    public event Action? artifactCached;

    /// <summary>Ends when the last started download has (succeeded or not); tests and the page wait on it.</summary>
    public Task? downloading { get; private set; }

    Texture2D? _artifactTexture;
    bool _exportWasShown;
    /// <summary>
    /// True from just before the transfer until its finally block; StartDownloadArtifact refuses
    /// another start meanwhile.
    /// </summary>
    bool _downloadRunning;
    /// <summary>
    /// Null while the media sits in the page; otherwise the layout to put back, so one field is
    /// both the flag and the memory.
    /// </summary>
    FullScreenState? _fullScreen;

    static HicetnuncCacher Cacher => HicetnuncCacher.Instance;

    /// <summary>
    /// The key under which the GIF is played and later released, such as 152_artifact for objkt
    /// 152. The id must stay the same between those two calls.
    /// </summary>
    string GifPlayerName => _objktId.ToString(CultureInfo.InvariantCulture) + "_artifact";

    // ---- opening ----

    /// <summary>
    /// Shows the cached artifact, else the preview and the download button. A cached artifact waits for
    /// <paramref name="archiveSettled"/> (the page's archive rule, which may delete it) before it is shown.
    /// </summary>
    public async Task LoadImage(long tokenId, Task? archiveSettled = null)
    {
        _objktId = tokenId;
        _objktMedia = new ObjktMedia(tokenId);
        Log.Debug("LOAD IMAGE: " + tokenId);
        downloadBtn?.SetActive(false);
        downloadBtnText?.SetActive(false);
        downloadingProgressBarSet?.SetActive(false);
        deleteBtnSet?.SetActive(false);
        exportBtnSet?.SetActive(false);

        if (Cacher.isObjktArtifactExist(tokenId))
        {
            // The preview goes under the work, so an image that cannot be decoded still shows something.
            await SetupThumbnailImage();
            if (!IsAlive) return;
            // A failed market step settles nothing and deletes nothing: the work shows then too.
            if (archiveSettled != null) await Task.WhenAny(archiveSettled);
            if (!IsAlive) return;
            if (Cacher.isObjktArtifactExist(tokenId))
            {
                SetCaption(CachedCaption);
                deleteBtnSet?.SetActive(true);
                await SetupImageArtifact();
                return;
            }
            OfferDownload();
            return;
        }
        if (Cacher.isImageCacheExist(tokenId, CacheImageType.ZorvThumbnail)) await SetupThumbnailImage();
        else await DownloadAndSetThumbnail();
        if (!IsAlive) return;
        OfferDownload();
    }

    // Download only when there is something to fetch; else the panel says why there is no button.
    void OfferDownload()
    {
        if (Metadata() is { artifactUri: "" })
        {
            downloadBtn?.SetActive(false);
            ShowMessage(NoArtifactMessage);
            return;
        }
        downloadBtn?.SetActive(true);
    }

    /// <summary>
    /// Needs _objktMedia from LoadImage. The loading line switched on here is switched off in
    /// SetupThumbnailImage, whether or not a texture came back.
    /// </summary>
    async Task DownloadAndSetThumbnail()
    {
        loadingImgSet?.SetActive(true);
        await _objktMedia!.DownloadPreviewImage(DestroyToken);
        await SetupThumbnailImage();
    }

    async Task SetupThumbnailImage()
    {
        var texture = await _objktMedia!.GetPreviewImageAsync(DestroyToken);
        if (!IsAlive) return;
        loadingImgSet?.SetActive(false);
        SetThumbnail(texture);
    }

    void SetThumbnail(Texture2D? texture)
    {
        // A work already on the surface stays; the preview is only its stand-in.
        if (shownKind != null) return;
        noImageSet?.SetActive(texture == null);
        if (texture == null || previewImg == null) return;
        previewImg.texture = texture;
        previewImg.color = Color.white;
        SetRatio(texture.width, texture.height);
    }

    /// <summary>
    /// Gives the fitter width over height: 1920 by 1080 becomes about 1.78, where integer division
    /// would give 1. A zero or negative side leaves the old ratio in place and avoids dividing by
    /// zero.
    /// </summary>
    void SetRatio(int width, int height)
    {
        if (previewFitter != null && width > 0 && height > 0) previewFitter.aspectRatio = width / (float)height;
    }

    /// <summary>
    /// Prefers what the page has set, else reads the cache and keeps the result in objktData for
    /// later calls. Null means the cache has no metadata either, and callers must allow for it.
    /// </summary>
    ObjktData? Metadata()
    {
        if (objktData != null) return objktData;
        if (!Cacher.isObjktMetadataExist(_objktId)) return null;
        return objktData = Cacher.LoadObjktMetadata(_objktId);
    }

    // ---- the artifact ----

    async Task SetupImageArtifact()
    {
        var data = Metadata();
        var record = Cacher.LoadArtifactMetadata(_objktId);
        if (data == null || record == null) return;
        var kind = HicetnuncHelper.stringToMediaType(data.mime);
        var path = Cacher.GetObjktFolder(_objktId) + record.artifactDataPath;
        Log.Debug("Show artifact of " + _objktId + " as " + kind);
        switch (kind)
        {
            case ObjktMediaType.Png:
            case ObjktMediaType.Jpg:
                await SetupStillImage(path, kind);
                break;
            case ObjktMediaType.Gif:
                SetupGif(path);
                break;
            case ObjktMediaType.VideoMp4:
            case ObjktMediaType.VideoQuicktime:
            case ObjktMediaType.VideoWebm:
                SetupVideoView(path);
                if (shownKind != null) shownKind = kind;
                break;
            case ObjktMediaType.Svg:
                SetupSvgWebview(_objktId);
                break;
            case ObjktMediaType.Html:
                SetupHtmlWebview(_objktId);
                break;
            case ObjktMediaType.Gltf:
                SetupModelView(path);
                break;
            case ObjktMediaType.Pdf:
                SetupPdf(path);
                break;
            case var sound when HicetnuncHelper.IsSound(sound):
                SetupSound(path, sound);
                break;
            case ObjktMediaType.Unknown when ImageKind.IsImage(data.mime):
                // WebP, BMP, AVIF, TIFF ...: shown as a still image when the codec reads them, else refused by name.
                await SetupStillImage(path, kind);
                break;
            default:
                ShowMessage(UnknownKindMessage);
                Log.Warning("Artifact of objkt " + _objktId + " is of a kind the panel does not show: '" + data.mime + "'");
                break;
        }
    }

    // Big images are decoded on a worker; a 1×1 texture would only flash, so the preview stays until it is done.
    async Task SetupStillImage(string path, ObjktMediaType kind)
    {
        // An animated PNG or WebP plays as a GIF does.
        if (await Worker.Run("animation check", () => GifDecoder.IsAnimationFile(path), DestroyToken))
        {
            if (IsAlive) SetupAnimation(path, kind);
            return;
        }
        var refusal = ImageRefusal.None;
        var decoded = await Worker.Run("full image decode", () =>
        {
            var image = ImageCodec.DecodeFile(path, VideoPlayer.MaxRenderSide, out refusal);
            // Flattened as the preview is, so the work looks the same before and after the download.
            if (image != null) ImageCodec.Flatten(image.rgba, PreviewMaker.Backdrop);
            return image;
        }, DestroyToken);
        if (!IsAlive) return;
        if (decoded == null)
        {
            string mime = Metadata()?.mime ?? "";
            Log.Warning("Artifact image of objkt " + _objktId + " refused (" + refusal + "): " + path);
            ShowMessage(StillImageRefusal(mime, refusal));
            openInBrowserBtn?.SetActive(true);
            return;
        }
        ReleaseArtifactTexture();
        _artifactTexture = ImageCodec.ToTexture(decoded, "artifact " + _objktId);
        shownKind = kind;
        if (previewImg == null) return;
        previewImg.texture = _artifactTexture;
        previewImg.color = Color.white;
        SetupImageRatioByThumbnail(_artifactTexture);
    }

    void SetupGif(string path) => SetupAnimation(path, ObjktMediaType.Gif);

    void SetupAnimation(string path, ObjktMediaType kind)
    {
        var decoder = GifDecoder.OpenFile(path);
        if (decoder == null || previewImg == null)
        {
            Log.Warning("Artifact animation of objkt " + _objktId + " could not be opened: " + path);
            ShowMessage(ImageFailedMessage);
            return;
        }
        GifPlayer.Play(GifPlayerName, decoder, previewImg);
        isGifPlaying = true;
        shownKind = kind;
        previewImg.color = Color.white;
        SetupImageRatioByThumbnail(null);
        if (previewFitter != null && _objktMedia?.GetPreviewImage() == null) SetRatio(decoder.width, decoder.height);
        // The player shows frames as they are decoded, a frame per engine frame; the first shows at once. Last, as
        // a small first frame decodes in place and may refuse the work before this returns.
        DecodeAnimation(decoder).Forget("GIF decode " + _objktId);
    }

    // A first frame of which nothing decodes refuses the work as a damaged still image is refused; the preview stays.
    async Task DecodeAnimation(GifDecoder decoder)
    {
        await decoder.DecodeAsync(ct: DestroyToken);
        if (!IsAlive || decoder.refusal == ImageRefusal.None) return;
        Log.Warning("Artifact animation of objkt " + _objktId + " refused (" + decoder.refusal + "): nothing of its first frame decoded");
        GifPlayer.Release(GifPlayerName);
        isGifPlaying = false;
        shownKind = null;
        ShowMessage(StillImageRefusal(Metadata()?.mime ?? "", decoder.refusal));
        openInBrowserBtn?.SetActive(true);
    }

    // The artifact keeps the preview's proportions; without a preview its own are used.
    void SetupImageRatioByThumbnail(Texture2D? fallback)
    {
        // A texture counts as a preview only if it is not the artifact itself. With neither
        // preview nor fallback the ratio stays as it was.
        var preview = previewImg?.texture != null && previewImg.texture != _artifactTexture ? previewImg.texture : null;
        if (preview != null) SetRatio(preview.width, preview.height);
        else if (fallback != null) SetRatio(fallback.width, fallback.height);
    }

    void SetupVideoView(string videoFilePath)
    {
        if (_video == null || previewImg == null || previewCanvas == null) return;
        _video.url = videoFilePath;
        _video.target = previewImg;
        FitVideo();
        _video.gameObject.SetActive(true);
        _video.Play();
        playbackBar?.Attach(_video, hideWhenIdle: true, showMessage: false);
        previewImg.color = Color.white;
        shownKind = ObjktMediaType.VideoMp4;
    }

    // The decoder letterboxes the video into the panel's pixels, so the frame fills the panel whatever its
    // shape; when the panel changes (full screen, a resized window) the decoder follows.
    void FitVideo()
    {
        if (_video == null || previewCanvas == null) return;
        var size = previewCanvas.screenRect;
        if (size.width < 2 || size.height < 2) size = previewCanvas.rect;
        if (size.width < 2 || size.height < 2) return;
        if (previewFitter != null) previewFitter.aspectRatio = size.width / size.height;
        _video.FitTo((int)MathF.Round(size.width), (int)MathF.Round(size.height));
    }

    // The cover is the preview already on the surface; the sound starts at once.
    void SetupSound(string path, ObjktMediaType kind)
    {
        if (playbackBar == null || _sound == null) return;
        _sound.url = path;
        soundSet?.SetActive(true);
        playbackBar.Attach(_sound, hideWhenIdle: false, showMessage: true);
        _sound.Play();
        if (previewImg?.texture != null) previewImg.color = Color.white;
        shownKind = kind;
    }

    // The preview stays until the first page is up; a refusal says so over it, with the browser offered.
    void SetupPdf(string path)
    {
        if (pdfPager == null) return;
        pdfPager.refused = text =>
        {
            ShowMessage(text);
            openInBrowserBtn?.SetActive(true);
        };
        pdfPager.Open(path);
        shownKind = ObjktMediaType.Pdf;
    }

    void SetupSvgWebview(long objktId) => SetupWebview(objktId, ObjktMediaType.Svg);

    void SetupHtmlWebview(long objktId) => SetupWebview(objktId, ObjktMediaType.Html);

    void SetupWebview(long objktId, ObjktMediaType kind)
    {
        var data = Metadata();
        var record = Cacher.LoadArtifactMetadata(objktId);
        if (data == null || record == null || webviewCanvas == null) return;
        var server = ArtifactWebServer.Instance;
        if (server == null || !server.IsServing)
        {
            Log.Error("Web view of objkt " + objktId + ": the artifact server is not serving");
            ShowMessage(NoServerMessage);
            return;
        }
        var shell = HicetnuncDataManager.Instance;
        string? viewer = shell != null && shell.isUserLogged ? shell.currentUserData.address : null;
        var indexPath = WebviewPage.IndexPath(objktId, kind, record);
        try
        {
            WebviewPage.Write(indexPath, objktId, data.creator, viewer);
        }
        catch (Exception e) when (FileFault.IsDiskFault(e))
        {
            Log.Error("Web view page could not be written: " + e.Message);
            ShowMessage("The work cannot be shown: the data folder refused its page");
            return;
        }
        webviewSet?.SetActive(true);
        // The page is complete on disk before the view asks for it.
        webviewCanvas.LoadURL(WebviewPage.Url(server.Port));
        shownKind = kind;
    }

    void SetupModelView(string path)
    {
        if (modelView == null) return;
        modelSet?.SetActive(true);
        modelView.refused -= OfferBrowserForModel;
        modelView.refused += OfferBrowserForModel;
        modelView.Load(path);
        shownKind = ObjktMediaType.Gltf;
    }

    // The model view says in its rectangle why; the page offers the work where it can be seen.
    void OfferBrowserForModel(string shown)
    {
        if (IsAlive) openInBrowserBtn?.SetActive(true);
    }

    // ---- download ----

    public void StartDownloadArtifact()
    {
        // DownloadArtifact runs on the calling thread up to its first await and raises the flag
        // before that, so a second click already finds it true.
        if (_downloadRunning) return;
        downloading = DownloadArtifact();
        downloading.Forget("artifact download " + _objktId);
    }

    public async Task DownloadArtifact()
    {
        var data = Metadata();
        if (data == null)
        {
            // The metadata never came (the page says why): whether the work has a file is not known.
            Log.Warning("Objkt " + _objktId + " has no metadata yet; its artifact link is not known");
            ShowMessage(MetadataMissingMessage);
            return;
        }
        if (data.artifactUri == "")
        {
            Log.Warning("Objkt " + _objktId + " has no artifact link to download");
            ShowMessage(NoArtifactMessage);
            return;
        }
        _downloadRunning = true;
        HideMessage();
        downloadBtn?.SetActive(false);
        SetCaption(DownloadingCaption);
        downloadingProgressBarSet?.SetActive(true);
        bool diskFull = false;
        try
        {
            var archive = await HicetnuncFetchAPI.Instance.DownloadIpfsSourceData(data.artifactUri, downloadBarAnchor, DestroyToken);
            if (!IsAlive) return;
            if (archive.data.Length > 0)
            {
                try
                {
                    Cacher.SaveObjktArtifact(_objktId, archive, HicetnuncHelper.stringToMediaType(data.mime));
                }
                catch (Exception e) when (e is InvalidDataException || FileFault.IsDiskFault(e))
                {
                    Log.Error("Artifact of objkt " + _objktId + " was not filed: " + e.Message);
                    diskFull = FileFault.IsDiskFull(e);
                }
            }
        }
        finally
        {
            _downloadRunning = false;
        }
        downloadingProgressBarSet?.SetActive(false);
        if (Cacher.isObjktArtifactExist(_objktId))
        {
            SetCaption(CachedCaption);
            HicetnuncDataManager.Instance?.AddCachedObjktIntoList(_objktId);
            artifactCached?.Invoke();
            exportBtnSet?.SetActive(true);
            deleteBtnSet?.SetActive(true);
            await SetupImageArtifact();
        }
        else
        {
            downloadBtn?.SetActive(true);
            downloadBtnText?.SetActive(false);
            // Trying again would only meet the same full disk: that is what the user must hear.
            ShowMessage(diskFull ? DiskFullMessage : DownloadFailedMessage);
            Log.Debug("Seems download have trouble");
        }
    }

    // ---- export ----

    public void ExportArtifact()
    {
        // The choice is made once and kept in folderPicker; a picker set from outside is used as
        // it is.
        var picker = folderPicker ??= FolderPickers.Choose(fullScreenRoot?.gameObject ?? TopObject());
        picker.Pick(ExportPickerTitle, "", ExportButtonCaption, ExportArtifactToFolder);
    }

    public void ExportArtifactToFolder(bool isCanceled, string selectedPath)
    {
        if (isCanceled)
        {
            Log.Debug("Folder Selecttion Canceled");
            return;
        }
        var id = _objktId.ToString(CultureInfo.InvariantCulture);
        if (!Cacher.isObjktArtifactExist(_objktId))
        {
            Log.Warning("Export of objkt " + _objktId + ": the artifact is no longer cached");
            Tell(ExportGoneMessage);
            return;
        }
        var target = selectedPath.TrimEnd('/') + "/" + "Objkt-" + id + "/";
        try
        {
            var record = Cacher.LoadArtifactMetadata(_objktId) ?? throw new IOException("the archive record is missing");
            Directory.CreateDirectory(target);
            bool kept = false;
            if (record.artifactDataPath != "")
            {
                var destination = target + record.artifactDataPath;
                kept = File.Exists(destination);
                if (kept) Log.Warning("Export: " + destination + " exists already; it stays as it is");
                else File.Copy(Cacher.GetObjktArtifactPath(_objktId), destination, overwrite: false);
            }
            else
            {
                HicetnuncCacher.CopyFilesRecursively(Cacher.GetObjktArtifactPath(_objktId), target);
            }
            lastExportFolder = target;
            Log.Debug("Exported objkt " + _objktId + " to " + target);
            Tell(string.Format(CultureInfo.InvariantCulture, kept ? ExportKeptFormat : ExportedFormat, id, target), ExportMessageSeconds);
        }
        catch (Exception e) when (FileFault.IsDiskFault(e) || e is System.Text.Json.JsonException)
        {
            Log.Error("Export of objkt " + _objktId + " to " + target + " failed: " + e.Message);
            Tell(string.Format(CultureInfo.InvariantCulture, ExportFailedFormat, id, target, e.Message.TrimEnd('.')));
        }
    }

    // Through the message box where the page has one, else on the panel's own line.
    void Tell(string text, float seconds = 0)
    {
        var box = messageBox ?? HicetnuncDataManager.Instance?.messageBox;
        if (box == null)
        {
            ShowMessage(text);
            return;
        }
        if (seconds > 0) box.ShowMessagePeriod(text, seconds, this);
        else box.ShowMessage(text, this);
    }

    // ---- delete ----

    /// <summary>The Delete button: asks first, in place of the export and delete buttons.</summary>
    public void AskDeleteArtifact()
    {
        if (deleteConfirmSet == null)
        {
            DeleteArtifact();
            return;
        }
        _exportWasShown = exportBtnSet?.activeSelf == true;
        exportBtnSet?.SetActive(false);
        deleteBtnSet?.SetActive(false);
        downloadBtnText?.SetActive(false);
        deleteConfirmSet.SetActive(true);
    }

    /// <summary>Keep: the controls as they were before Delete was pressed.</summary>
    public void KeepArtifact()
    {
        deleteConfirmSet?.SetActive(false);
        if (!Cacher.isObjktArtifactExist(_objktId)) return;
        downloadBtnText?.SetActive(true);
        deleteBtnSet?.SetActive(true);
        exportBtnSet?.SetActive(_exportWasShown);
    }

    /// <summary>The question's Delete.</summary>
    public void ConfirmDeleteArtifact()
    {
        DeleteArtifact();
        // Not deleted (the disk refused): the controls come back as they were.
        if (Cacher.isObjktArtifactExist(_objktId)) KeepArtifact();
    }

    public bool isAskingToDelete => deleteConfirmSet is { activeSelf: true };

    /// <summary>Removes the cached artifact; what the panel shows stays until the page closes.</summary>
    public void DeleteArtifact()
    {
        if (!Cacher.isObjktArtifactExist(_objktId))
        {
            Log.Debug("Artifact not exist, can't delete");
            return;
        }
        try
        {
            Cacher.DeleteArtifact(_objktId);
        }
        catch (Exception e) when (FileFault.IsDiskFault(e) || e is System.Text.Json.JsonException)
        {
            Log.Error("Artifact of objkt " + _objktId + " could not be deleted: " + e.Message);
            Tell("Objkt " + _objktId.ToString(CultureInfo.InvariantCulture) + " could not be deleted: " + e.Message);
            return;
        }
        deleteConfirmSet?.SetActive(false);
        HicetnuncDataManager.Instance?.RemoveCachedObjktFromList(_objktId);
        downloadBtn?.SetActive(true);
        downloadBtnText?.SetActive(false);
        exportBtnSet?.SetActive(false);
        deleteBtnSet?.SetActive(false);
    }

    // ---- full screen ----

    sealed record FullScreenState(RectTransform parent, int sibling, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size);

    /// <summary>The media alone over the whole window, and back; what plays keeps playing.</summary>
    public void ToggleFullScreen()
    {
        var rect = previewCanvas;
        if (rect == null) return;
        if (_fullScreen is { } s)
        {
            _fullScreen = null;
            rect.SetParent(s.parent);
            // The index counts among the parent's children, so the old parent has to be back
            // first.
            rect.SetSiblingIndex(s.sibling);
            rect.anchorMin = s.anchorMin;
            rect.anchorMax = s.anchorMax;
            rect.pivot = s.pivot;
            // Position and size are measured from the anchors and pivot, so they are restored
            // after them.
            rect.anchoredPosition = s.position;
            rect.sizeDelta = s.size;
            if (fullScreenLabel != null) fullScreenLabel.text = ObjktFullImageTemplate.FullScreenCaption;
            return;
        }
        var root = fullScreenRoot ?? TopObject()?.transform;
        if (root == null || rect.parent == null) return;
        // Must be taken before the move, because SetParent, SetAsLastSibling and Stretch overwrite
        // these values.
        _fullScreen = new FullScreenState(rect.parent, rect.GetSiblingIndex(), rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, rect.sizeDelta);
        rect.SetParent(root);
        rect.SetAsLastSibling();
        rect.Stretch();
        if (fullScreenLabel != null) fullScreenLabel.text = ObjktFullImageTemplate.LeaveFullScreenCaption;
    }

    GameObject? TopObject()
    {
        // Climbs to the object without a parent, which is this component's own object if it has
        // none.
        var t = transform;
        while (t.parent != null) t = t.parent;
        return t.gameObject;
    }

    protected override void Update()
    {
        if (_video != null && _video.isPrepared) FitVideo();
        // Ctrl+F is the search shortcut, not this.
        if (!Input.GetKeyDown(Key.F) || Input.GetShortcutDown(Key.F) || Input.GetShortcutDown(Key.F, shift: true)) return;
        // Typing belongs to whatever has focus: a field, or the work in the web view.
        if (EventSystem.current?.focused != null) return;
        ToggleFullScreen();
    }

    // ---- helpers ----

    void SetCaption(string caption)
    {
        downloadBtnText?.SetActive(true);
        if (downloadBtnDisplayText != null) downloadBtnDisplayText.text = caption;
    }

    /// <summary>What the panel says when a still image does not show: its kind by name, and whether a limit refused it.</summary>
    public static string StillImageRefusal(string mime, ImageRefusal refusal) => refusal switch
    {
        ImageRefusal.TooLarge => ImageKind.This(mime) + " is too large to show here",
        ImageRefusal.UnknownFormat => ImageKind.This(mime) + " is of a format the app cannot show",
        ImageRefusal.NoData => ImageKind.This(mime) + " is missing from the cache",
        _ => ImageKind.This(mime) + " is damaged and cannot be shown",
    };

    /// <summary>The artifact on the gateway, in the system browser, which may show what the app cannot.</summary>
    public void OpenInBrowser()
    {
        var data = Metadata();
        if (data == null || data.artifactUri == "")
        {
            Log.Warning("Objkt " + _objktId + " has no artifact link to open");
            return;
        }
        Application.OpenURL(AppSettings.Current.Hosts.IpfsGateway + "/ipfs/" + HicetnuncHelper.ToIpfsID(data.artifactUri));
    }

    void ShowMessage(string text)
    {
        // Without a text there is nothing to show, so the call does nothing.
        if (panelMessage == null) return;
        panelMessage.text = text;
        (panelMessageSet ?? panelMessage.gameObject).SetActive(true);
    }

    void HideMessage()
    {
        (panelMessageSet ?? panelMessage?.gameObject)?.SetActive(false);
        openInBrowserBtn?.SetActive(false);
    }

    void ReleaseArtifactTexture()
    {
        _artifactTexture?.Release();
        // Clearing the field makes a repeated call do nothing and stops the ratio helper from
        // comparing against a released texture.
        _artifactTexture = null;
    }

    protected override void OnDestroy()
    {
        if (isGifPlaying) GifPlayer.Release(GifPlayerName);
        // Shown full screen, the panel lives outside the page: it goes with it.
        if (_fullScreen != null && previewCanvas != null && previewCanvas.gameObject.IsAlive)
        {
            Destroy(previewCanvas.gameObject);
            // Hidden as well, so the media does not linger over the window should the destruction
            // take effect later.
            previewCanvas.gameObject.SetActive(false);
        }
        ReleaseArtifactTexture();
    }
}
