using System.Text;
using BenchmarkDotNet.Attributes;
using HenLens.Engine.Net;
using HenLens.TestSupport;

namespace HenLens.Bench;

/// <summary>
/// What one GET allocates for the length its reply announces: honest small and large bodies, and a reply that
/// announces 500,000,000 bytes and sends 8 (the buffer must not believe it).
/// </summary>
[MemoryDiagnoser]
public class ReplyBufferBench
{
    RawHttpServer _server = null!;

    [Params("small", "3 MiB", "lying")]
    public string Reply { get; set; } = "small";

    [GlobalSetup]
    public void Setup() => _server = Serve(Reply);

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();

    [Benchmark]
    public async Task<int> Get()
    {
        using var request = WebRequest.Get(_server.Url);
        await request.SendWebRequest();
        return request.bytes.Length;
    }

    static RawHttpServer Serve(string reply)
    {
        var (announced, body) = reply switch
        {
            "lying" => (500_000_000L, "12345678"u8.ToArray()),
            "3 MiB" => (3L << 20, new byte[3 << 20]),
            _ => (8L, "12345678"u8.ToArray()),
        };
        return RawHttpServer.Replying($"HTTP/1.1 200 OK\r\nContent-Length: {announced}\r\n\r\n", TimeSpan.Zero, body);
    }

    /// <summary>The quick figure: bytes allocated by the process per GET, averaged over a few.</summary>
    public static void Report()
    {
        foreach (var reply in new[] { "small", "3 MiB", "lying" })
        {
            using var server = Serve(reply);
            var bench = new ReplyBufferBench { _server = server };
            bench.Get().GetAwaiter().GetResult();
            const int n = 20;
            long before = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < n; i++) bench.Get().GetAwaiter().GetResult();
            long perGet = (GC.GetTotalAllocatedBytes(precise: true) - before) / n;
            Console.WriteLine($"GET, reply {reply}: {perGet / 1024.0:F0} KiB allocated per request");
        }
    }
}
