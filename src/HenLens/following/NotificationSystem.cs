using System.Globalization;
using System.Text.Json;
using HenLens.Engine;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Following;

/// <summary>
/// Checks in the background, while the app runs, for new creations of the followed artists (30 s after start,
/// then every minute) and for new offers on the objkts with a swap alarm (every minute), and tells the user with
/// a message and a sound.
/// </summary>
public sealed class NotificationSystem : Component
{
    public const string CheckingObjktsMessage = "Checking for new objkts…";
    public const string ListLoadedMessage = "Objkt list loaded.";
    public const string NoNewObjktsMessage = "No new objkts.";
    public const string NewObjktMessage = "A new objkt was minted.";
    public const string CheckingSwapsMessage = "Checking swaps…";
    public const string NoNewSwapsMessage = "No new swaps.";
    public const string NewSwapsMessage = "New swaps found.";
    public const string CreationCheckFailedMessage = "The check for new objkts got no answer; it runs again in a minute.";
    public const string SwapCheckFailedMessage = "The check of the swap alarms got no answer; it runs again in a minute.";
    public const double LookBackHours = 6;
    public const string CreationSoundAsset = "sounds/notify.wav";
    public const string SwapSoundAsset = "sounds/alarm.wav";
    const float FailedMessageSeconds = 4;

    public static NotificationSystem? Instance { get => _instanceSlot.Value; internal set => _instanceSlot.Value = value; }
    static readonly PerPlayer<NotificationSystem?> _instanceSlot = new();

    public AudioClip? newCreationNotificationSound;
    public AudioClip? newSwapNotificationSound;
    public MessageCanvas? messageBox;

    public bool isFirstQuery = true;
    public float refreshWaitTime = 60;
    public float refreshTimer;
    public float refreshSwapTimer;
    public string refreshFromTimeStr = "";
    public long lastestId;

    /// <summary>Creation checks and swap checks that have run to their end, for whoever waits on them.</summary>
    public int creationChecksDone, swapChecksDone;

    /// <summary>The open offers on alarmed objkts that the last swap check saw, by their keys.</summary>
    public IReadOnlyCollection<string> offersSeen => (IReadOnlyCollection<string>?)_offersSeen ?? Array.Empty<string>();

    readonly DesktopAlerts _desktopAlerts = new();

    // The open swaps, asks and auctions of the last swap check that got an answer; only others are new.
    HashSet<string>? _offersSeen;

