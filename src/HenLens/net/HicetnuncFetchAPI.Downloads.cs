using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Net;
using HenLens.Config;

namespace HenLens.Net;

// Plain GETs: IPFS files and archives, profile pictures, account metadata.
public sealed partial class HicetnuncFetchAPI
{
    static ServiceHosts Hosts => AppSettings.Current.Hosts;

    /// <summary>A GET with the app's User-Agent, polled until the transport ends it; the caller disposes it.</summary>
    static async Task<WebRequest> SendGet(string url)
    {
        var request = WebRequest.Get(url);
        try
        {
            SetupUserAgentData(request);
            _ = request.SendWebRequest();
            await UntilDone(request);
            return request;
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }

    /// <summary>A file from the IPFS gateway.</summary>
    public async Task<CacheImageData> DownloadIpfsData(string ipfsAddress)
    {
        string url = Hosts.IpfsGateway + "/ipfs/" + HicetnuncHelper.ToIpfsID(ipfsAddress);
        Log.Debug("downloading from " + url);
        using var request = await SendGet(url);
        var data = ToCacheImageData(request);
        Log.Debug("download status: " + request.result + "  " + data.contentType + "  " + data.data.Length);
        return data;
    }

    /// <summary>The whole IPFS object as a tar archive from the node API, stretching <paramref name="loadingRect"/> with the progress.</summary>
    public async Task<CacheImageData> DownloadIpfsSourceData(string ipfsAddress, RectTransform? loadingRect)
    {
        string url = Hosts.IpfsNodeApi + "/api/v0/get?archive=true&arg=" + HicetnuncHelper.ToIpfsID(ipfsAddress);
        Log.Debug("downloading from " + url);
        using var request = WebRequest.Get(url);
        SetupUserAgentData(request);
        _ = request.SendWebRequest();
        float lastProgress = 0f;
        while (!request.isDone)
        {
            await Wait.EndOfFrame();
            float progress = request.downloadProgress;
            if (progress != lastProgress)
            {
                if (loadingRect != null) loadingRect.localScale = new Vector2(progress, 1f);
                lastProgress = progress;
            }
        }
        var data = ToCacheImageData(request);
        Log.Debug("download status: " + request.result + "  " + data.contentType + "  " + data.data.Length);
        return data;
    }

    /// <summary>A JSON document from the IPFS gateway; <see cref="JsonValue.None"/> after a failed transfer.</summary>
    public async Task<JsonValue> DownloadIpfsJsonData(string ipfsAddress)
    {
        string url = Hosts.IpfsGateway + "/ipfs/" + HicetnuncHelper.ToIpfsID(ipfsAddress);
        Log.Debug("loading json from IPFS: " + url);
        using var request = await SendGet(url);
        return ParseAnswer(request);
    }

    /// <summary>The profile picture: the avatar service when the profile has no logo, the gateway for an IPFS link, else the logo URL.</summary>
    public async Task<CacheImageData> DownloadUserLogo(string logo, string address)
    {
        string target = logo;
        if (target == "") target = Hosts.Avatar + "/v1/avatars/" + Uri.EscapeDataString(address);
        else if (HicetnuncHelper.isIpfsLink(target)) return await DownloadIpfsData(target);

        using var request = await SendGet(target);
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
    public async Task<JsonValue> GetUserMetadataTzkt(string userAddress)
    {
        using var request = await SendGet(Hosts.AccountIndexer + "/v1/accounts/" + Uri.EscapeDataString(userAddress) + "/metadata");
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
