using System.Collections.Concurrent;
using System.Text.Json;
using PuppeteerSharp;

namespace HenLens.Engine.Web;

/// <summary>
/// Holds every request of the browser. Documents of windows a page opened are turned away: their addresses
/// go to the system browser (Page.windowOpen), and nothing of theirs may be fetched meanwhile. Requests to
/// this machine or the local network are turned away too, except those to the loopback ports of the pages
/// the app itself opened: a page's scripts are a stranger's, and may not talk to the services beside us.
/// </summary>
internal sealed class RequestGuard
{
    readonly ICDPSession _cdp;
    readonly Func<int, bool> _ownPort;
    readonly ConcurrentDictionary<string, bool> _ownTabs = new();

    RequestGuard(ICDPSession cdp, Func<int, bool> ownPort)
    {
        _cdp = cdp;
        _ownPort = ownPort;
    }

    public static async Task<RequestGuard> StartAsync(IBrowser browser, Func<int, bool> ownPort)
    {
        var cdp = await browser.Target.CreateCDPSessionAsync().ConfigureAwait(false);
        var guard = new RequestGuard(cdp, ownPort);
        cdp.MessageReceived += guard.OnMessage;
        await cdp.SendAsync("Fetch.enable", new Dictionary<string, object>
        {
            ["patterns"] = new[] { new Dictionary<string, object> { ["urlPattern"] = "*", ["requestStage"] = "Request" } },
        }).ConfigureAwait(false);
        return guard;
    }

    /// <summary>A tab the app made: its main frame's id is its target id.</summary>
    public void Own(IPage page)
    {
        var id = page.MainFrame?.Id;
        if (id != null) _ownTabs[id] = true;
    }

    void OnMessage(object? sender, MessageEventArgs e)
    {
        if (e.MessageID != "Fetch.requestPaused") return;
        DecideAsync(e.MessageData).ContinueWith(t => { if (t.IsFaulted) Log.Debug($"Web view: a held request: {t.Exception?.InnerException?.Message}"); },
            TaskScheduler.Default);
    }

    /// <summary>False for a request to this machine or the local network that no page of ours lives on.</summary>
    public static bool MayReach(string url, Func<int, bool> ownPort)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return true; // data:, blob: and the like never leave the browser
        if (u.Scheme is not ("http" or "https" or "ws" or "wss")) return true;
        if (!LocalAddresses.IsLocal(u.Host)) return true;
        return LocalAddresses.IsLoopback(u.Host) && u.Scheme is ("http" or "ws") && ownPort(u.Port);
    }

    async Task DecideAsync(JsonElement data)
    {
        var requestId = data.GetProperty("requestId").GetString()!;
        var url = data.GetProperty("request").GetProperty("url").GetString() ?? "";
        bool refuse = !MayReach(url, _ownPort);
        if (refuse) Log.Warning($"Web view: refused a page's request to this machine or the local network: {Shorten(url)}");
        var frameId = data.TryGetProperty("frameId", out var f) ? f.GetString() : null;
        bool document = data.TryGetProperty("resourceType", out var type) && type.GetString() == "Document";
        if (!refuse && document && frameId != null && !_ownTabs.ContainsKey(frameId))
        {
            // A frame inside a tab is no target of its own (or one of type "iframe"); a window a page opened is a "page".
            try
            {
                var info = await _cdp.SendAsync("Target.getTargetInfo", new Dictionary<string, object> { ["targetId"] = frameId }).ConfigureAwait(false);
                refuse = info is { } i && i.TryGetProperty("targetInfo", out var ti) && ti.GetProperty("type").GetString() == "page";
            }
            catch (Exception) { refuse = false; }
        }
        if (refuse)
            await _cdp.SendAsync("Fetch.failRequest", new Dictionary<string, object> { ["requestId"] = requestId, ["errorReason"] = "BlockedByClient" }).ConfigureAwait(false);
        else
            await _cdp.SendAsync("Fetch.continueRequest", new Dictionary<string, object> { ["requestId"] = requestId }).ConfigureAwait(false);
    }

    static string Shorten(string url) => url.Length <= 120 ? url : url[..120] + "…";
}