    static HicetnuncDataManager Shell => HicetnuncDataManager.Instance;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Shell.objktSubViewOpened += _desktopAlerts.ObjktPageOpened;
        GetArtistRecentCreationsInHours(LookBackHours);
        UpdateRefreshTime();
        refreshTimer = refreshWaitTime / 2;
        refreshSwapTimer = refreshWaitTime;
        TimerLoop().Forget("notification timers");
    }

    public void UpdateLastId(long newLastestId) => lastestId = newLastestId;

    /// <summary>The recent-creations view opened: the desktop need not tell of new works any longer.</summary>
    public void RecentCreationsOpened() => _desktopAlerts.RecentCreationsOpened();

    /// <summary>The UTC time <paramref name="hours"/> before now, as the indexer's time filters take it.</summary>
    public static string HoursBeforeNow(double hours) =>
        DateTime.UtcNow.AddHours(-hours).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    void GetArtistRecentCreationsInHours(double hours)
    {
        refreshFromTimeStr = HoursBeforeNow(hours);
        loadFollowedArtistRecentCreations(refreshFromTimeStr).Forget("first creation check");
    }

    void UpdateRefreshTime() => refreshTimer += refreshWaitTime;

    // Sleeps until the nearer of the two timers is due rather than ticking, so an idle app stays at rest.
    async Task TimerLoop()
    {
        var ct = DestroyToken;
        while (true)
        {
            float wait = MathF.Max(0.1f, MathF.Min(refreshTimer, refreshSwapTimer));
            await Wait.Seconds(wait, ct);
            refreshTimer -= wait;
            refreshSwapTimer -= wait;
            if (refreshTimer <= 0.001f)
            {
                if (Shell.settings.enableNewCreationNotifications)
                    loadFollowedArtistRecentCreations(refreshFromTimeStr).Forget("creation check");
                UpdateRefreshTime();
            }
            if (refreshSwapTimer <= 0.001f)
            {
                checkAlarmedSwaps().Forget("swap check");
                refreshSwapTimer += refreshWaitTime;
            }
        }
    }

    async Task loadFollowedArtistRecentCreations(string fromTimeStr)
    {
        var artists = Shell.GetFollowedArtistList();
        if (artists.Length == 0)
        {
            Log.Debug("No artists to check");
            return;
        }
        messageBox?.ShowStatus(CheckingObjktsMessage);
        long[] ids;
        try
        {
            ids = await getArtistCreationIds(artists, fromTimeStr);
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            // The box said a check runs; it must not go on saying so.
            Log.Error("The creation check got no usable answer: " + e.Message);
            messageBox?.ShowStatusPeriod(CreationCheckFailedMessage, FailedMessageSeconds, MessageKind.Warning);
            return;
        }
        creationChecksDone++;
        if (isFirstQuery)
        {
            isFirstQuery = false;
            if (ids.Length > 0) lastestId = ids[0];
            messageBox?.ShowStatusPeriod(ListLoadedMessage, 0);
            return;
        }
        if (ids.Length == 0)
        {
            messageBox?.ShowStatusPeriod(NoNewObjktsMessage, 0);
            return;
        }
        long first = ids[0];
        if (lastestId < first)
        {
            // Every work above the last one seen is new, not only the newest.
            var fresh = ids.Where(id => id > lastestId).Distinct().ToList();
            Log.Debug("NEW LAST ID: " + first);
            lastestId = first;
            messageBox?.ShowStatusPeriod(NewObjktMessage, 1);
            Play(newCreationNotificationSound);
            var view = FollowedArtistRecentCreationView.Instance;
            if (view != null && view.IsAlive)
            {
                Log.Debug("Call refresh list!");
                // The ids are those just fetched: the list is not asked for them again, nor the hours typed.
                view.Reload(Shell.settings.fetchArtistRecentCreationHours, ids, fromTimeStr);
                // The list's load writes its own steps into the box; the alert is told again once the list shows the new work.
                await Wait.Until(() => !view.IsAlive || !view.isLoading, DestroyToken);
                messageBox?.ShowStatusPeriod(NewObjktMessage, 1);
            }
            await _desktopAlerts.NewCreations(fresh, DestroyToken);
        }
        else
        {
            lastestId = first;
            messageBox?.ShowStatusPeriod(NoNewObjktsMessage, 0);
            Log.Debug("NO NEW TOKEN");
        }
    }

    async Task<long[]> getArtistCreationIds(string[] artists, string fromTimeStr)
    {
        if (artists.Length == 0)
        {
            Log.Debug("No followed artist to fetch data");
            return Array.Empty<long>();
        }
        var answer = await HicetnuncFetchAPI.Instance.GetObjktIdsByArtistIdsLimitedTime(artists, fromTimeStr, DestroyToken);
        return ObjktId.ReadDistinct(answer["data"]["hic_et_nunc_token"], "id", "the creation check");
    }

    static readonly (string table, string kind, string objkt, string price)[] OfferTables =
    {
        ("hic_et_nunc_swap", "swap", "token_id", "price"), (TezTokAnswerReader.TeiaSwapRoot, "teia", "token_id", "price"), ("hic_et_nunc_ask", "ask", "objkt_id", "price"),
        ("hic_et_nunc_english_auction", "english", "objkt_id", "reserve"), ("hic_et_nunc_dutch_auction", "dutch", "objkt_id", "start_price"),
    };

    async Task checkAlarmedSwaps()
    {
        var list = Shell.GetSwapAlarmObjktList();
        if (list.Length == 0)
        {
            Log.Debug("No swap alarm targets");
            return;
        }
        messageBox?.ShowStatus(CheckingSwapsMessage);
        var open = new List<AlarmedOffer>();
        try
        {
            var answer = await HicetnuncFetchAPI.Instance.GetObjktsAvailableSwaps(list, DestroyToken);
                var data = answer["data"];
            foreach (var (table, kind, objkt, price) in OfferTables)
                foreach (var offer in data[table])
                {
                    // An offer at a price no one can pay is not a listing to tell of.
                    if (!ObjktId.TryRead(offer[objkt], "the swap check's " + kind, out long objktId)) continue;
                    long mutez = MutezPrice.Read(offer[price], "the swap check's " + kind);
                    if (mutez < 0 && offer[price].IsPresent) continue;
                    open.Add(new AlarmedOffer(kind, offer["id"].AsLong, objktId, mutez));
                }
        }
        catch (Exception e) when (e is JsonNoValueException or JsonException)
        {
            Log.Error("The swap check got no usable answer: " + e.Message);
            messageBox?.ShowStatusPeriod(SwapCheckFailedMessage, FailedMessageSeconds, MessageKind.Warning);
            return;
        }
        var seen = _offersSeen;
        _offersSeen = new HashSet<string>(open.Select(o => o.key), StringComparer.Ordinal);
        swapChecksDone++;
        var fresh = seen == null ? open : open.Where(o => !seen.Contains(o.key)).ToList();
        if (fresh.Count == 0)
        {
            messageBox?.ShowStatusPeriod(NoNewSwapsMessage, 0);
            return;
        }
        Log.Debug("New offers on alarmed objkts: " + string.Join(", ", fresh.Select(o => o.key)));
        messageBox?.ShowStatusPeriod(NewSwapsMessage, 0.6f);
        Play(newSwapNotificationSound);
        await _desktopAlerts.NewOffers(fresh, DestroyToken);
    }

    static void Play(AudioClip? clip)
    {
        if (clip == null) return;
        Shell.systemSoundPlayer?.PlayOneShot(clip);
    }

    protected override void OnDestroy()
    {
        if (HicetnuncDataManager.Instance is { } shell) shell.objktSubViewOpened -= _desktopAlerts.ObjktPageOpened;
        if (Instance == this) Instance = null;
    }
}
