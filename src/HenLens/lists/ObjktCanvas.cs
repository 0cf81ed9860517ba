using System.Globalization;
using HenLens.Config;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>
/// One objkt in a list: its metadata, thumbnail and market state as the logged-in user sees it, and its buttons.
/// It never fetches market data: the list redraws it from the shared record after each stage.
/// </summary>
public sealed class ObjktCanvas : Component, IImageReloadable
{
    public Text? titleText;
    public Text? descText;
    /// <summary>The work's kind in a word (Image, Video, …); <see cref="kindTip"/> gives its MIME type.</summary>
    public Text? contentType;
    public Tooltip? kindTip;
    /// <summary>"#152": the objkt's number, as collectors quote it.</summary>
    public Text? objktNumber;
    /// <summary>Switches the card between its row and its tile.</summary>
    public CardArrangement? arrangement;
    /// <summary>The mark on the picture of a work that is heard: its picture is only a cover.</summary>
    public GameObject? soundBadge;
    public Text? creator;
    public Text? creatorTimestamp;
    public Text? editions;
    public Text? lastSoldPriceText;
    /// <summary>Shown while the record's figures are those its list saved at its last good load.</summary>
    public Text? savedMark;
    public Text? currentPrice;
    public GameObject? offerSet;
    public Text? offerPriceText;
    public GameObject? auctionButton;
    public ObjktThumbnailImage? objktImage;
    public GameObject? ownedSet;
    public Text? userOwnAmountText;
    public Text? userLastPurchasePrice;
    public GameObject? sellingSet;
    public Text? userSellAmount;
    public Text? userSelling;
    public ObjktMarketData? _marketData;
    public long tokenId;
    public bool isThumbnailLoaded;
    public ObjktObject? _objkt;
    public ToggleButton? trackButton;
    public bool isTracked;
    public SwitchImageButton? swapAlarmButton;
    public bool isSwapAlarmed;

    /// <summary>The parts shown only while the objkt's metadata is missing: its token id and a reload button.</summary>
    public GameObject? placeholderSet;
    /// <summary>The parts that need metadata; hidden on a placeholder.</summary>
    public GameObject? detailSet;
    public Text? placeholderText;

    /// <summary>True while the card stands for an objkt whose metadata the indexer did not return.</summary>
    public bool isPlaceholder { get; private set; }

    /// <summary>Asks the list to fetch this objkt's metadata again (set by the list on a placeholder).</summary>
    public Func<long, Task>? reloadMetadata;

    static HicetnuncDataManager Shell => HicetnuncDataManager.Instance;

    protected override void Awake()
    {
        ownedSet?.SetActive(false);
        sellingSet?.SetActive(false);
        auctionButton?.SetActive(false);
        offerSet?.SetActive(false);
        placeholderSet?.SetActive(false);
    }

    /// <summary>Binds the card to a record; the record's metadata must be cached, or <paramref name="objkt"/> read from it.</summary>
    public void LoadMarketData(ObjktMarketData record, ObjktObject? objkt = null)
    {
        _marketData = record;
        tokenId = record._objktId;
        _objkt = objkt ?? new ObjktObject(tokenId);
        // A tap on the picture opens this objkt even before its thumbnail is known.
        objktImage?.ExpectPictureOf(tokenId);
        SetPlaceholder(false);
        UpdateMetadataInfosUI();
        isTracked = Shell.isObjktTracked(tokenId);
        trackButton?.SetupButtonState(isTracked);
        isSwapAlarmed = Shell.isObjktSwapAlarmed(tokenId);
        swapAlarmButton?.SetupButtonState(isSwapAlarmed);
    }

    public const string NoMetadataNote = " · no metadata from the indexer";
    public const string UnreachableNote = " · the indexer could not be reached";

    /// <summary>
    /// The compact stand-in for an objkt without metadata: its token id, why (the indexer gave none, or asking it failed)
    /// and a reload button.
    /// </summary>
    public void LoadPlaceholder(ObjktMarketData record, bool requestFailed = false)
    {
        _marketData = record;
        tokenId = record._objktId;
        _objkt = null;
        SetPlaceholder(true);
        // Without metadata there is no image link either: the picture says so rather than waiting.
        if (objktImage != null)
        {
            objktImage._objktId = tokenId;
            objktImage.waitLoadingTextSet?.SetActive(false);
            objktImage.noImageSet?.SetActive(true);
        }
        SetPlaceholderReason(requestFailed);
    }

    /// <summary>The placeholder's line: the token id and why it has no metadata.</summary>
    public void SetPlaceholderReason(bool requestFailed)
    {
        if (placeholderText != null)
            placeholderText.text = "OBJKT#" + tokenId.ToString(CultureInfo.InvariantCulture) + (requestFailed ? UnreachableNote : NoMetadataNote);
    }

    void SetPlaceholder(bool on)
    {
        isPlaceholder = on;
        placeholderSet?.SetActive(on);
        detailSet?.SetActive(!on);
    }

    public void UpdateMetadataInfosUI()
    {
        if (_objkt == null) return;
        var data = _objkt.data;
        if (titleText != null) titleText.text = data.objktName;
        if (descText != null) descText.text = data.objktDescription;
        if (creator != null) creator.text = CreatorLabel.For(data.creator);
        if (contentType != null) contentType.text = MediaKindWord.Of(data.mime);
        if (kindTip != null) kindTip.text = data.mime == "" ? "No MIME type given" : data.mime;
        if (objktNumber != null) objktNumber.text = NumberText(data.id != 0 ? data.id : tokenId);
        soundBadge?.SetActive(HicetnuncHelper.IsSound(HicetnuncHelper.stringToMediaType(data.mime)));
        if (creatorTimestamp != null) creatorTimestamp.text = MintTimeText(data.createTimestamp);
    }

