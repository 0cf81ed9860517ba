using System.Globalization;
using HenLens.Desktop;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Following;

/// <summary>
/// The alerts of the notification system, also on the desktop while the window is not focused (or is minimised),
/// unless the user switched that off. A click brings the window forward and opens the objkt's page (Recent creations
/// for several new works). One notification per kind is up at a time: a newer one takes the older one's place, and
/// one goes when it is clicked or its objkt's page is opened.
/// </summary>
public sealed class DesktopAlerts
{
    /// <summary>At most this many offers of one check get a notification each; the rest are told as a count.</summary>
    public const int MostOffersTold = 3;

    /// <summary>A notification on the desktop, and the objkt it tells of (null for several).</summary>
    readonly record struct Told(uint id, long? objktId);

    Told? _creation;
    List<Told> _offers = new();
    // Objkts whose notification is on its way to the desktop, and whether their page opened meanwhile.
    readonly Dictionary<long, bool> _inFlight = new();

    static HicetnuncDataManager? Shell => HicetnuncDataManager.Instance;

    static DesktopNotifications Desktop => DesktopNotifications.Shared;

    /// <summary>Whether an alert now goes to the desktop too.</summary>
    public static bool Wanted => Shell != null && Shell.settings.enableDesktopNotifications && !Application.isFocused;

    /// <summary>
    /// New creations, newest first: one names its title and artist with its preview as the picture; several are
    /// counted with every artist named, and a click opens Recent creations.
    /// </summary>
    public async Task NewCreations(IReadOnlyList<long> objktIds, CancellationToken ct)
    {
        if (!Wanted || objktIds.Count == 0) return;
        var described = await Describe(objktIds, ct);
        long newest = objktIds[0];
        described.TryGetValue(newest, out var first);
        string body;
        Action click;
        long? objkt;
        if (objktIds.Count == 1)
        {
            body = first == null ? "objkt #" + newest : Title(first.data) + " by " + await ArtistName(first.data.creator);
            click = () => OpenObjkt(newest);
            objkt = newest;
        }
        else
        {
            // Named in the order they minted; a work the indexer could not describe still counts.
            var creators = objktIds.Reverse().Select(id => described.TryGetValue(id, out var o) ? o.data.creator : "")
                .Where(c => c != "").Distinct(StringComparer.Ordinal).ToList();
            var names = new List<string>();
            foreach (var creator in creators) names.Add(await ArtistName(creator));
            body = objktIds.Count.ToString(CultureInfo.InvariantCulture) + " new works" + (names.Count == 0 ? "" : " by " + JoinNames(names));
            click = OpenRecentCreations;
            objkt = null;
        }
        string? image = first == null ? null : await PreviewFile(first, ct);
        var id = await ShowAbout(objkt, () => Desktop.Show(NotificationSystem.NewObjktMessage, body, image, click, _creation?.id ?? 0));
        _creation = id == null ? null : new Told(id.Value, objkt);
        if (id != null) Log.Debug("Desktop notification " + id + " tells of " + (objkt == null ? objktIds.Count + " new works" : "objkt " + objkt));
    }

    /// <summary>New offers on alarmed objkts: the objkt and the price of each, in place of the offers told before.</summary>
    public async Task NewOffers(IReadOnlyList<AlarmedOffer> offers, CancellationToken ct)
    {
        if (!Wanted || offers.Count == 0) return;
        var older = new Queue<Told>(_offers);
        // The new list from the start, so that a page opened meanwhile finds what is already told.
        var told = _offers = new List<Told>();
        async Task Tell(string body, string? image, long? objktId)
        {
            uint replaces = older.Count > 0 ? older.Dequeue().id : 0;
            var id = await ShowAbout(objktId, () => Desktop.Show(NotificationSystem.NewSwapsMessage, body, image, () => OpenObjkt(objktId), replaces));
            if (id == null) return;
            told.Add(new Told(id.Value, objktId));
            Log.Debug("Desktop notification " + id + " tells of " + (objktId == null ? "more offers" : "an offer on objkt " + objktId));
        }
        foreach (var offer in offers.Take(MostOffersTold))
        {
            var described = await Describe([offer.objktId], ct);
            string name = described.TryGetValue(offer.objktId, out var objkt) ? Title(objkt.data) : "objkt #" + offer.objktId;
            string? image = objkt == null ? null : PreviewIfCached(offer.objktId);
            await Tell(name + ": " + offer.Describe(), image, offer.objktId);
        }
        if (offers.Count > MostOffersTold)
            await Tell((offers.Count - MostOffersTold).ToString(CultureInfo.InvariantCulture) + " more new offers on alarmed objkts", null, null);
        foreach (var left in older) await Desktop.Withdraw(left.id);
    }

    // A notification whose objkt's page opened while it was on its way goes as soon as it is shown.
    async Task<uint?> ShowAbout(long? objktId, Func<Task<uint?>> show)
    {
        if (objktId is long shown) _inFlight[shown] = false;
        var id = await show();
        if (objktId is not long objkt || !_inFlight.Remove(objkt, out bool opened) || !opened || id == null) return id;
        await Desktop.Withdraw(id.Value);
        return null;
    }

