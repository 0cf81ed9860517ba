/*
 * Runs WebRequest against a raw HTTP server in the same process, which sends exactly the bytes a
 * test gives it, or goes silent or stalls. A test builds the reply with Head, and Compressed where
 * an encoding is wanted, sends the request, then steps the player with RunUntil until the request
 * or its wait is done. Results, error texts, byte counts and log lines are checked after that.
 * Real-time limits on RunUntil turn a transfer that hangs into a failed assertion. Two theories
 * need no server and check the buffer arithmetic directly.
 */
using System.Text;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Net;
using HenLens.TestSupport;

namespace HenLens.Engine.Tests.Net;

/// <summary>Transfers against servers that never answer, stall, lie about their length or stream without one.</summary>
public sealed class WebRequestTests : IDisposable
{
    readonly Player _player;

    public WebRequestTests()
    {
        Log.WriteToStderr = false;
        // Emptied so that the checks on Log.Lines, above all the one that nothing over Debug was
        // logged, don't meet lines from before the test.
        Log.Clear();
        _player = new Player(new HeadlessBackend());
    }

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Each header passed in must bring its own line break; the one added here is the blank line
    /// that ends the header block. With an empty string the reply is just the status line and that
    /// blank line.
    /// </summary>
    static string Head(string headers) => "HTTP/1.1 200 OK\r\n" + headers + "\r\n";

    static readonly byte[] Kilobyte = Enumerable.Repeat((byte)'x', 1000).ToArray();

