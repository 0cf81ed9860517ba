using System.Globalization;
using HenLens.Desktop;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Following;

/// <summary>
/// The alerts of the notification system, also on the desktop while the window is not focused (or is minimised),
/// unless the user switched that off. A click brings the window forward and opens the objkt's page.
/// </summary>
public static class DesktopAlerts
{
    /// <summary>At most this many offers of one check get a notification each; the rest are told as a count.</summary>
    public const int MostOffersTold = 3;

    static HicetnuncDataManager? Shell => HicetnuncDataManager.Instance;

    /// <summary>Whether an alert now goes to the desktop too.</summary>
    public static bool Wanted => Shell != null && Shell.settings.enableDesktopNotifications && !Application.isFocused;

    /// <summary>A new creation: its title and artist, its preview as the picture.</summary>
    public static async Task NewCreation(long objktId, CancellationToken ct)
    {
        if (!Wanted) return;
        var objkt = await Describe(objktId, ct);
        string body = objkt == null ? "objkt #" + objktId : Title(objkt.data) + " by " + await ArtistName(objkt.data.creator);
        string? image = objkt == null ? null : await PreviewFile(objkt, ct);
        await DesktopNotifications.Shared.Show(NotificationSystem.NewObjktMessage, body, image, () => OpenObjkt(objktId));
    }

    /// <summary>New offers on alarmed objkts: the objkt and the price of each.</summary>
    public static async Task NewOffers(IReadOnlyList<AlarmedOffer> offers, CancellationToken ct)
    {
        if (!Wanted || offers.Count == 0) return;
        foreach (var offer in offers.Take(MostOffersTold))
        {
            var objkt = await Describe(offer.objktId, ct);
            string name = objkt == null ? "objkt #" + offer.objktId : Title(objkt.data);
            string? image = objkt == null ? null : PreviewIfCached(offer.objktId);
            await DesktopNotifications.Shared.Show(NotificationSystem.NewSwapsMessage, name + ": " + offer.Describe(), image, () => OpenObjkt(offer.objktId));
        }
        if (offers.Count > MostOffersTold)
            await DesktopNotifications.Shared.Show(NotificationSystem.NewSwapsMessage,
                (offers.Count - MostOffersTold).ToString(CultureInfo.InvariantCulture) + " more new offers on alarmed objkts", null, () => OpenObjkt(null));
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
            Log.Warning("Desktop notification: no profile of " + address + ": " + e.Message);
        }
        return HicetnuncHelper.ToAddressDisplayFormat(address);
    }

    // Cached metadata when there is some, else the indexer's; null when neither answers.
    static async Task<ObjktObject?> Describe(long objktId, CancellationToken ct)
    {
        var cacher = HicetnuncCacher.Instance;
        try
        {
            if (cacher.isObjktMetadataExist(objktId)) return new ObjktObject(objktId);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            Log.Warning("Desktop notification: the cached metadata of objkt " + objktId + " is unreadable: " + e.Message);
        }
        try
        {
            var answer = await HicetnuncFetchAPI.Instance.GetObjktsMetadata(new[] { objktId }, ct);
            var tokens = answer["data"]["hic_et_nunc_token"];
            foreach (var t in tokens)
                if (ObjktId.TryRead(t["id"], out long id) && id == objktId && ObjktData.FromJson(t, "a notification's metadata") is { } data)
                    return new ObjktObject(data);
        }
        catch (Exception e) when (e is JsonNoValueException or System.Text.Json.JsonException)
        {
            Log.Warning("Desktop notification: no metadata of objkt " + objktId + ": " + e.Message);
        }
        return null;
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
