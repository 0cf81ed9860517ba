using HenLens.Engine;
using HenLens.Engine.Net;
using HenLens.Config;

namespace HenLens.Net;

// Plain GETs: IPFS files and archives, profile pictures, account metadata.
public sealed partial class HicetnuncFetchAPI
{
    static ServiceHosts Hosts => AppSettings.Current.Hosts;

    /// <summary>
    /// A GET with the app's User-Agent, polled until the transport ends it or <paramref name="seconds"/> pass;
    /// the caller disposes it. When <paramref name="ct"/> fires the GET is dropped and the operation ends as cancelled.
    /// </summary>
    static async Task<WebRequest> SendGet(string url, double seconds, CancellationToken ct)
    {
        var request = WebRequest.Get(url);
        try
        {
            SetupUserAgentData(request);
            request.timeout = seconds;
            _ = request.SendWebRequest(ct);
            await request.UntilDone(ct);
            return request;
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }

    /// <summary>A file from the IPFS gateways (see <see cref="DownloadIpfsFile"/>): what the last gateway tried returned.</summary>
    public async Task<CacheImageData> DownloadIpfsData(string ipfsAddress, CancellationToken ct = default) =>
        (await DownloadIpfsFile(ipfsAddress, ct)).data;

    // The gateway that last delivered a file; tried first for the rest of the session.
    string? _workingGateway;

    /// <summary>The gateway that last delivered a file in this session, or null before the first.</summary>
    public string? workingGateway => _workingGateway;

    /// <summary>
    /// A file from the IPFS gateways: the one that worked last first, then the configured order. A gateway that
    /// fails (no reply, an error status) or, with another left to try, takes longer than the switch limit is given
    /// up for the next; the last one tried has the whole download limit.
    /// </summary>
    public async Task<IpfsDownload> DownloadIpfsFile(string ipfsAddress, CancellationToken ct = default)
    {
        var gateways = GatewaysToTry();
        string id = HicetnuncHelper.ToIpfsID(ipfsAddress);
        IpfsDownload? last = null;
        for (int i = 0; i < gateways.Count; i++)
        {
            bool another = i < gateways.Count - 1;
            double seconds = another ? Math.Min(Limits.GatewaySwitchSeconds, Limits.DownloadSeconds) : Limits.DownloadSeconds;
            string url = gateways[i] + "/ipfs/" + id;
            Log.Debug("downloading from " + url);
            using var request = await SendGet(url, seconds, ct);
            var data = ToCacheImageData(request);
            Log.Debug("download status: " + request.result + "  " + data.contentType + "  " + data.data.Length);
            // An empty 200 is what a broken gateway sends; nothing the app downloads is empty, so the next one is asked.
            if (request.result == WebRequestResult.Success && request.responseCode is >= 200 and < 300 && data.data.Length > 0)
            {
                if (_workingGateway != gateways[i] && (_workingGateway != null || i > 0)) Log.Debug("IPFS gateway in use: " + gateways[i]);
                _workingGateway = gateways[i];
                return new IpfsDownload(data, true, gateways[i], "");
            }
            string failure = request.result == WebRequestResult.Success
                ? (request.responseCode is >= 200 and < 300 ? $"HTTP {request.responseCode} with an empty body" : $"HTTP {request.responseCode}")
                : request.error != "" ? request.error : request.result.ToString();
            Log.Warning($"IPFS gateway {gateways[i]} could not deliver {id}: {failure}" + (another ? "; trying " + gateways[i + 1] : ""));
            last = new IpfsDownload(data, false, gateways[i], failure);
        }
        return last!;
    }

    List<string> GatewaysToTry()
    {
        var list = AppSettings.Current.IpfsGatewaysInOrder().ToList();
        int remembered = _workingGateway == null ? -1 : list.IndexOf(_workingGateway);
        if (remembered > 0)
        {
            list.RemoveAt(remembered);
            list.Insert(0, _workingGateway!);
        }
        return list;
    }

    /// <summary>
    /// The whole IPFS object as a tar archive from the node API, stretching <paramref name="loadingRect"/> with the
    /// progress (a sweep while the size is unknown). It has no overall time limit, only one for going without a byte.
    /// Without a node API, or when it gives no archive, the gateways are asked for their tar of the path, in order.
    /// </summary>
    public async Task<CacheImageData> DownloadIpfsSourceData(string ipfsAddress, RectTransform? loadingRect, CancellationToken ct = default)
    {
        string cid = HicetnuncHelper.ToIpfsID(ipfsAddress);
        var data = new CacheImageData(Array.Empty<byte>(), "");
        if (!string.IsNullOrWhiteSpace(Hosts.IpfsNodeApi))
        {
            data = await DownloadArchive(Hosts.IpfsNodeApi + "/api/v0/get?archive=true&arg=" + cid, false, loadingRect, ct);
            if (IsArchive(data)) return data;
            Log.Warning("The IPFS node API gave no archive of " + cid + "; asking the gateways for a tar");
        }
        foreach (var gateway in AppSettings.Current.IpfsGatewaysInOrder())
        {
            data = await DownloadArchive(gateway + "/ipfs/" + cid + "?format=tar", true, loadingRect, ct);
            if (IsArchive(data)) return data;
            Log.Warning("The gateway " + gateway + " gave no tar of " + cid);
        }
        return data;
    }

    /// <summary>The media type of a tar archive, as the node API and the path gateways send it.</summary>
    public const string TarMediaType = "application/x-tar";

    static bool IsArchive(CacheImageData data) => data.data.Length > 0 && data.contentType.StartsWith(TarMediaType, StringComparison.OrdinalIgnoreCase);

    async Task<CacheImageData> DownloadArchive(string url, bool askForTar, RectTransform? loadingRect, CancellationToken ct)
    {
        Log.Debug("downloading from " + url);
        using var request = WebRequest.Get(url);
        SetupUserAgentData(request);
        if (askForTar) request.SetRequestHeader("Accept", TarMediaType);
        request.timeout = 0;
        request.idleTimeout = Limits.ArchiveIdleSeconds;
        _ = request.SendWebRequest(ct);
        var bar = new DownloadBar(loadingRect);
        await request.UntilDone(ct, () => bar.Show(request));
        var data = ToCacheImageData(request);
        Log.Debug("download status: " + request.result + "  " + data.contentType + "  " + data.data.Length);
        if (request.result == WebRequestResult.Success && ArchiveShortfall(request, data.data.Length) is { } shortfall)
        {
            Log.Error("Artifact archive incomplete, not kept: " + url + " : " + shortfall);
            return new CacheImageData(Array.Empty<byte>(), data.contentType);
        }
        return data;
    }

    /// <summary>
    /// Why an archive that ended without an error is still not all there: fewer bytes than its Content-Length on the
    /// wire, or fewer than the node's X-Content-Length (the size of the files alone, which the archive's headers
    /// only add to). Null when it is whole or announced no size.
    /// </summary>
    static string? ArchiveShortfall(WebRequest request, int bodyLength)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        if (long.TryParse(request.GetResponseHeader("Content-Length"), System.Globalization.NumberStyles.None, invariant, out long length))
        {
            long arrived = (long)request.downloadedBytes;
            return arrived == length ? null : $"{arrived} of the {length} bytes announced arrived";
        }
        if (long.TryParse(request.GetResponseHeader(WebRequest.StreamLengthHeader)?.Trim(), System.Globalization.NumberStyles.None, invariant, out long content))
            return bodyLength >= content ? null : $"{bodyLength} bytes arrived for {content} bytes of announced content";
        return null;
    }