    public static TheoryData<string, string> Limits => new()
    {
        // how the transfer is stopped, the error it ends with
        { "timeout", "Request timed out after 0.5 s" },
        { "idle", "No data received for 0.5 s" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_server_that_stops_answering_ends_the_transfer_at_its_time_limit(string limit, string error)
    {
        // The silent server tests the limit on the whole transfer. The stalling one sends a first
        // chunk of 1000 bytes and then nothing, so it is the gap after data that has to trip the
        // idle limit.
        using var server = limit == "timeout"
            ? RawHttpServer.Silent()
            : RawHttpServer.Stalling(Head("Transfer-Encoding: chunked\r\n"), RawHttpServer.Chunk(Kilobyte));
        using var request = WebRequest.Get(server.Url);
        // Only one limit is shortened. In the idle case the whole-transfer limit stays at its
        // default of 100 s, far beyond the 10 s allowed below, so it can't be what ends the
        // request.
        if (limit == "timeout") request.timeout = 0.5;
        else request.idleTimeout = 0.5;
        request.SendWebRequest();
        var wait = request.UntilDone();

        Assert.True(_player.RunUntil(() => wait.IsCompleted, realTimeoutSeconds: 10), "the wait never ended");
        // A time-out is no exception to whoever awaits: the wait completes normally and the caller
        // has to look at result.
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(WebRequestResult.TimedOut, request.result);
        Assert.Equal(error, request.error);
        // Holds in the idle case too, although a kilobyte was sent before the stall: a timed-out
        // request hands out no partial body.
        Assert.Empty(request.bytes);
        Assert.Contains(new LogLine(LogLevel.Warning, $"Request timed out: GET {server.Url} ({error})"), Log.Lines);
    }

    [Fact]
    public void A_request_starts_with_a_time_limit_unless_its_caller_lifts_it()
    {
        Assert.Equal(100, WebRequest.DefaultTimeoutSeconds);
        // Neither request is sent, so nothing has to listen at this address.
        using var get = WebRequest.Get("http://127.0.0.1:1/");
        using var post = WebRequest.Post("http://127.0.0.1:1/", [], "application/json");
        Assert.Equal(new[] { 100.0, 100.0 }, new[] { get.timeout, post.timeout });
        Assert.Equal(0, get.idleTimeout);
    }

    [Fact]
    public void A_download_that_keeps_moving_outlives_its_idle_limit()
    {
        // 6 × 0.15 s: longer than the idle limit in all, never that long without a byte
        var parts = Enumerable.Range(0, 6).Select(_ => RawHttpServer.Chunk(Kilobyte)).Append(RawHttpServer.Chunk([])).ToArray();
        using var server = RawHttpServer.Replying(Head("Transfer-Encoding: chunked\r\n"), TimeSpan.FromSeconds(0.15), parts);
        using var request = WebRequest.Get(server.Url);
        request.idleTimeout = 0.5;
        request.SendWebRequest();
        Assert.True(_player.RunUntil(() => request.isDone, realTimeoutSeconds: 10));
        Assert.Equal(WebRequestResult.Success, request.result);
        // Six chunks of 1000 bytes; the empty seventh only marks the end of the chunked body.
        Assert.Equal(6000, request.bytes.Length);
    }

    [Fact]
    public void A_cancelled_token_ends_the_transfer_and_the_wait_with_their_own_outcome()
    {
        using var server = RawHttpServer.Silent();
        using var cts = new CancellationTokenSource();
        using var request = WebRequest.Get(server.Url);
        request.SendWebRequest(cts.Token);
        var wait = request.UntilDone(cts.Token);
        // Cancelling before the server has accepted the connection would test a request that never
        // got going, so the token is left alone until then.
        Assert.True(_player.RunUntil(() => server.Accepted == 1, realTimeoutSeconds: 10));
        // A few more frames give the wait a chance to end wrongly before it is checked to be still
        // pending.
        _player.Run(3);
        Assert.False(wait.IsCompleted);

        cts.Cancel();
        // Waits for both, since the wait and the request each watch the token and need not finish
        // in the same frame.
        Assert.True(_player.RunUntil(() => wait.IsCompleted && request.isDone, realTimeoutSeconds: 10));
        Assert.True(wait.IsCanceled);
        Assert.Equal(WebRequestResult.Cancelled, request.result);
        Assert.Empty(request.bytes);
        Assert.Contains(new LogLine(LogLevel.Debug, $"Request cancelled: GET {server.Url}"), Log.Lines);
        Assert.DoesNotContain(Log.Lines, l => l.level != LogLevel.Debug);
    }

    /// <summary>
    /// Stands for a component that awaits a download and then changes itself. Sending and waiting
    /// both take DestroyToken, so destroying the object cancels the two together, and the await
    /// throws before touched can be set.
    /// </summary>
    sealed class Fetcher : Component
    {
        public string url = "";
        public WebRequest? request;
        public bool touched;

        public async Task Fetch()
        {
            using var r = WebRequest.Get(url);
            // Kept in a field so that the test can read isDone and result, which it does after
            // Fetch has ended and disposed the request.
            request = r;
            _ = r.SendWebRequest(DestroyToken);
            await r.UntilDone(DestroyToken);
            touched = true;
        }
    }

    [Fact]
    public void A_component_destroyed_mid_request_is_never_touched()
    {
        using var server = RawHttpServer.Silent();
        var go = new GameObject("card");
        var fetcher = go.AddComponent<Fetcher>();
        fetcher.url = server.Url;
        // Runs synchronously as far as its first await, so fetcher.request is already set when
        // this call returns.
        var work = fetcher.Fetch();
        Assert.True(_player.RunUntil(() => server.Accepted == 1, realTimeoutSeconds: 10));

        Object.Destroy(go);
        Assert.True(_player.RunUntil(() => work.IsCompleted && fetcher.request!.isDone, realTimeoutSeconds: 10));
        // Frames after the end, in which a late continuation would still have time to set touched.
        _player.Run(5);
        Assert.True(work.IsCanceled);
        Assert.False(fetcher.touched);
        Assert.Equal(WebRequestResult.Cancelled, fetcher.request!.result);
    }

    [Fact]
    public void A_huge_announced_length_with_a_small_body_allocates_little()
    {
        // Announces 500,000,000 bytes and sends eight.
        using var server = RawHttpServer.Replying(Head("Content-Length: 500000000\r\n"), TimeSpan.Zero, "12345678"u8.ToArray());
        using var request = WebRequest.Get(server.Url);
        // This counter covers the whole process and doesn't drop when garbage is collected, so
        // short-lived buffers count as well. Server and test host are in it too, which is why the
        // bound below is loose: 64 MiB, still far under the announced length.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        request.SendWebRequest();
        Assert.True(_player.RunUntil(() => request.isDone, realTimeoutSeconds: 10));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(WebRequest.MaxInitialBufferBytes, request.initialBufferCapacity);
        Assert.InRange(allocated, 0, 64L * 1024 * 1024);
        Assert.Equal(WebRequestResult.ConnectionError, request.result); // the body was cut short
    }

    /// <summary>
    /// Packs what the callback writes. "deflate" uses the zlib wrapping, which is what HTTP means
    /// by that name; any name other than "gzip" and "deflate" gets Brotli.
    /// </summary>
    static byte[] Compressed(string encoding, Action<Stream> write)
    {
        var packed = new MemoryStream();
        using (Stream z = encoding switch
               {
                   "gzip" => new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true),
                   "deflate" => new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true),
                   _ => new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true),
               })
            write(z);
        // Must come after the using block: the compressor writes its last bytes when disposed, and
        // an earlier copy would be a truncated body. leaveOpen keeps the memory stream usable
        // until here.
        return packed.ToArray();
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("br")]
    public void A_compression_bomb_is_refused_early_with_little_memory(string encoding)
    {
        // 256 MB of zeros in a few hundred kilobytes: under the body cap, far over any honest expansion.
        var zeros = new byte[1 << 20];
        // 256 writes of 1 MiB make 268,435,456 bytes once unpacked.
        var bomb = Compressed(encoding, z => { for (int i = 0; i < 256; i++) z.Write(zeros); });
        using var server = RawHttpServer.Replying(Head($"Content-Encoding: {encoding}\r\nContent-Length: {bomb.Length}\r\n"), TimeSpan.Zero, bomb);
        using var request = WebRequest.Get(server.Url);
        // Taken after the bomb is built, so the memory spent on packing it isn't charged to the
        // request.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        request.SendWebRequest();
        Assert.True(_player.RunUntil(() => request.isDone, realTimeoutSeconds: 20));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("decompress", request.error);
        Assert.Empty(request.bytes);
        Assert.InRange(allocated, 0, 32L * 1024 * 1024);
        // Refused long before the end of the bomb (a brotli bomb is a few hundred bytes: all of it arrives at once).
        Assert.InRange((long)request.downloadedBytes, 1, bomb.Length > 64 * 1024 ? bomb.Length / 2 : bomb.Length);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("br")]
    [InlineData("identity")]
    public void A_compressed_answer_arrives_decompressed(string encoding)
    {
        // The numbers vary from entry to entry (i = 2 gives 15838 % 10007 = 5831), so the text
        // shrinks as ordinary JSON does and must not be refused like the run of zeros above.
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 20000).Select(i => $"{{\"id\":{i},\"name\":\"objkt {i * 7919 % 10007}\"}},")));
        var body = encoding == "identity" ? text : Compressed(encoding, z => z.Write(text));
        using var server = RawHttpServer.Replying(Head($"Content-Encoding: {encoding}\r\nContent-Length: {body.Length}\r\n"), TimeSpan.Zero, body);
        using var request = WebRequest.Get(server.Url);
        request.SendWebRequest();
        Assert.True(_player.RunUntil(() => request.isDone, realTimeoutSeconds: 10));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(text, request.bytes);
        // Counts bytes as they came over the wire, so it equals the packed length and not that of
        // the text.
        Assert.Equal((ulong)body.Length, request.downloadedBytes);
    }

    /// <summary>
    /// Zero and a negative length both give the default of 81920, while a small positive length is
    /// taken as it is. Anything above 1,048,576 is cut to that, so a header alone can't claim more.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(0, 81920)]
    [InlineData(-1, 81920)]
    [InlineData(3L * 1024 * 1024, 1024 * 1024)]
    [InlineData(500_000_000L, 1024 * 1024)]
    public void The_buffer_starts_at_the_announced_length_up_to_one_mebibyte(long announced, int capacity) =>
        Assert.Equal(capacity, WebRequest.InitialCapacity(announced));

    /// <summary>
    /// Arguments are the present capacity, the bytes needed, the announced length (-1 for none) and
    /// the expected result. In the last row doubling 81920 gives 163840, five short of the 163845
    /// needed, so the need decides; likewise 8 doubles to only 16 where 100 are needed.
    /// </summary>
    [Theory]
    [InlineData(1 << 20, (1 << 20) + 10, 3L << 20, 2 << 20)]   // doubles below the announced length
    [InlineData(2 << 20, (2 << 20) + 10, 3L << 20, 3 << 20)]   // and stops at it, so an honest body fills it exactly
    [InlineData(1 << 20, (1 << 20) + 10, 500_000_000L, 2 << 20)] // a lie costs no more than doubling what came
    [InlineData(8, 100, 8L, 100)]                               // past a length that was too small: what is needed
    [InlineData(81920, 163840 + 5, -1L, 163845)]
    public void The_buffer_grows_by_doubling_up_to_the_announced_length(int capacity, int needed, long announced, int grown) =>
        Assert.Equal(grown, WebRequest.GrownCapacity(capacity, needed, announced));

    [Fact]
    public void A_body_longer_than_the_first_buffer_arrives_whole()
    {
        // 3,145,745 bytes, over three times the largest first buffer, so the buffer has to grow on
        // the way. The fixed seed gives the same bytes on each run, and random content shows up a
        // block copied to the wrong place.
        var body = new byte[3 * 1024 * 1024 + 17];
        new Random(7).NextBytes(body);
        using var server = RawHttpServer.Replying(Head($"Content-Length: {body.Length}\r\n"), TimeSpan.Zero, body);
        using var request = WebRequest.Get(server.Url);
        request.SendWebRequest();
        Assert.True(_player.RunUntil(() => request.isDone, realTimeoutSeconds: 10));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body, request.bytes);
    }

    /// <summary>
    /// The body is 3000 bytes in each case. -1 means the size is unknown, whether the header is
    /// missing or isn't a number.
    /// </summary>
    public static TheoryData<string, long> LengthHeaders => new()
    {
        // reply headers besides chunked transfer, the size progress is measured against
        { "X-Content-Length: 3000\r\n", 3000 },
        { "X-Content-Length: 2500\r\n", 2500 }, // a node counts the content, not the archive's headers
        { "X-Content-Length: lots\r\n", -1 },
        { "", -1 },
    };

    [Theory]
    [MemberData(nameof(LengthHeaders))]
    public void Progress_of_a_stream_without_content_length_follows_its_announced_size(string headers, long expected)
    {
        var parts = new[] { RawHttpServer.Chunk(Kilobyte), RawHttpServer.Chunk(Kilobyte), RawHttpServer.Chunk(Kilobyte), RawHttpServer.Chunk([]) };
        using var server = RawHttpServer.Replying(Head("Transfer-Encoding: chunked\r\n" + headers), TimeSpan.FromSeconds(0.1), parts);
        using var request = WebRequest.Get(server.Url);
        request.SendWebRequest();
        var seen = new List<(long expected, float progress)>();
        Assert.True(_player.RunUntil(() =>
        {
            // The condition doubles as a sampler: it notes size and progress while the transfer is
            // under way and has brought some bytes. The 0.1 s between parts leaves time for such
            // frames.
            if (!request.isDone && request.downloadedBytes > 0) seen.Add((request.expectedBytes, request.downloadProgress));
            return request.isDone;
        }, realTimeoutSeconds: 10));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(3000, request.bytes.Length);
        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.Equal(expected, s.expected));
        // Without a size, progress stays at 0 until the end. With one, at least one sample must
        // lie strictly between, such as 1000 of 3000.
        if (expected < 0) Assert.All(seen, s => Assert.Equal(0f, s.progress));
        else Assert.Contains(seen, s => s.progress > 0f && s.progress < 1f);
        // Matters for the announced 2500: the last bytes take the count to 3000, a ratio of 1.2,
        // which must not be reported as such.
        Assert.All(seen, s => Assert.InRange(s.progress, 0f, 1f));
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public void Content_length_wins_over_the_streaming_size()
    {
        // The two headers disagree on purpose, and the pause between the halves gives the test
        // frames in which to read expectedBytes.
        using var server = RawHttpServer.Replying(Head("Content-Length: 2000\r\nX-Content-Length: 99\r\n"), TimeSpan.FromSeconds(0.2), Kilobyte, Kilobyte);
        using var request = WebRequest.Get(server.Url);
        request.SendWebRequest();
        // Neither a length nor the -1 for unknown, so the test fails if no frame caught the
        // transfer under way.
        long expected = -2;
        Assert.True(_player.RunUntil(() =>
        {
            if (!request.isDone && request.downloadedBytes > 0) expected = request.expectedBytes;
            return request.isDone;
        }, realTimeoutSeconds: 10));
        Assert.Equal(2000, expected);
        Assert.Equal(Encoding.ASCII.GetString(Kilobyte) + Encoding.ASCII.GetString(Kilobyte), request.text);
    }
}
