using System.Collections.Concurrent;
using System.Text.Json;
using PuppeteerSharp;

namespace HenLens.Engine.Web;

/// <summary>
/// Holds every document request of the browser and turns away those of windows a page opened: their
/// addresses go to the system browser (Page.windowOpen), and nothing of theirs may be fetched meanwhile.
/// Requests of the app's own tabs and of frames inside them go on.
/// </summary>
internal sealed class PopupGuard
{
    readonly ICDPSession _cdp;
    readonly ConcurrentDictionary<string, bool> _ownTabs = new();

    PopupGuard(ICDPSession cdp) => _cdp = cdp;

    public static async Task<PopupGuard> StartAsync(IBrowser browser)
    {
        var cdp = await browser.Target.CreateCDPSessionAsync().ConfigureAwait(false);
        var guard = new PopupGuard(cdp);
        cdp.MessageReceived += guard.OnMessage;
        await cdp.SendAsync("Fetch.enable", new Dictionary<string, object>
        {
            ["patterns"] = new[] { new Dictionary<string, object> { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" } },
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

    async Task DecideAsync(JsonElement data)
    {
        var requestId = data.GetProperty("requestId").GetString()!;
        var frameId = data.TryGetProperty("frameId", out var f) ? f.GetString() : null;
        bool refuse = false;
        if (frameId != null && !_ownTabs.ContainsKey(frameId))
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
}