    /// <summary>The objkt's page is open: what the desktop says of that objkt alone is withdrawn.</summary>
    public void ObjktPageOpened(long objktId)
    {
        if (_inFlight.ContainsKey(objktId)) _inFlight[objktId] = true;
        if (_creation is { } creation && creation.objktId == objktId)
        {
            _creation = null;
            Desktop.Withdraw(creation.id).Forget("withdraw the creation notification");
        }
        foreach (var offer in _offers.Where(o => o.objktId == objktId).ToList())
        {
            _offers.Remove(offer);
            Desktop.Withdraw(offer.id).Forget("withdraw an offer notification");
        }
    }

    /// <summary>Recent creations is open: the notification of several new works is withdrawn.</summary>
    public void RecentCreationsOpened()
    {
        if (_creation is not { objktId: null } several) return;
        _creation = null;
        Desktop.Withdraw(several.id).Forget("withdraw the notification of new works");
    }

    /// <summary>The click: the window comes forward and shows the objkt's page.</summary>
    public static void OpenObjkt(long? objktId)
    {
        Application.BringToFront();
        if (objktId == null) return;
        var shell = Shell;
        if (shell == null || !shell.isUserLogged || shell.mainViewRoot == null)
        {
            Log.Debug("Desktop notification clicked: no page to open objkt " + objktId + " in");
            return;
        }
        Log.Debug("Desktop notification clicked: opening objkt " + objktId);
        shell.OpenObjktSubView(objktId.Value);
    }

    /// <summary>The click on several new works: the window comes forward with Recent creations.</summary>
    public static void OpenRecentCreations()
    {
        Application.BringToFront();
        var shell = Shell;
        if (shell == null || !shell.isUserLogged || shell.mainViewRoot == null)
        {
            Log.Debug("Desktop notification clicked: no place to open Recent creations in");
            return;
        }
        Log.Debug("Desktop notification clicked: opening Recent creations");
        shell.SwitchToView(MenuCatalog.RecentCreationsViewName);
    }

    /// <summary>"A", "A and B", "A, B and C".</summary>
    internal static string JoinNames(IReadOnlyList<string> names) =>
        names.Count <= 1 ? string.Concat(names) : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];

    static string Title(ObjktData data) => data.objktName.Trim() == "" ? "objkt #" + data.id : "“" + data.objktName.Trim() + "”";

    // The profile's name (cached, else downloaded as the artist card does), else the short address.
    static async Task<string> ArtistName(string address)
    {
        if (address == "") return "an unknown artist";
        try
        {
            var user = await HenUserData.Load(address);
            if (user.hasMetadata && user.alias.Trim() != "") return user.alias.Trim();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("Desktop notification: no profile of " + Log.Escape(address) + ": " + Log.Escape(e.Message));
        }
        return HicetnuncHelper.ToAddressDisplayFormat(address);
    }

    // Cached metadata where there is some, else the indexer's in one request; an objkt neither knows is left out.
    static async Task<Dictionary<long, ObjktObject>> Describe(IReadOnlyList<long> objktIds, CancellationToken ct)
    {
        var cacher = HicetnuncCacher.Instance;
        var found = new Dictionary<long, ObjktObject>();
        foreach (var objktId in objktIds.Distinct())
        {
            try
            {
                if (cacher.isObjktMetadataExist(objktId)) found[objktId] = new ObjktObject(objktId);
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
            {
                Log.Warning("Desktop notification: the cached metadata of objkt " + objktId + " is unreadable: " + Log.Escape(e.Message));
            }
        }
        var asked = objktIds.Distinct().Where(id => !found.ContainsKey(id)).ToArray();
        if (asked.Length == 0) return found;
        try
        {
            var answer = await HicetnuncFetchAPI.Instance.GetObjktsMetadata(asked, ct);
            foreach (var t in answer["data"]["hic_et_nunc_token"])
                if (ObjktId.TryRead(t["id"], out long id) && asked.Contains(id) && ObjktData.FromJson(t, "a notification's metadata") is { } data)
                    found[id] = new ObjktObject(data);
        }
        catch (Exception e) when (e is JsonNoValueException or System.Text.Json.JsonException)
        {
            Log.Warning("Desktop notification: no metadata of objkt " + string.Join(", ", asked) + ": " + Log.Escape(e.Message));
        }
        return found;
    }

    static async Task<string?> PreviewFile(ObjktObject objkt, CancellationToken ct)
    {
        var cached = PreviewIfCached(objkt.data.id);
        if (cached != null) return cached;
        await objkt.DownloadPreviewImage(ct);
        return PreviewIfCached(objkt.data.id);
    }

    static string? PreviewIfCached(long objktId)
    {
        var cacher = HicetnuncCacher.Instance;
        if (!cacher.isImageCacheExist(objktId, CacheImageType.ZorvThumbnail)) return null;
        return Path.GetFullPath(cacher.GetObjktCacheImagePath(objktId, CacheImageType.ZorvThumbnail) + ".data");
    }
}