    /// <summary>A JSON document from the IPFS gateway; <see cref="JsonValue.None"/> after a failed transfer.</summary>
    public async Task<JsonValue> DownloadIpfsJsonData(string ipfsAddress, CancellationToken ct = default)
    {
        string url = Hosts.IpfsGateway + "/ipfs/" + HicetnuncHelper.ToIpfsID(ipfsAddress);
        Log.Debug("loading json from IPFS: " + url);
        using var request = await SendGet(url, Limits.DownloadSeconds, ct);
        return ParseAnswer(request);
    }

    /// <summary>The profile picture: the avatar service when the profile has no logo, the gateway for an IPFS link, else the logo URL.</summary>
    public async Task<CacheImageData> DownloadUserLogo(string logo, string address, CancellationToken ct = default)
    {
        string target = logo;
        if (target == "") target = Hosts.Avatar + "/v1/avatars/" + Uri.EscapeDataString(address);
        else if (HicetnuncHelper.isIpfsLink(target)) return await DownloadIpfsData(target, ct);

        using var request = await SendGet(target, Limits.DownloadSeconds, ct);
        var data = ToCacheImageData(request);
        Log.Debug("download logo status: " + request.result + "  " + data.contentType + "  " + data.data.Length);
        return data;
    }

    /// <summary>Set (true) on the account indexer's answer when its transfer failed rather than found no metadata.</summary>
    public const string TransferFailedKey = "transferFailed";

    /// <summary>
    /// The account's metadata from the account indexer, with "address" and "hasMetadata" added.
    /// No metadata (an empty body) gives an object with only those two; a failed transfer or a reply that
    /// is not an object gives the same, marked with <see cref="TransferFailedKey"/>.
    /// </summary>
    public async Task<JsonValue> GetUserMetadataTzkt(string userAddress, CancellationToken ct = default)
    {
        using var request = await SendGet(Hosts.AccountIndexer + "/v1/accounts/" + Uri.EscapeDataString(userAddress) + "/metadata", Limits.DownloadSeconds, ct);
        Log.Debug("request result: " + request.result + "  error: " + request.error);

        if (request.result != WebRequestResult.Success) return FailedTzktTransfer(userAddress);
        string body = request.text;
        if (body == "") return NoTzktMetadata(userAddress);

        JsonValue answer;
        try
        {
            answer = JsonValue.Parse(body);
        }
        catch (System.Text.Json.JsonException e)
        {
            // This source only adds to a profile; an error page must not cost the user the other three.
            Log.Error($"Account indexer answer for {userAddress} is not JSON ({e.Message}); treated as no metadata");
            return FailedTzktTransfer(userAddress);
        }
        if (!answer.IsObject)
        {
            Log.Error($"Account indexer answer for {userAddress} is a JSON {answer.Kind}, not an object; treated as no metadata");
            return FailedTzktTransfer(userAddress);
        }
        answer.Set("address", userAddress);
        answer.Set("hasMetadata", true);
        Log.Debug("Get user metadata finished!");
        return answer;
    }

    static JsonValue FailedTzktTransfer(string userAddress)
    {
        var empty = NoTzktMetadata(userAddress);
        empty.Set(TransferFailedKey, true);
        return empty;
    }

    static JsonValue NoTzktMetadata(string userAddress)
    {
        var empty = JsonValue.NewObject();
        empty.Set("address", userAddress);
        empty.Set("hasMetadata", false);
        Log.Debug("User [" + HicetnuncHelper.ToAddressDisplayFormat(userAddress) + "] has no metadata");
        return empty;
    }

    // The record keeps "" for a reply without a Content-Type header.
    static CacheImageData ToCacheImageData(WebRequest request) =>
        new(request.bytes, request.GetResponseHeader("Content-Type") ?? "");
}
