using System.Collections.Concurrent;
using System.Text.Json;
using PuppeteerSharp;

namespace HenLens.Engine.Web;

/// <summary>
/// Tells a tab when a frame inside it crashed. A work on an origin of its own runs in a renderer of its own,
/// so when that renderer dies (too much memory, or a fault) only the frame goes and the tab lives on,
/// showing an empty frame; the browser reports it for the frame's target, which this walks up to its tab.
/// </summary>
internal sealed class FrameCrashWatch
{
    readonly ConcurrentDictionary<string, string> _parentOf = new();
    readonly ConcurrentDictionary<string, Action<string>> _tabs = new();

    public static async Task<FrameCrashWatch> StartAsync(IBrowser browser)
    {
        var cdp = await browser.Target.CreateCDPSessionAsync().ConfigureAwait(false);
        var watch = new FrameCrashWatch();
        cdp.MessageReceived += watch.OnMessage;
        await cdp.SendAsync("Target.setDiscoverTargets", new Dictionary<string, object> { ["discover"] = true }).ConfigureAwait(false);
        return watch;
    }

    /// <summary>Calls <paramref name="stopped"/> (on a worker thread, with why) when a frame of the tab crashes.</summary>
    public void Watch(string tabTargetId, Action<string> stopped) => _tabs[tabTargetId] = stopped;

    /// <summary>Stops every tab watched, for a reason that concerns them all (the GPU process they share).</summary>
    public void StopAll(string why)
    {
        foreach (var stopped in _tabs.Values) stopped(why);
    }

    public void Forget(string tabTargetId) => _tabs.TryRemove(tabTargetId, out _);

    void OnMessage(object? sender, MessageEventArgs e)
    {
        try
        {
            switch (e.MessageID)
            {
                case "Target.targetCreated":
                case "Target.targetInfoChanged":
                    Remember(e.MessageData.GetProperty("targetInfo"));
                    break;
                case "Target.targetDestroyed":
                    _parentOf.TryRemove(e.MessageData.GetProperty("targetId").GetString() ?? "", out _);
                    break;
                case "Target.targetCrashed":
                    OnCrashed(e.MessageData);
                    break;
            }
        }
        catch (Exception ex) { Log.Debug($"Web view: a {e.MessageID} message could not be read: {ex.Message}"); }
    }

    void Remember(JsonElement info)
    {
        if (info.GetProperty("type").GetString() != "iframe") return;
        var id = info.GetProperty("targetId").GetString();
        var parent = info.TryGetProperty("parentId", out var p) ? p.GetString() : null;
        if (id != null && parent != null) _parentOf[id] = parent;
    }

    void OnCrashed(JsonElement data)
    {
        var id = data.GetProperty("targetId").GetString() ?? "";
        var status = data.TryGetProperty("status", out var s) ? s.GetString() ?? "" : "";
        // A frame inside a frame: walk up to the tab (a tab's own crash reaches its session directly).
        for (int depth = 0; depth < 32 && _parentOf.TryGetValue(id, out var parent); depth++)
        {
            id = parent;
            if (_tabs.TryGetValue(id, out var crashed))
            {
                crashed($"a frame of the page crashed ({status})");
                return;
            }
        }
    }
}
