/*
 * Lists the objkts minted by the logged-in address, using one load for both the start and a
 * reload. The load queries the ids by address, then hands them to the shared card sequence, or
 * falls back to the saved list when the answer cannot be read.
 */
using System.Text.Json;
using HenLens.Engine;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>What the logged-in address minted.</summary>
public sealed class UserCreationView : HENBaseView
{
    public const string IdsFailedMessage = "The creations could not be loaded. Press reload to try again.";

    protected override void Awake()
    {
        exportKind = "creations";
        savedListName = "creations";
        reloadList = loadUserCreationData;
    }

    protected override void Start() => StartLoad(loadUserCreationData);

    async Task loadUserCreationData()
    {
        exportAddress = HicetnuncDataManager.Instance.currentUserData.address;
        long[] ids;
        try
        {
            // Uses the address stored for the export, so the ids and the export address agree even
            // if the current user changes during the request.
            ids = await getArtistCreationIds(exportAddress);
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            Log.Error("The creations of " + HicetnuncDataManager.Instance.currentUserData.address + " could not be loaded: " + e.Message);
            if (await VIEW_ShowSavedList()) return;
            Show(IdsFailedMessage, MessageKind.Error);
            return;
        }
        await VIEW_CommonGenerateViewSequence(ids);
    }

    async Task<long[]> getArtistCreationIds(string address)
    {
        // The query takes several addresses, hence the array of one.
        var answer = await HicetnuncFetchAPI.Instance.GetObjktIdsByArtistIds(new[] { address }, DestroyToken);
        var tokens = answer["data"]["hic_et_nunc_token"];
        Log.Debug(tokens.ToString());
        return ObjktId.ReadDistinct(tokens, "id", "the creations");
    }
}
