/*
 * Opens raw sockets to the server and sends requests that are cut up, slow, incomplete or too
 * large, to show that each gets an answer or is closed and that none delays another client.
 * Exchange writes the given pieces with a pause between them and yields the reply, while the
 * test's own thread must keep the player stepping, because requests are answered in its frame
 * step. The receive limit is shortened to one second for the whole class, and the pauses and time
 * checks below are chosen around that figure.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using HenLens.Engine;
using HenLens.Server;

namespace HenLens.Tests.Server;

/// <summary>Split, slow, silent, oversize and broken requests over real sockets; none may hold the server.</summary>
public sealed class ConnectionLimitTests : IDisposable
{
    static readonly HttpServerLimits Short = new() { ReceiveTimeout = TimeSpan.FromSeconds(1) };
    readonly ServerWorld _w = new(Short);

    public ConnectionLimitTests() => _w.Write("webview.html", "<html>page</html>");

    public void Dispose() => _w.Dispose();

    byte[] Request(string target = "/webview.html") => Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {_w.HostFor(target)}\r\nUser-Agent: test\r\n\r\n");

    /// <summary>
    /// Splits the bytes at the given offsets, with the end added as the last cut: 20 and 21 give
    /// bytes 0 to 19, byte 20 alone, and the rest. The offsets must rise and stay within the
    /// length, or the slice throws.
    /// </summary>
    static byte[][] Cut(byte[] wire, params int[] cuts)
    {
        var pieces = new List<byte[]>();
        int at = 0;
        foreach (var c in cuts.Append(wire.Length)) { pieces.Add(wire[at..c]); at = c; }
        return pieces.ToArray();
    }

    /// <summary>
    /// Offset 3 falls right behind "GET", and 20 and 21 both fall inside "HTTP/1.1", so neither
    /// words nor lines arrive whole.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 20, 21 })]
    [InlineData(new[] { 10, 30, 45, 60 })]
    public void A_head_that_arrives_in_several_reads_is_one_request(int[] cuts)
    {
        var wire = Request();
        var r = _w.Await(() => ServerWorld.Exchange(_w.Port, Cut(wire, cuts), TimeSpan.FromMilliseconds(60)));
        Assert.Equal("HTTP/1.1 200 Ok", r.StatusLine);
        Assert.Equal("<html>page</html>", r.BodyText);
    }

    [Fact]
    public void A_slow_client_that_finishes_within_the_limit_is_answered()
    {
        var wire = Request();
        var bytes = wire.Select(b => new[] { b }).ToArray();
        // Spreads about 600 ms over the request whatever its length, which leaves room below the
        // one-second limit.
        var pause = TimeSpan.FromMilliseconds(600.0 / bytes.Length);
        var r = _w.Await(() => ServerWorld.Exchange(_w.Port, bytes, pause));
        Assert.Equal(200, r.Status);
    }

    /// <summary>
    /// The trickling client sends 30 single bytes 100 ms apart, about three seconds in all, and
    /// still gets 408: the limit covers the whole head and does not start again with each byte. The
    /// half-closed one ends before the blank line that closes a head. The oversize body is refused
    /// by its declared 2000000 bytes, as only three are sent.
    /// </summary>
    [Theory]
    [InlineData("silent", 408, LogLevel.Debug)]
    [InlineData("trickling", 408, LogLevel.Warning)]
    [InlineData("half-closed", 400, LogLevel.Warning)]
    [InlineData("oversize head", 400, LogLevel.Warning)]
    [InlineData("oversize body", 400, LogLevel.Warning)]
    [InlineData("bad length", 400, LogLevel.Warning)]
    public void A_connection_that_breaks_a_limit_is_answered_and_closed(string kind, int status, LogLevel level)
    {
        Log.Clear();
        var watch = Stopwatch.StartNew();
        var r = _w.Await(() => kind switch
        {
            "silent" => ServerWorld.Exchange(_w.Port, [], TimeSpan.Zero),
            "trickling" => ServerWorld.Exchange(_w.Port, Request().Take(30).Select(b => new[] { b }).ToArray(), TimeSpan.FromMilliseconds(100)),
            "half-closed" => ServerWorld.Exchange(_w.Port, [Encoding.ASCII.GetBytes($"GET /webview.html HTTP/1.1\r\nHost: {_w.Host}\r\n")], TimeSpan.Zero, halfClose: true),
            "oversize head" => ServerWorld.Exchange(_w.Port, [Encoding.ASCII.GetBytes("GET /" + new string('a', 70 * 1024) + " HTTP/1.1\r\n\r\n")], TimeSpan.Zero),
            "oversize body" => ServerWorld.Exchange(_w.Port, [Encoding.ASCII.GetBytes($"POST /x HTTP/1.1\r\nHost: {_w.Host}\r\nContent-Length: 2000000\r\n\r\nabc")], TimeSpan.Zero),
            _ => ServerWorld.Exchange(_w.Port, [Encoding.ASCII.GetBytes($"POST /x HTTP/1.1\r\nHost: {_w.Host}\r\nContent-Length: 12abc\r\n\r\n")], TimeSpan.Zero),
        });
        Assert.Equal(status, r.Status);
        Assert.Empty(r.Body);
        Assert.True(Log.Contains($"answered {status} and closed", level));
        if (status == 408) Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 4);
        // Answering is not enough: the player runs on until the server counts no open connection,
        // so a leaked one fails the test.
        Assert.True(_w.Player.RunUntil(() => _w.Server.httpServer!.OpenConnections == 0, realTimeoutSeconds: 3));
    }

    [Fact]
    public void Silent_and_slow_connections_do_not_hold_a_normal_client()
    {
        using var cancel = new CancellationTokenSource();
        var holders = new List<TcpClient>();
        for (int i = 0; i < 40; i++)
        {
            var c = new TcpClient();
            c.Connect("127.0.0.1", _w.Port);
            // Every second holder sends the start of a request line and the others nothing, so 20
            // connections of each kind are open at once.
            if (i % 2 == 0) c.GetStream().Write("GET /web"u8);
            holders.Add(c);
        }
        try
        {
            for (int round = 0; round < 3; round++)
            {
                var watch = Stopwatch.StartNew();
                var r = _w.Await(() => ServerWorld.Exchange(_w.Port, [Request()], TimeSpan.Zero));
                Assert.Equal(200, r.Status);
                // Half the receive limit, so a client that had to wait for a holder's timeout
                // would be noticed.
                Assert.True(watch.ElapsedMilliseconds < 500, $"answer took {watch.ElapsedMilliseconds} ms");
            }
        }
        finally
        {
            foreach (var c in holders) c.Dispose();
        }
    }

    [Fact]
    public void Many_clients_at_once_each_get_their_own_file()
    {
        // Without this record the work counts as unfinished and its files would be 404.
        _w.Write("objkt/5/artifactMetadata.json", "{}");
        for (int i = 0; i < 30; i++) _w.Write($"objkt/5/artifact/f{i}.txt", "file " + i);
        // Each of the 30 files is asked for three times; requests 1, 31 and 61 all want f1.txt.
        // WhenAll returns results in the order of its tasks, so a reply can be matched to its
        // request by index.
        var replies = _w.Await(() => Task.WhenAll(Enumerable.Range(0, 90).Select(i =>
            ServerWorld.Exchange(_w.Port, [Request($"/objkt/5/artifact/f{i % 30}.txt")], TimeSpan.Zero))));
        for (int i = 0; i < replies.Length; i++) Assert.Equal("file " + (i % 30), replies[i].BodyText);
    }

    [Fact]
    public void Requests_are_answered_only_in_the_frame_step()
    {
        var reply = Task.Run(() => ServerWorld.Exchange(_w.Port, [Request()], TimeSpan.Zero));
        var server = _w.Server.httpServer!;
        var watch = Stopwatch.StartNew();
        while (server.PendingRequests == 0 && watch.ElapsedMilliseconds < 3000) Thread.Sleep(5);
        Assert.Equal(1, server.PendingRequests);
        // The request is already waiting at this point and no frame is stepped; the pause gives a
        // wrong early answer time to arrive.
        Thread.Sleep(100);
        Assert.False(reply.IsCompleted);
        _w.Player.Step();
        Assert.True(SpinWait.SpinUntil(() => reply.IsCompleted, 3000));
        Assert.Equal(200, ServerWorld.ResultOf(reply).Status);
    }

    [Fact]
    public void Destroying_the_component_stops_the_server()
    {
        // Read while the server still exists, for the connection attempt at the end, which must
        // fail once the listener is closed.
        int port = _w.Port;
        HenLens.Engine.Object.Destroy(_w.Root);
        _w.Player.Step();
        Assert.Null(ArtifactWebServer.Instance);
        Assert.True(Log.Contains("ArtifactWebServer: Stopped"));
        using var c = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => c.Connect("127.0.0.1", port));
    }
}
