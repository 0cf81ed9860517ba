/*
 * Builds a ServerWorld for each test with its own limits or switches and watches the server over
 * real sockets: the address it binds, the requests it answers per frame and the CORS headers it
 * sends. The options go through the world's constructor, which applies them before it activates
 * the server's object.
 */
using System.Text;
using HenLens.Server;

namespace HenLens.Tests.Server;

/// <summary>The server's switches and limits, each test with a world of its own.</summary>
public sealed class ServerOptionTests
{
    [Fact]
    public void It_listens_on_127_0_0_1_only()
    {
        using var w = new ServerWorld();
        Assert.True(w.Server.IsServing);
        using var loopback = new System.Net.Sockets.TcpClient();
        loopback.Connect("127.0.0.1", w.Port);
        // Another loopback address reaches a server listening on every interface, not this one.
        using var other = new System.Net.Sockets.TcpClient();
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => other.Connect("127.0.0.2", w.Port));
    }

    [Fact]
    public void A_flood_is_answered_over_several_frames_within_the_frame_budget()
    {
        // A zero budget is spent after one request, so each frame answers one of the three and the
        // count falls 2, 1, 0.
        using var w = new ServerWorld(new HttpServerLimits { FrameBudget = TimeSpan.Zero });
        w.Write("webview.html", "x");
        var wire = Encoding.ASCII.GetBytes($"GET /webview.html HTTP/1.1\r\nHost: {w.Host}\r\n\r\n");
        var replies = Enumerable.Range(0, 3).Select(_ => Task.Run(() => ServerWorld.Exchange(w.Port, [wire], TimeSpan.Zero))).ToArray();
        var server = w.Server.httpServer!;
        // No frame is stepped until the three requests are queued; an earlier step would answer
        // some before the counting starts.
        Assert.True(SpinWait.SpinUntil(() => server.PendingRequests == 3, 3000));
        var left = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            w.Player.Step();
            left.Add(server.PendingRequests);
        }
        Assert.Equal([2, 1, 0], left);
        // An empty queue does not mean that the clients have read their replies, so frames go on
        // until their tasks end.
        Assert.True(w.Player.RunUntil(() => replies.All(r => r.IsCompleted), realTimeoutSeconds: 5));
        Assert.All(replies, r => Assert.Equal(200, ServerWorld.ResultOf(r).Status));
    }

    [Fact]
    public void Without_CORS_no_access_control_headers_and_with_it_the_apps_origin_never_a_wildcard()
    {
        using (var w = new ServerWorld())
        {
            w.Write("webview.html", "x");
            var r = w.Get("/webview.html");
            Assert.Equal(200, r.Status);
            Assert.DoesNotContain(r.Headers, h => h.Name.StartsWith("Access-Control-", StringComparison.Ordinal));
        }
        using (var w = new ServerWorld(cors: true))
        {
            w.Write("objkt/3/artifact/a.js", "x");
            // The header names the app's origin although the request's own Host is
            // objkt-3.localhost, which HostFor derives from the path.
            Assert.Equal($"http://app.localhost:{w.Port}", w.Get("/objkt/3/artifact/a.js").Header("Access-Control-Allow-Origin"));
        }
    }
}
