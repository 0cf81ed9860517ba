using System.Globalization;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Following;

/// <summary>What the followed artists minted in the last hours, as objkt cards; the hours are the user's to change.</summary>
public sealed class FollowedArtistRecentCreationView : HENBaseView
{
    public const string LastUpdatePrefix = "Last update:\n";
    public const string NoArtistsMessage = "No followed artists yet: follow some in Followed.";
    public const string IdsFailedMessage = "The recent creations could not be loaded. Press reload to try again.";
    public const string HoursRefusedMessage = "The hours are a whole number above 0.";
    /// <summary>In place of the last update while the last load failed: the message box is shared with the alerts, this line is the view's.</summary>
    public const string LoadFailedLine = "Update failed.\nPress reload to try again.";
    public const string NobodyFollowedNote = "Nobody followed yet. Follow artists in Followed, and what they mint shows here.";
    public const string NothingRecentNote = "Nothing new from the artists you follow in these hours. Try more hours above.";

    /// <summary>The view while it exists; kept after it is destroyed, so callers test it first.</summary>
    public static FollowedArtistRecentCreationView? Instance { get => _instanceSlot.Value; internal set => _instanceSlot.Value = value; }
    static readonly PerPlayer<FollowedArtistRecentCreationView?> _instanceSlot = new();

    public Text? lastRefreshText;
    public InputField? hoursInput;
    public string refreshFromTimeStr = "";

    // A refresh asked for while a load runs is run once that load ends, so two loads never fill one list.
    bool _refreshPending;
    // The same for the alert's reload; the button's refresh, which asks the indexer anyway, takes its place.
    (int hours, long[] ids, string? idsSince)? _reloadPending;

    static HicetnuncDataManager Shell => HicetnuncDataManager.Instance;

    protected override void Awake()
    {
        reloadList = () => listRecentCreations(Shell.settings.fetchArtistRecentCreationHours);
        savedListName = "recentCreations";
    }

    protected override void Start()
    {
        Instance = this;
        NotificationSystem.Instance?.RecentCreationsOpened();
        if (hoursInput != null) hoursInput.text = Shell.settings.fetchArtistRecentCreationHours.ToString(CultureInfo.InvariantCulture);
        StartLoad(() => listRecentCreations(Shell.settings.fetchArtistRecentCreationHours));
    }

    /// <summary>The refresh button: the hours typed become the setting and the list is made again for them.</summary>
    public void GetArtistRecentCreations()
    {
        string typed = hoursInput?.text.Trim() ?? "";
        if (!int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out int hours) || hours <= 0)
        {
            Log.Debug("Recent creations: '" + typed + "' is not a number of hours; nothing changes");
            ShowFor(HoursRefusedMessage, 3);
            return;
        }
        Shell.settings.fetchArtistRecentCreationHours = hours;
        Shell.SaveUserSettings();
        if (isLoading)
        {
            _refreshPending = true;
            return;
        }
        StartLoad(() => listRecentCreations(hours));
    }

    public void RefreshList()
    {
        Log.Debug("Refresh Recent View List!!");
        GetArtistRecentCreations();
    }

    /// <summary>
    /// The list made again for ids already fetched (the creation check's, newest first), as the creations of the last
    /// <paramref name="hours"/> hours: the hours field and the settings file are left alone, and the indexer is not
    /// asked for those ids again.
    /// </summary>
    public void Reload(int hours, long[] ids, string? idsSince = null)
    {
        if (isLoading)
        {
            _reloadPending = (hours, ids, idsSince);
            return;
        }
        StartLoad(() => ListIds(hours, ids, idsSince));
    }

    // The ids cover the check's own time (since idsSince): a list of fewer hours than that asks for its own, since the
    // ids hold older works; a list of more hours keeps the older works it shows beside them, which the check never saw.
    Task ListIds(int hours, long[] ids, string? idsSince)
    {
        var from = NotificationSystem.HoursBeforeNow(hours);
        if (idsSince != null && string.CompareOrdinal(from, idsSince) > 0) return listRecentCreations(hours);
        refreshFromTimeStr = from;
        var shown = idsSince == null ? ids
            : ids.Concat(objktDataList.Select(r => r._objktId)).Distinct().OrderByDescending(id => id).ToArray();
        return ShowCreations(shown, nobodyFollowed: Shell.GetFollowedArtistList().Length == 0);
    }

    // Only a load that got every answer is an update; any other says so until the next load.
    void WriteLastRefresh(bool updated)
    {
        if (lastRefreshText != null)
            lastRefreshText.text = updated ? LastUpdatePrefix + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : LoadFailedLine;
    }

    async Task listRecentCreations(int hours)
    {
        refreshFromTimeStr = NotificationSystem.HoursBeforeNow(hours);
        var artists = Shell.GetFollowedArtistList();
        Show(NotificationSystem.CheckingObjktsMessage);
        long[] ids;
        if (artists.Length == 0)
        {
            ids = Array.Empty<long>();
        }
        else
        {
            try
            {
                var answer = await HicetnuncFetchAPI.Instance.GetObjktIdsByArtistIdsLimitedTime(artists, refreshFromTimeStr, DestroyToken);
                var tokens = answer["data"]["hic_et_nunc_token"];
                Log.Debug(tokens.ToString());
                ids = ObjktId.ReadDistinct(tokens, "id", "the recent creations");
            }
            catch (Exception e) when (e is JsonNoValueException or JsonException)
            {
                // What the list showed stays; the reload button asks again.
                Log.Error("The recent creations of the followed artists could not be loaded: " + e.Message);
                WriteLastRefresh(updated: false);
                // A list just opened has nothing to keep: it shows the last one it saved.
                if (objktDataList.Count == 0 && await VIEW_ShowSavedList())
                {
                    await RunPendingRefresh();
                    return;
                }
                Show(IdsFailedMessage);
                load.MarkFinished();
                await RunPendingRefresh();
                return;
            }
        }
        await ShowCreations(ids, nobodyFollowed: artists.Length == 0);
    }

    async Task ShowCreations(long[] ids, bool nobodyFollowed)
    {
        if (ids.Length > 0) NotificationSystem.Instance?.UpdateLastId(ids[0]);
        VIEW_Clear();
        DATA_Clear();
        emptyListNote = nobodyFollowed ? NobodyFollowedNote : NothingRecentNote;
        await VIEW_CommonGenerateViewSequence(ids);
        WriteLastRefresh(updated: failedStages.Count == 0);
        if (nobodyFollowed) ShowFor(NoArtistsMessage, 6);
        await RunPendingRefresh();
    }

    async Task RunPendingRefresh()
    {
        var reload = _reloadPending;
        _reloadPending = null;
        if (_refreshPending)
        {
            _refreshPending = false;
            await listRecentCreations(Shell.settings.fetchArtistRecentCreationHours);
        }
        else if (reload is var (hours, ids, since)) await ListIds(hours, ids, since);
    }
}
