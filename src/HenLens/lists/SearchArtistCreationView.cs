using System.Numerics;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>Every creation of an address typed in, with the address's card above them; one artist at a time.</summary>
public sealed class SearchArtistCreationView : HENBaseView
{
    public const string InvalidAddressMessage = "Not a Tezos address: check it for a typo.";
    public const string IdsFailedMessage = "The creations could not be loaded. Press reload to try again.";
    public const float InvalidAddressSeconds = 3;
    public const float ArtistCardHeight = 310;

    public InputField? userAddressInput;
    /// <summary>Under the field: why what was typed is not an address.</summary>
    public FieldError? inputError;
    /// <summary>The address of the artist shown, "" before the first search.</summary>
    public string searchedAddress { get; private set; } = "";
    public IArtistCard? artistCard { get; private set; }

    // Bumped by every new search: a slower earlier one does not feed its objkts into the new artist's list.
    int _search;

    /// <summary>The search button (and Enter in the input).</summary>
    public void SearchArtistCreation()
    {
        string address = HicetnuncHelper.TrimAddressInput(userAddressInput?.text ?? "");
        // The whole check (prefix, base58, checksum), so nothing that is not an address reaches the indexer.
        if (!HicetnuncHelper.isTezosAddress(address))
        {
            // About the field, so told under it rather than in the message box.
            if (inputError != null) inputError.Show(InvalidAddressMessage);
            else ShowFor(InvalidAddressMessage, InvalidAddressSeconds, MessageKind.Error);
            return;
        }
        inputError?.Clear();
        if (userAddressInput != null) userAddressInput.text = "";
        searchedAddress = address;
        // The same saved list as the artist's page and the artist's own Creations.
        savedListName = "creations";
        savedListAddress = address;
        reloadList = () => Search(address);
        VIEW_Clear();
        DATA_Clear();
        StartLoad(() => Search(address));
    }

    Task Search(string address)
    {
        int search = ++_search;
        loadArtistUserData(address).Forget("artist card " + address);
        return updateArtistCreationView(address, search);
    }

    async Task loadArtistUserData(string address)
    {
        artistCard = null;
        if (!ViewTemplates.Exists(IArtistCard.TemplateName))
        {
            Log.Warning("No artist card in this build (" + IArtistCard.TemplateName + "); the creations show without it");
            return;
        }
        // The grid lays out its children as cards: the artist card sits in the first slot, 50 units down, and the
        // objkt cards begin below it.
        var slot = new GameObject("ArtistCardSlot", canvasGrouper!.gameObject);
        var go = ViewTemplates.Instantiate(IArtistCard.TemplateName, slot);
        go.transform.anchoredPosition = new Vector2(0, -50);
        _currentHeight = ArtistCardHeight;
        var card = go.GetComponentInChildren<IArtistCard>(includeInactive: true);
        if (card == null)
        {
            Log.Error(IArtistCard.TemplateName + " has no artist card component");
            return;
        }
        artistCard = card;
        await card.SetUserData(address);
    }

    async Task updateArtistCreationView(string address, int search)
    {
        long[] ids;
        try
        {
            ids = await getArtistCreationIds(address);
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            if (search != _search) return;
            Log.Error("The creations of " + address + " could not be loaded: " + e.Message);
            if (await VIEW_ShowSavedList()) return;
            Show(IdsFailedMessage, MessageKind.Error);
            loadsFinished++;
            return;
        }
        if (search != _search) return;
        await VIEW_CommonGenerateViewSequence(ids);
    }

    async Task<long[]> getArtistCreationIds(string address)
    {
        var answer = await HicetnuncFetchAPI.Instance.GetObjktIdsByArtistIds(new[] { address }, DestroyToken);
        var tokens = answer["data"]["hic_et_nunc_token"];
        Log.Debug(tokens.ToString());
        return ObjktId.ReadDistinct(tokens, "id", "the artist's creations");
    }
}
