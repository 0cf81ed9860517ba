using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Following;

/// <summary>
/// The followed artists as a column of artist cards, in the order they were followed; an address typed in the field is
/// followed and its card added. A card leaves the column when its artist is unfollowed, here or anywhere else.
/// </summary>
public sealed class FollowedArtistListCanvas : Component
{
    // One line of the message box.
    public const string InvalidAddressMessage = "Not a Tezos address: check it for a typo.";
    public const string AlreadyFollowedMessage = "That artist is already followed.";
    public const float CardSlotHeight = ArtistCardTemplate.Height;
    public const int CardsBetweenPauses = 7;
    public const float NoticeSeconds = 4;

    public InputField? artistInput;
    public RectTransform? listViewAnchor;
    public string artistCardTemplate = ArtistCardTemplate.Name;
    public MessageCanvas? messageBox;
    /// <summary>Under the address field: why what was typed is not an address.</summary>
    public FieldError? artistInputError;
    /// <summary>Shown while nobody is followed.</summary>
    public GameObject? emptyNote;

    public float currentCanvasHeight;
    public int waitCounter;
    /// <summary>Whole fills of the view that have run to their end.</summary>
    public int listsLoaded;

    readonly Dictionary<string, GameObject> _slots = new(StringComparer.Ordinal);

    static HicetnuncDataManager Shell => HicetnuncDataManager.Instance;

    /// <summary>The card of each followed address shown, in column order.</summary>
    public IEnumerable<ArtistCanvas> cards => _slots.Values.Select(s => s.GetComponentInChildren<ArtistCanvas>(includeInactive: true)!).Where(c => c != null);

    public ArtistCanvas? CardOf(string address) =>
        _slots.TryGetValue(address, out var slot) ? slot.GetComponentInChildren<ArtistCanvas>(includeInactive: true) : null;

    protected override void Start()
    {
        Shell.followedArtistsChanged += FollowListChanged;
        UpdateEmptyNote();
        LoadSavedArtistList().Forget("followed artists");
    }

    protected override void OnDestroy()
    {
        if (Shell != null) Shell.followedArtistsChanged -= FollowListChanged;
    }

    public async Task LoadSavedArtistList()
    {
        foreach (var address in Shell.GetFollowedArtistList())
        {
            if (_slots.ContainsKey(address)) continue;
            await AddArtistIntoCanvas(address);
            waitCounter++;
            if (waitCounter >= CardsBetweenPauses)
            {
                waitCounter = 0;
                await Wait.EndOfFrame(DestroyToken);
            }
        }
        listsLoaded++;
    }

    public void AddButtonClick()
    {
        if (artistInput == null) return;
        string typed = HicetnuncHelper.TrimAddressInput(artistInput.text);
        artistInput.text = "";
        if (!HicetnuncHelper.isTezosAddress(typed))
        {
            Log.Error("invalid address format!");
            // About the field, so told under it rather than in the message box.
            if (artistInputError != null) artistInputError.Show(InvalidAddressMessage);
            else messageBox?.ShowMessagePeriod(InvalidAddressMessage, NoticeSeconds, this, MessageKind.Error);
            return;
        }
        artistInputError?.Clear();
        AddArtist(typed);
    }

    public void AddArtist(string inputAddress)
    {
        if (Shell.isArtistFollowed(inputAddress))
        {
            Log.Debug("already followed!");
            messageBox?.ShowMessagePeriod(AlreadyFollowedMessage, NoticeSeconds, this, MessageKind.Warning);
            return;
        }
        // The list's change adds the card.
        Shell.AddArtistIntoFollowList(inputAddress);
    }

    /// <summary>Adds one card at the end of the column and fills it.</summary>
    public async Task AddArtistIntoCanvas(string artistAddress)
    {
        var slot = UiBuild.Object(listViewAnchor!.gameObject, "FollowedArtist");
        slot.Prefer(height: CardSlotHeight);
        _slots[artistAddress] = slot;
        currentCanvasHeight += CardSlotHeight;
        UpdateEmptyNote();
        var card = ViewTemplates.Instantiate(artistCardTemplate, slot);
        FollowedArtistSlotTemplate.AddUnfollow(card, () => Shell.RemoveArtistFromFollowList(artistAddress));
        var canvas = card.GetComponent<ArtistCanvas>() ?? throw new InvalidOperationException(artistCardTemplate + " has no ArtistCanvas");
        await canvas.SetUserData(artistAddress);
    }

    // A follow or an unfollow anywhere: the column follows the list.
    void FollowListChanged()
    {
        var followed = Shell.GetFollowedArtistList();
        var keep = new HashSet<string>(followed, StringComparer.Ordinal);
        foreach (var gone in _slots.Keys.Where(a => !keep.Contains(a)).ToList())
        {
            var slot = _slots[gone];
            _slots.Remove(gone);
            slot.SetActive(false);
            Destroy(slot);
            currentCanvasHeight -= CardSlotHeight;
        }
        foreach (var address in followed)
            if (!_slots.ContainsKey(address)) AddArtistIntoCanvas(address).Forget("card of " + address);
        UpdateEmptyNote();
    }

    void UpdateEmptyNote() => emptyNote?.SetActive(_slots.Count == 0);
}
