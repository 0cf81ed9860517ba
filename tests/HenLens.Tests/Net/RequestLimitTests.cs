/*
 * Exercises the client's queries and downloads against a local server that does not answer, and
 * checks what is left after a time-out, a cancellation or the destruction of the component that
 * was waiting. The tests start an operation and then run the headless player's frames until its
 * task ends. A second class uses a server that replies in chunks without a total size and samples
 * the progress bar while frames run. Settings and log are static and are replaced or cleared when
 * a NetWorld is created, so limits must be set after that and before the operation starts.
 */
using System.Numerics;
using System.Text;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Config;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.TestSupport;

namespace HenLens.Tests.Net;

/// <summary>The client's operations against services that never answer, and the components that wait on them going away.</summary>
public sealed class RequestLimitTests : IDisposable
{
    readonly RawHttpServer _server;
    readonly NetWorld _world;

    public RequestLimitTests()
    {
        // The server comes first because its address is needed for the hosts, and it is disposed
        // last, after the client that talks to it.
        _server = RawHttpServer.Silent();
        _world = new NetWorld(NetWorld.AllAt(_server.BaseUrl));
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Changes the limits on the current settings, so it must be called once the NetWorld has
    /// installed them. The three limits get the same value, so a test need not know which of them
    /// governs its operation.
    /// </summary>
    static void Limit(double seconds)
    {
        var r = AppSettings.Current.Requests;
        r.QuerySeconds = r.DownloadSeconds = r.ArchiveIdleSeconds = seconds;
    }

    const string Tz = "tz1burnburnburnburnburnburnburjAYjjX";

    // What each operation yields when its transfer ends without a reply: what a failed transfer yields.
    static readonly Dictionary<string, Func<HicetnuncFetchAPI, CancellationToken, Task<string>>> Operations = new()
    {
        ["query"] = async (api, ct) => (await api.GetUserCollection(Tz, ct)).IsNoValue ? "no value" : "a value",
        ["file"] = async (api, ct) => Describe(await api.DownloadIpfsData("ipfs://QmSilent", ct)),
        ["json"] = async (api, ct) => (await api.DownloadIpfsJsonData("ipfs://QmSilent", ct)).IsNoValue ? "no value" : "a value",
        ["account"] = async (api, ct) => (await api.GetUserMetadataTzkt(Tz, ct))["hasMetadata"].AsBool ? "metadata" : "no metadata",
        ["logo"] = async (api, ct) => Describe(await api.DownloadUserLogo("", Tz, ct)),
        ["archive"] = async (api, ct) => Describe(await api.DownloadIpfsSourceData("ipfs://QmSilent", null, ct)),
    };

    /// <summary>
    /// An empty result reads "0 bytes ''". The length is read without a null check, so a failed
    /// transfer must yield an empty array.
    /// </summary>
    static string Describe(CacheImageData d) => $"{d.data.Length} bytes '{d.contentType}'";

    /// <summary>
    /// The "0.4 s" in the expected lines must agree with the limit set in the test below. An empty
    /// third value means there is no line of the operation's own to look for.
    /// </summary>
    public static TheoryData<string, string, string> TimedOut => new()
    {
        // operation, outcome, the operation's own line after the time-out
        { "query", "no value", "request result: TimedOut  error: Request timed out after 0.4 s" },
        { "file", "0 bytes ''", "download status: TimedOut    0" },
        { "json", "no value", "" },
        { "account", "no metadata", "request result: TimedOut  error: Request timed out after 0.4 s" },
        { "logo", "0 bytes ''", "download logo status: TimedOut    0" },
        { "archive", "0 bytes ''", "download status: TimedOut    0" },
    };

    [Theory]
    [MemberData(nameof(TimedOut))]
    public void A_service_that_never_answers_ends_the_operation_at_the_time_limit_as_a_failed_transfer(string operation, string outcome, string line)
    {
        Limit(0.4);
        // The ten seconds of real time are a guard well above the 0.4 s limit: an operation that
        // ignored its limit fails the test here and does not hang it.
        var result = _world.Await(Operations[operation](_world.Api, CancellationToken.None), seconds: 10);
        Assert.Equal(outcome, result);
        Assert.Contains(_world.LogTexts(), l => l.StartsWith("Request timed out: ", StringComparison.Ordinal) && l.Contains(_server.BaseUrl, StringComparison.Ordinal));
        if (line != "") Assert.Contains(line, _world.LogTexts());
    }

    /// <summary>
    /// These names are keys of Operations; an operation added there is tested only once it is also
    /// listed here and in TimedOut.
    /// </summary>
    public static TheoryData<string> Names => new() { "query", "file", "json", "account", "logo", "archive" };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_cancelled_operation_ends_as_cancelled_and_goes_no_further(string operation)
    {
        using var cts = new CancellationTokenSource();
        var task = Operations[operation](_world.Api, cts.Token);
        // Waiting for the accepted connection makes sure the cancellation hits a request under way
        // and not one that has yet to start. The extra frames then show that the task is still
        // pending.
        Assert.True(_world.Player.RunUntil(() => _server.Accepted == 1, realTimeoutSeconds: 10));
        _world.Player.Run(3);
        Assert.False(task.IsCompleted);
        // Marks the end of the log so far, so that only lines written after the cancellation are
        // examined.
        int before = Log.Lines.Count;

        cts.Cancel();
        Assert.True(_world.Player.RunUntil(() => task.IsCompleted, realTimeoutSeconds: 10));
        // True only if the task ended as cancelled, not if it failed or returned an empty value as
        // it does after a time-out.
        Assert.True(task.IsCanceled);
        var after = _world.LogTexts().Skip(before).ToList();
        Assert.Single(after, l => l.StartsWith("Request cancelled: GET " + _server.BaseUrl, StringComparison.Ordinal)
            || l.StartsWith("Request cancelled: POST " + _server.BaseUrl, StringComparison.Ordinal));
        // These are the lines an operation writes once its transfer has ended, as in TimedOut.
        // Their absence shows that the code after the transfer did not run.
        Assert.DoesNotContain(after, l => l.StartsWith("request result", StringComparison.Ordinal) || l.Contains("status: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_status_light_says_unreachable_when_the_indexer_never_answers()
    {
        Limit(0.4);
        var monitor = StatusMonitor(out var light);
        // Differs from the gray that StatusMonitor gives the light, so finding blue afterwards
        // proves that the update set it.
        monitor.statusColorUnreachable = Color.blue;
        var update = monitor.UpdateStatus();
        Assert.True(_world.Player.RunUntil(() => update.IsCompleted, realTimeoutSeconds: 10));
        // A time-out is a normal outcome here: the task completes without an exception and the
        // result is read from the monitor.
        Assert.True(update.IsCompletedSuccessfully);
        Assert.True(monitor.isUnreachable);
        Assert.Equal(Color.blue, light.color);
        Assert.Equal(-1, monitor.lastLag);
        Assert.Contains(_world.LogTexts(), l => l.StartsWith($"Request timed out: GET {_server.BaseUrl}/status.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_status_monitor_destroyed_mid_request_drops_it_and_is_never_touched()
    {
        var monitor = StatusMonitor(out var light);
        var update = monitor.UpdateStatus();
        Assert.True(_world.Player.RunUntil(() => _server.Accepted == 1, realTimeoutSeconds: 10));

        HenLens.Engine.Object.Destroy(monitor.gameObject);
        Assert.True(_world.Player.RunUntil(() => update.IsCompleted, realTimeoutSeconds: 10));
        Assert.True(update.IsCanceled);
        // The light sits on a GameObject of its own, so it outlives the monitor and still shows
        // the gray it started with if the update left it alone.
        Assert.Equal(Color.gray, light.color);
        Assert.Contains($"Request cancelled: GET {_server.BaseUrl}/status.json", _world.LogTexts());
    }

    ServerStatusMonitor StatusMonitor(out Image light)
    {
        var go = new GameObject("Status");
        light = new GameObject("Light").AddComponent<Image>();
        light.color = Color.gray;
        var monitor = go.AddComponent<ServerStatusMonitor>();
        monitor.statusLight = light;
        monitor.enabled = false; // no loop of its own: the test runs the updates
        return monitor;
    }

    [Fact]
    public void A_profile_card_destroyed_while_its_avatar_loads_is_never_touched_and_nothing_is_cached()
    {
        var go = new GameObject("Card");
        var card = go.AddComponent<UserCanvas>();
        // The alias text is on a separate object, so it can still be read after the card is
        // destroyed.
        card.userAlias = new GameObject("Alias").AddComponent<Text>();
        card.userAlias.text = "before";
        var show = card.SetUserData(new HenUserData { address = Tz, alias = "Somebody" });
        Assert.True(_world.Player.RunUntil(() => _server.Accepted == 1, realTimeoutSeconds: 10));

        HenLens.Engine.Object.Destroy(go);
        Assert.True(_world.Player.RunUntil(() => show.IsCompleted, realTimeoutSeconds: 10));
        // Runs a few more frames, so that a late write to the text or the cache would have
        // happened before the checks.
        _world.Player.Run(5);
        Assert.True(show.IsCanceled);
        Assert.Equal("before", card.userAlias.text);
        Assert.False(_world.Cacher.isLogoImageExist(Tz));
        Assert.Contains($"Request cancelled: GET {_server.BaseUrl}/v1/avatars/{Tz}", _world.LogTexts());
    }
}

/// <summary>The archive's bar when the node announces no size at all.</summary>
public sealed class DownloadBarTests
{
    [Fact]
    public void An_archive_without_any_size_sweeps_the_bar_and_ends_it_full_where_it_was()
    {
        // Five chunks of 4096 bytes make the 20480 bytes expected below; the empty chunk after
        // them ends the body, as HTTP's chunked encoding requires.
        var chunk = RawHttpServer.Chunk(Encoding.ASCII.GetBytes(new string('t', 4096)));
        using var server = RawHttpServer.Replying("HTTP/1.1 200 OK\r\nContent-Type: application/x-tar\r\nTransfer-Encoding: chunked\r\nX-Stream-Output: 1\r\n\r\n",
            TimeSpan.FromSeconds(0.15), chunk, chunk, chunk, chunk, chunk, RawHttpServer.Chunk([]));
        using var world = new NetWorld(NetWorld.AllAt(server.BaseUrl));
        var bar = new GameObject("Bar").transform;
        bar.anchoredPosition = new Vector2(12, 34);
        // Taken before the download starts, because during the sweep worldRect gives the narrowed
        // segment and not the whole track.
        var track = bar.worldRect;
        var task = world.Api.DownloadIpfsSourceData("QmNoSize", bar);
        var seen = new List<(float scale, Rect drawn)>();
        // The condition also serves as the sampler: each time it is evaluated, it records the
        // bar's scale and rectangle before looking at the task.
        Assert.True(world.Player.RunUntil(() => { seen.Add((bar.localScale.X, bar.worldRect)); return task.IsCompleted; }, maxFrames: 100000, realTimeoutSeconds: 10));
        var archive = world.Await(task);

        Assert.Equal(5 * 4096, archive.data.Length);
        // Keeps the samples taken while the bar was narrowed, which leaves out those at full width
        // before and after the sweep. The comparison is exact, so the bar has to be given this
        // very constant as its scale.
        var swept = seen.Where(s => s.scale == DownloadBar.SweepWidth).Select(s => s.drawn).ToList();
        Assert.True(swept.Select(r => r.x).Distinct().Count() > 2, "the bar did not sweep");
        // The segment runs inside the track, from one end to the other.
        Assert.All(swept, r => Assert.Equal(track.width * DownloadBar.SweepWidth, r.width, 3));
        Assert.All(swept, r => Assert.InRange(r.xMin, track.xMin - 0.01f, track.xMax - r.width + 0.01f));
        // The sweep must come close to both ends: on a track 100 wide, some sample must start
        // within 10 of the left edge and some sample must end within 10 of the right one. The 0.01
        // allows for float rounding.
        Assert.InRange(swept.Min(r => r.xMin), track.xMin - 0.01f, track.xMin + track.width * 0.1f);
        Assert.InRange(swept.Max(r => r.xMax), track.xMax - track.width * 0.1f, track.xMax + 0.01f);
        // Position and scale are both altered by the sweep, so both must be back at their starting
        // values at the end.
        Assert.Equal(new Vector2(1, 1), bar.localScale);
        Assert.Equal(new Vector2(12, 34), bar.anchoredPosition);
        Assert.Contains($"download status: Success  application/x-tar  {5 * 4096}", world.LogTexts());
    }
}