    public static string NumberText(long id) => "#" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The indexer's time text in local time, "yyyy-MM-dd HH:mm:ss"; an unreadable text is shown as given.</summary>
    public static string MintTimeText(string timestamp)
    {
        if (!DateTimeOffset.TryParse(timestamp, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)) return timestamp;
        return t.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>Writes what the record holds; a redraw only adds, it hides nothing and clears no text.</summary>
    public void UpdateUiWithMarketData()
    {
        var m = _marketData;
        if (m == null || isPlaceholder) return;
        if (editions != null) editions.text = EditionsText.Of(m.totalAvailable, m.supply);
        long owned = m.userOwnedEditions;
        if (owned > 0 || m.userLastPurchasePrice != -1)
        {
            ownedSet?.SetActive(true);
            if (userOwnAmountText != null) userOwnAmountText.text = owned.ToString(CultureInfo.InvariantCulture);
            if (m.userLastPurchasePrice != -1 && userLastPurchasePrice != null) userLastPurchasePrice.text = Price(m.userLastPurchasePrice);
        }
        if (m.generalUserSellingPrice != -1)
        {
            sellingSet?.SetActive(true);
            if (userSellAmount != null) userSellAmount.text = m.userSellAmount.ToString(CultureInfo.InvariantCulture);
            if (userSelling != null) userSelling.text = Price(m.generalUserSellingPrice);
        }
        if (m.generalLastSoldPrice != -1 && lastSoldPriceText != null) lastSoldPriceText.text = Price(m.generalLastSoldPrice);
        if (m.generalCurrentPrice != -1 && currentPrice != null) currentPrice.text = Price(m.generalCurrentPrice);
        if (m.objktBidPrice != -1)
        {
            offerSet?.SetActive(true);
            if (offerPriceText != null) offerPriceText.text = Price(m.objktBidPrice);
        }
        if (m.hasAuction) auctionButton?.SetActive(true);
        ShowSavedMark(m.savedFiguresTime != null);
    }

    void ShowSavedMark(bool on)
    {
        if (savedMark == null || savedMark.gameObject.activeSelf == on) return;
        savedMark.gameObject.SetActive(on);
    }

    static string Price(long mutez) => HicetnuncHelper.ToDisplayPrice(mutez, true);

    public bool TryLoadCachePreview()
    {
        // A picture handed over from the card this one replaced is the cached one already: not read again.
        isThumbnailLoaded = !isPlaceholder && objktImage != null && (objktImage.ShowsPictureOf(tokenId) || objktImage.TryLoadImage(tokenId));
        return isThumbnailLoaded;
    }

    /// <summary>The reload button: the picture again, or on a placeholder the metadata first.</summary>
    public void ReloadImage()
    {
        if (isPlaceholder)
        {
            ReloadPlaceholder().Forget("metadata reload " + tokenId);
            return;
        }
        objktImage?.ReloadImage(tokenId).Forget("thumbnail reload " + tokenId);
    }

    async Task ReloadPlaceholder()
    {
        if (reloadMetadata == null || _marketData == null) return;
        await reloadMetadata(tokenId);
        if (!IsAlive || !HicetnuncCacher.Instance.isObjktMetadataExist(tokenId))
        {
            Log.Warning("Objkt " + tokenId + " still has no metadata; the card stays a placeholder");
            return;
        }
        LoadMarketData(_marketData);
        objktImage?.noImageSet?.SetActive(false);
        objktImage?.waitLoadingTextSet?.SetActive(true);
        UpdateUiWithMarketData();
        if (!TryLoadCachePreview() && objktImage != null) await objktImage.ReloadImage(tokenId);
    }

    static string Id(ObjktData? d, long fallback) => (d?.id ?? fallback).ToString(CultureInfo.InvariantCulture);

    public void OpenHENUrl() => Application.OpenURL(AppSettings.Current.Sites.Hen + "/objkt/" + Id(_objkt?.data, tokenId));

    public void OpenOBJKTUrl() => Application.OpenURL(AppSettings.Current.Sites.Objkt + "/o/" + Id(_objkt?.data, tokenId));

    public void OpenHenextUrl() => Application.OpenURL(AppSettings.Current.Sites.Henext + "/o/" + Id(_objkt?.data, tokenId));

    public void OpenAuctionUrl()
    {
        if (_marketData == null) return;
        Application.OpenURL(_marketData.closestAuctionType == AuctionType.DutchAuction
            ? HicetnuncHelper.GetDutchAuctionUrlById(_marketData.closestAuctionId)
            : HicetnuncHelper.GetEnglishAuctionUrlById(_marketData.closestAuctionId));
    }

    public void TrackObjkt() => Shell.AddObjktIntoTrackedList(tokenId);

    public void UnTrackObjkt() => Shell.RemoveObjktFromTrackedList(tokenId);

    public void SetupSwapAlarm() => Shell.AddObjktIntoSwapAlarmList(tokenId);

    public void RemoveSwapAlarm() => Shell.RemoveObjktIntoSwapAlarmList(tokenId);

    public void OpenArtistSubview()
    {
        if (_objkt != null) SubViewNavigator.OpenArtist(_objkt.data.creator);
    }

    public void OpenObjktSubview() => SubViewNavigator.OpenObjkt(tokenId);
}
