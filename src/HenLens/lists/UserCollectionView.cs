using System.Text.Json;
using HenLens.Engine;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>What the logged-in address holds, and what it has put up for sale in swaps and asks.</summary>
public sealed class UserCollectionView : HENBaseView
{
    public const string LoadingMessage = "Loading user collection ...";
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
        int[] ids;
        try
        {
            ids = await getUserCollectionIds();
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            Log.Error("The collection of " + HicetnuncDataManager.Instance.currentUserData.address + " could not be loaded: " + e.Message);
            if (await VIEW_ShowSavedList()) return;
            Show(IdsFailedMessage);
            return;
        }
        await VIEW_CommonGenerateViewSequence(ids);
    }

    async Task<int[]> getUserCollectionIds()
    {
        var answer = await HicetnuncFetchAPI.Instance.GetUserCollection(HicetnuncDataManager.Instance.currentUserData.address, DestroyToken);
        // Thousands of holdings: read on a worker, like the answer's parse.
        return await Task.Run(() => CollectionIds(answer), DestroyToken);
    }

    /// <summary>Held tokens in answer order, then swapped and asked ones not yet in the list.</summary>
    public static int[] CollectionIds(JsonValue answer)
    {
        var d = answer["data"];
        var ids = new List<int>();
        var seen = new HashSet<int>();
        foreach (var h in d["hic_et_nunc_token_holder"])
            if (seen.Add(h["token_id"].AsInt)) ids.Add(h["token_id"].AsInt);
        foreach (var s in d["hic_et_nunc_swap"])
            if (seen.Add(s["token_id"].AsInt)) ids.Add(s["token_id"].AsInt);
        foreach (var a in d["hic_et_nunc_ask"])
            if (seen.Add(a["objkt_id"].AsInt)) ids.Add(a["objkt_id"].AsInt);
        return ids.ToArray();
    }
}
