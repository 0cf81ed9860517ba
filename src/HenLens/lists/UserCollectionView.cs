/*
 * Lists the objkts tied to the logged-in address as one page of cards. Awake hands the base view
 * the load to repeat on reload, and Start runs that same load once. The load fetches the answer,
 * reduces it to distinct ids on a worker and passes them to the shared card sequence; an
 * unreadable answer falls back to the saved list.
 */
using System.Text.Json;
using HenLens.Engine;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>What the logged-in address holds, and what it has put up for sale in swaps and asks.</summary>
public sealed class UserCollectionView : HENBaseView
{
    public const string LoadingMessage = "Loading the collection…";
    public const string IdsFailedMessage = "The collection could not be loaded. Press reload to try again.";

    protected override void Awake()
    {
        summaryWithHoldings = true;
        exportKind = "collection";
        savedListName = "collection";
        reloadList = generateViewSequence;
    }

    protected override void Start() => StartLoad(generateViewSequence);

    async Task generateViewSequence()
    {
        Show(LoadingMessage);
        exportAddress = HicetnuncDataManager.Instance.currentUserData.address;
        long[] ids;
        try
        {
            // Just the two JSON exceptions are handled below; cancellation through DestroyToken
            // and other failures pass on to the caller.
            ids = await getUserCollectionIds();
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            Log.Error("The collection of " + HicetnuncDataManager.Instance.currentUserData.address + " could not be loaded: " + e.Message);
            // True ends the load here, so the error message appears only when no saved list was
            // shown.
            if (await VIEW_ShowSavedList()) return;
            Show(IdsFailedMessage, MessageKind.Error);
            return;
        }
        await VIEW_CommonGenerateViewSequence(ids);
    }

    async Task<long[]> getUserCollectionIds()
    {
        var answer = await HicetnuncFetchAPI.Instance.GetUserCollection(HicetnuncDataManager.Instance.currentUserData.address, DestroyToken);
        // Thousands of holdings: read on a worker, like the answer's parse.
        return await Worker.Run("collection ids", () => CollectionIds(answer), DestroyToken);
    }

    /// <summary>Held tokens in answer order, then swapped and asked ones not yet in the list.</summary>
    public static long[] CollectionIds(JsonValue answer)
    {
        var d = answer["data"];
        var ids = new List<long>();
        var seen = new HashSet<long>();
        void Add(JsonValue key, string what)
        {
            // An unreadable id is skipped, and seen.Add is false for a repeat, so the first
            // occurrence fixes the place: holdings 5, 9, swaps 9, 7 and asks 5 give 5, 9, 7.
            if (ObjktId.TryRead(key, "the collection's " + what, out long id) && seen.Add(id)) ids.Add(id);
        }
        foreach (var h in d["hic_et_nunc_token_holder"]) Add(h["token_id"], "holdings");
        foreach (var s in d["hic_et_nunc_swap"]) Add(s["token_id"], "swaps");
        // Asks carry the id under objkt_id, not token_id.
        foreach (var a in d["hic_et_nunc_ask"]) Add(a["objkt_id"], "asks");
        return ids.ToArray();
    }
}
