using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;

namespace HenLens.Lists;

/// <summary>
/// The picture of a card (and of a trade row): the cached preview, else a wait text; a download shows the loading
/// indicator and only one runs at a time.
/// </summary>
public sealed class ObjktThumbnailImage : Component, IPointerClickHandler
{
    public RawImage? previewImg;
    /// <summary>The texture shown now; set only by showing one.</summary>
    public Texture2D? previewTexture { get; private set; }
    public GameObject? loadingImgSet;
    public GameObject? waitLoadingTextSet;
    /// <summary>Shown after a download that left no picture, in the wait text's place.</summary>
    public GameObject? noImageSet;
    public bool canReload = true;
    public long _objktId;
    public ObjktMedia? _objktMedia;
    public AspectRatioFitter? aspectFitter;

    /// <summary>Asked before a cached preview is read: true when the card is far out of sight (the list's thumbnail window).</summary>
    public Func<bool>? isFarFromSight;

    /// <summary>Awaited before a read picture is shown (the list's few uploads a frame); null shows it at once.</summary>
    public Func<CancellationToken, Task>? waitUploadTurn;

    /// <summary>True while the preview is cached but its texture is not held, the card being far out of sight.</summary>
    public bool isParked { get; private set; }

    // The objkt whose picture the texture shown is; -1 with none.
    long _textureOf = -1;

    /// <summary>Whether it shows the picture of that objkt now.</summary>
    public bool ShowsPictureOf(long tokenId) => previewTexture != null && _textureOf == tokenId;

    /// <summary>
    /// A new objkt on this picture: "waiting" only for one without a cached preview, which a download must fetch. A cached
    /// one comes from the disk in a few frames; meanwhile the frame stays empty rather than claiming a wait.
    /// </summary>
    public void ExpectPictureOf(long tokenId)
    {
        _objktId = tokenId;
        if (ShowsPictureOf(tokenId)) return;
        waitLoadingTextSet?.SetActive(!Cacher.isImageCacheExist(tokenId, CacheImageType.ZorvThumbnail));
    }

    /// <summary>Hands the texture shown over to the caller (a card taken down whose objkt another card shows next), leaving the picture empty.</summary>
    public Texture2D? TakeTexture()
    {
        var texture = previewTexture;
        previewTexture = null;
        _textureOf = -1;
        if (previewImg != null)
        {
            previewImg.texture = null;
            previewImg.color = Color.clear;
        }
        return texture;
    }

    static HicetnuncCacher Cacher => HicetnuncCacher.Instance;

    /// <summary>Shows the cached thumbnail if there is one (far out of sight: only notes that there is one).</summary>
    public bool TryLoadImage(long tokenId)
    {
        _objktId = tokenId;
        _objktMedia = new ObjktMedia(tokenId);
        if (Cacher.isImageCacheExist(tokenId, CacheImageType.ZorvThumbnail))
        {
            if (isFarFromSight?.Invoke() == true)
            {
                Park();
                return true;
            }
            isParked = false;
            // Read and decoded on a worker, so a page of cached thumbnails does not hold one frame.
            ShowCached(_objktMedia).Forget("cached thumbnail " + tokenId);
            return true;
        }
        Log.Debug("OBJKT " + tokenId + " HAS NO THUMBNAIL!!");
        return false;
    }

    /// <summary>True while a cached thumbnail is being read for this image.</summary>
    public bool isReadingCache { get; private set; }

    async Task ShowCached(ObjktMedia media)
    {
        isReadingCache = true;
        try
        {
            var texture = await media.GetPreviewImageAsync(DestroyToken);
            if (texture == null) return;
            if (waitUploadTurn != null)
            {
                try { await waitUploadTurn(DestroyToken); }
                catch (OperationCanceledException)
                {
                    texture.Release();
                    throw;
                }
            }
            // A later image of this element (a new page's objkt) wins over a slow read of an earlier one.
            if (!IsAlive || media.objktId != _objktId || isParked)
            {
                texture.Release();
                return;
            }
            SetImageTexture(texture);
        }
        finally
        {
            isReadingCache = false;
        }
    }

    /// <summary>The cached thumbnail, else a download and then the thumbnail.</summary>
    public async Task LoadOrDownloadThumbnailImage(long tokenId)
    {
        _objktId = tokenId;
        _objktMedia = new ObjktMedia(tokenId);
        if (Cacher.isImageCacheExist(tokenId, CacheImageType.ZorvThumbnail) && TryLoadImage(tokenId)) return;
        Log.Debug("seems img not exist, start download it: " + tokenId);
        await ReloadImage(tokenId);
        if (!Cacher.isImageCacheExist(tokenId, CacheImageType.ZorvThumbnail))
            Log.Error("Seems still download fail, skip image: " + tokenId);
    }

    /// <summary>Downloads the preview again and shows it; refused while a download of this image runs.</summary>
    public async Task ReloadImage(long tokenId)
    {
        _objktId = tokenId;
        if (!canReload)
        {
            Log.Debug("still reloading, abort button click event");
            return;
        }
        canReload = false;
        Log.Debug("start reloading: " + tokenId);
        waitLoadingTextSet?.SetActive(false);
        noImageSet?.SetActive(false);
        loadingImgSet?.SetActive(true);
        try
        {
            _objktMedia = new ObjktMedia(_objktId);
            await _objktMedia.DownloadPreviewImage(DestroyToken);
        }
        finally
        {
            // A failed download must not leave the indicator spinning: the card says there is no picture and keeps its reload button.
            if (IsAlive)
            {
                loadingImgSet?.SetActive(false);
                canReload = true;
            }
        }
        if (!TryLoadImage(tokenId) && previewTexture == null) noImageSet?.SetActive(true);
    }

    /// <summary>Gives the texture back while the card is far out of sight; a read under way gives its texture back too.</summary>
    public void Park()
    {
        if (isParked) return;
        // Only a cached picture can come back from the cache.
        if (previewTexture == null && !isReadingCache && !Cacher.isImageCacheExist(_objktId, CacheImageType.ZorvThumbnail)) return;
        isParked = true;
        if (previewTexture == null) return;
        TakeTexture()?.Release();
    }

    /// <summary>The card came near again: its preview is read from the cache once more.</summary>
    public void Unpark()
    {
        if (!isParked) return;
        isParked = false;
        TryLoadImage(_objktId);
    }

    public void SetPreviewImageTexture(Texture2D texture, long objktId)
    {
        _objktId = objktId;
        SetImageTexture(texture);
    }

    void SetImageTexture(Texture2D texture)
    {
        isParked = false;
        waitLoadingTextSet?.SetActive(false);
        noImageSet?.SetActive(false);
        if (previewTexture != null && !ReferenceEquals(previewTexture, texture)) previewTexture.Release();
        previewTexture = texture;
        _textureOf = _objktId;
        if (previewImg != null)
        {
            previewImg.texture = texture;
            previewImg.color = Color.white;
        }
        if (aspectFitter != null && texture.height > 0)
        {
            aspectFitter.aspectRatio = (float)texture.width / texture.height;
            aspectFitter.Apply();
        }
    }

    public void OpenObjktSubmenu() => SubViewNavigator.OpenObjkt(_objktId);

    public void OnPointerClick(PointerEventData e) => OpenObjktSubmenu();

    protected override void OnDestroy() => previewTexture?.Release();
}
