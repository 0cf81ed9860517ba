using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>Objkts looked up by token id: each search adds one card at the bottom, in the order of the searches.</summary>
public sealed class SearchObjktView : HENBaseView
{
    public const string NotANumberMessage = "An objkt number is a whole number, such as 152.";
    public const string NegativeMessage = "A token id is 0 or more.";
    public const string AlreadyInListMessage = "That objkt is already in the list.";
    public const string NotFoundFormat = "Objkt {0} is not known to the indexer.";
    public const float MessageSeconds = 3.6f;

    public InputField? objktIdInput;
    /// <summary>Under the field: why what was typed is not a token id.</summary>
    public FieldError? inputError;
    public ScrollRect? scroll;
    /// <summary>Searches that have run to their end (found, refused or not found).</summary>
    public int searchesFinished;

    // The objkts found, in the order of the searches; the reload button brings them back in that order.
    readonly List<long> _found = new();

    protected override void Awake() => reloadList = ReloadAll;

    async Task ReloadAll()
    {
        var ids = _found.ToList();
        _found.Clear();
        foreach (var id in ids) await AddObjktIntoSearchView(id);
    }

    /// <summary>The search button (and Enter in the input).</summary>
    public void SearchTargetObjkt()
    {
        string text = objktIdInput?.text ?? "";
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
        {
            RefuseInput(NotANumberMessage);
            searchesFinished++;
            return;
        }
        // No objkt has a negative id; the indexer would only say nothing.
        if (value < 0)
        {
            RefuseInput(NegativeMessage);
            searchesFinished++;
            return;
        }
        inputError?.Clear();
        AddObjktIntoSearchView(value).Forget("search of objkt " + value);
    }

    // About the field, so told under it rather than in the message box.
    void RefuseInput(string why)
    {
        if (inputError != null) inputError.Show(why);
        else ShowFor(why, MessageSeconds, MessageKind.Error);
    }

    public async Task AddObjktIntoSearchView(long tokenId)
    {
        try
        {
            await AddObjkt(tokenId);
        }
        finally
        {
            searchesFinished++;
        }
    }

    async Task AddObjkt(long tokenId)
    {
        if (objktDataDict.ContainsKey(tokenId))
        {
            ShowFor(AlreadyInListMessage, MessageSeconds, MessageKind.Warning);
            return;
        }
        long[] ids = { tokenId };
        var record = new ObjktMarketData(tokenId);
        objktDataList.Add(record);
        objktDataDict.Add(tokenId, record);
        _found.Add(tokenId);
        failedStages.Clear();

        await DATA_UpdateObjktsMetadata();
        if (!HicetnuncCacher.Instance.isObjktMetadataExist(tokenId) && !failedStages.Contains(MetadataStage))
        {
            // The indexer answered and does not know it: nothing to show a card of.
            objktDataList.Remove(record);
            objktDataDict.Remove(tokenId);
            _found.Remove(tokenId);
            ShowFor(string.Format(CultureInfo.InvariantCulture, NotFoundFormat, tokenId), MessageSeconds, MessageKind.Warning);
            UpdateSummary();
            return;
        }

        var card = await CreateObjktCanvas(record);
        canvasList.Add(card);
        canvasDict[tokenId] = card;
        UpdateCanvasHeight();
        UpdateSummary();
        ScrollToEnd().Forget("search scroll");
        await VIEW_CanvasLoadCachedThumbnails();
        var pictures = VIEW_CanvasUpdateThumbnails();

        await DATA_UpdateObjktsMarketOverview(ids);
        await DATA_UpdateUserOwnSellData(ids);
        await DATA_UpdateObjktsLastSoldPrice(ids);
        await DATA_updateUserPurchaseRecord(ids);
        VIEW_UpdateCanvasData();
        record.UpdateGeneralUserSellingPriority();
        if (failedStages.Count > 0) Show(LoadFailedMessage, MessageKind.Error);
        await pictures;
    }

    // The new card is the last one: brought into sight once the layout has placed it.
    async Task ScrollToEnd()
    {
        await Wait.NextFrame(DestroyToken);
        if (scroll != null) scroll.verticalNormalizedPosition = 0;
    }
}
