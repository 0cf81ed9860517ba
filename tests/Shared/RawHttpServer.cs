using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HenLens.TestSupport;

/// <summary>
/// A TCP listener on 127.0.0.1 that hands each accepted connection to the test's script, for replies no real
/// HTTP server would send: none at all, a lying length, a stream that stalls.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _clients = new();

    /// <summary>http://127.0.0.1:port, for settings that take a host.</summary>
    public string BaseUrl { get; }

    /// <summary>A URL on this server.</summary>
    public string Url { get; }
    public int Accepted => Volatile.Read(ref _accepted);
    int _accepted;

    /// <param name="script">Runs on each connection after the request head was read; the connection closes when it returns.</param>
    public RawHttpServer(Func<NetworkStream, CancellationToken, Task> script)
    {
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        Url = BaseUrl + "/thing";
        _ = Task.Run(() => Loop(script));
    }

    /// <summary>Accepts the connection and never answers.</summary>
    public static RawHttpServer Silent() => new(async (_, ct) => await Task.Delay(Timeout.Infinite, ct));

    /// <summary>Writes the reply head, then the body parts with a pause before each, then closes.</summary>
    public static RawHttpServer Replying(string head, TimeSpan pause, params byte[][] parts) => new((stream, ct) => Write(stream, head, pause, parts, ct));

    /// <summary>Writes the reply head and the parts, then keeps the connection open and sends nothing more.</summary>
    public static RawHttpServer Stalling(string head, params byte[][] parts) => new(async (stream, ct) =>
    {
        await Write(stream, head, TimeSpan.Zero, parts, ct);
        await Task.Delay(Timeout.Infinite, ct);
    });

    static async Task Write(NetworkStream stream, string head, TimeSpan pause, byte[][] parts, CancellationToken ct)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        foreach (var part in parts)
        {
            await Task.Delay(pause, ct);
            await stream.WriteAsync(part, ct);
            await stream.FlushAsync(ct);
        }
    }

    /// <summary>One chunk of a chunked body; an empty part is the last chunk.</summary>
    public static byte[] Chunk(byte[] data) =>
        [.. Encoding.ASCII.GetBytes(data.Length.ToString("x") + "\r\n"), .. data, .. "\r\n"u8];

    async Task Loop(Func<NetworkStream, CancellationToken, Task> script)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _accepted);
            lock (_clients) _clients.Add(client);
            _ = Task.Run(async () =>
            {
                try
                {
                    var stream = client.GetStream();
                    await ReadHead(stream, _stop.Token);
                    await script(stream, _stop.Token);
                }
                catch (Exception) { }
                finally { client.Dispose(); }
            });
        }
    }

    static async Task ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one, ct) == 1)
        {
            seen.Add(one[0]);
            int n = seen.Count;
            if (n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n') return;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
