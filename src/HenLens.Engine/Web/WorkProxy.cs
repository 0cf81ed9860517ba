using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HenLens.Engine.Web;

/// <summary>
/// The proxy every connection of the app's Chromium goes through, WebSockets included (which the DevTools
/// request guard never sees). It resolves names itself and connects to the very address it checked, so a
/// name cannot point somewhere else a moment later; a target on this machine or the local network is refused,
/// except the origins of the pages the app itself opened. Runs on the thread pool, bounded in connections,
/// head size and idle time; ended with the Chromium it serves.
/// </summary>
internal sealed class WorkProxy : IDisposable
{
    /// <summary>Connections served at once, of any kind.</summary>
    public const int MaxConnections = 512;

    /// <summary>Connections to the internet at once: a work holding many open cannot starve the app's own pages.</summary>
    public const int MaxOutward = 256;
    public const int MaxHeadBytes = 32 * 1024;
    // Longer than Chromium keeps a connection it opened ahead and never used, so the proxy never closes one as it is taken.
    public static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan LookupTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromMinutes(5);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Func<string, int, bool> _ownOrigin;
    readonly IHostResolver _resolver;
    readonly TestNetwork? _test;
    readonly CancellationTokenSource _stop = new();
    int _open, _outward;

    /// <param name="ownOrigin">True for a host and port of a page the app opened (its own files on this machine).</param>
    /// <param name="test">A test's names and stand-ins for public servers; null in the app.</param>
    public WorkProxy(Func<string, int, bool> ownOrigin, TestNetwork? test = null)
    {
        _ownOrigin = ownOrigin;
        _test = test;
        _resolver = test ?? (IHostResolver)new SystemHostResolver();
        _listener.Start(backlog: 64);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Worker.Start("web view proxy: accepting", AcceptLoop);
    }

    public int Port { get; }

    /// <summary>
    /// Chromium's flags that send all its connections here (loopback is otherwise never proxied). WebRTC keeps
    /// to them by the profile's preference (see ChromiumProcess): no UDP, which no proxy carries.
    /// </summary>
    public IReadOnlyList<string> ChromiumFlags() =>
        [$"--proxy-server=http://127.0.0.1:{Port}", "--proxy-bypass-list=<-loopback>"];

    /// <summary>Connections being served now.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>Connections to the internet being relayed now.</summary>
    public int OutwardConnections => Volatile.Read(ref _outward);

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            if (Interlocked.Increment(ref _open) > MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                Log.Warning($"Web view: refused a connection: {MaxConnections} are open already");
                client.Dispose();
                continue;
            }
            Worker.Start("web view proxy: a connection", async () =>
            {
                try { await ServeAsync(client).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
                catch (Exception e) { Log.Error($"Web view: the proxy failed on a connection: {e.Message}"); }
                finally
                {
                    client.Dispose();
                    Interlocked.Decrement(ref _open);
                }
            });
        }
    }

    async Task ServeAsync(Socket client)
    {
        client.NoDelay = true;
        var buffer = new byte[MaxHeadBytes];
        int filled = 0, end = -1;
        using (var headTime = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            headTime.CancelAfter(HeadTimeout);
            while (end < 0)
            {
                if (filled == buffer.Length) { await ReplyAsync(client, "431 Request Header Fields Too Large").ConfigureAwait(false); return; }
                int n;
                try { n = await client.ReceiveAsync(buffer.AsMemory(filled), headTime.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested) { await ReplyAsync(client, "408 Request Timeout").ConfigureAwait(false); return; }
                if (n == 0) return;
                filled += n;
                end = ProxyRequestHead.EndOf(buffer.AsSpan(0, filled));
            }
        }
        var head = ProxyRequestHead.Parse(buffer.AsSpan(0, end), out var malformed);
        if (head == null)
        {
            Log.Warning($"Web view: refused a connection: {malformed}");
            await ReplyAsync(client, "400 Bad Request").ConfigureAwait(false);
            return;
        }
        var (target, why, unknown) = await DecideAsync(head.Host, head.Port).ConfigureAwait(false);
        if (target == null)
        {
            // A name that is not found is no refusal: the browser says so as it would without us.
            if (unknown) Log.Debug($"Web view: no connection to {Shorten(head.Host)}:{head.Port}: {why}");
            else Log.Warning($"Web view: refused a connection to {Shorten(head.Host)}:{head.Port}: {why}");
            await ReplyAsync(client, unknown ? "502 Bad Gateway" : "403 Forbidden").ConfigureAwait(false);
            return;
        }
        bool outward = !_ownOrigin(Normalise(head.Host), head.Port);
        if (outward && Interlocked.Increment(ref _outward) > MaxOutward)
        {
            Interlocked.Decrement(ref _outward);
            Log.Warning($"Web view: refused a connection to {Shorten(head.Host)}:{head.Port}: {MaxOutward} to the internet are open already");
            await ReplyAsync(client, "503 Service Unavailable").ConfigureAwait(false);
            return;
        }
        try { await ConnectAndRelayAsync(client, head, target, buffer, filled, end).ConfigureAwait(false); }
        finally { if (outward) Interlocked.Decrement(ref _outward); }
    }

    async Task ConnectAndRelayAsync(Socket client, ProxyRequestHead head, IPEndPoint target, byte[] buffer, int filled, int end)
    {
        using var server = new Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using (var connectTime = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            connectTime.CancelAfter(ConnectTimeout);
            try { await server.ConnectAsync(target, connectTime.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                Log.Debug($"Web view: a page's connection to {Shorten(head.Host)}:{head.Port} failed: {e.Message}");
                await ReplyAsync(client, "502 Bad Gateway").ConfigureAwait(false);
                return;
            }
        }
        if (head.IsConnect)
            await client.SendAsync("HTTP/1.1 200 Connection Established\r\n\r\n"u8.ToArray(), _stop.Token).ConfigureAwait(false);
        else
            await server.SendAsync(head.ForServer(), _stop.Token).ConfigureAwait(false);
        if (filled > end) await server.SendAsync(buffer.AsMemory(end, filled - end), _stop.Token).ConfigureAwait(false);
        await RelayAsync(client, server).ConfigureAwait(false);
    }

    /// <summary>
    /// Where the browser may connect for <paramref name="host"/>:<paramref name="port"/>, or why not: refused
    /// (this machine, the local network), or <paramref name="unknown"/> when the name was not found.
    /// </summary>
    internal async Task<(IPEndPoint? target, string why, bool unknown)> DecideAsync(string host, int port)
    {
        host = Normalise(host);
        if (_ownOrigin(host, port))
            return (new IPEndPoint(IPAddress.TryParse(host, out var own) ? own : IPAddress.Loopback, port), "", false);
        IPAddress[] addresses;
        if (IPAddress.TryParse(host, out var literal)) addresses = [literal];
        else if (host == "localhost" || host.EndsWith(".localhost", StringComparison.Ordinal)) return (null, "a name of this machine", false);
        else
        {
            try
            {
                using var time = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                time.CancelAfter(LookupTimeout);
                addresses = await _resolver.ResolveAsync(host, time.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
            {
                return (null, $"the name was not found ({e.Message})", true);
            }
            if (addresses.Length == 0) return (null, "the name was not found", true);
        }
        // Every answer must be public: a name with one private address among public ones is a name for the local network.
        foreach (var a in addresses)
            if (!LocalAddresses.IsPublic(a) && _test?.Public.Contains(new IPEndPoint(a, port)) != true)
                return (null, $"{a} is on this machine or the local network", false);
        return (new IPEndPoint(addresses[0], port), "", false);
    }

    async Task RelayAsync(Socket a, Socket b)
    {
        long last = Environment.TickCount64;
        using var done = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        async Task Pump(Socket from, Socket to)
        {
            var chunk = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    int n = await from.ReceiveAsync(chunk, done.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    Interlocked.Exchange(ref last, Environment.TickCount64);
                    await to.SendAsync(chunk.AsMemory(0, n), done.Token).ConfigureAwait(false);
                }
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception) { done.Cancel(); }
        }
        var both = Task.WhenAll(Pump(a, b), Pump(b, a));
        while (!both.IsCompleted)
        {
            await Task.WhenAny(both, Task.Delay(TimeSpan.FromSeconds(1), CancellationToken.None)).ConfigureAwait(false);
            if (_stop.IsCancellationRequested || Environment.TickCount64 - Interlocked.Read(ref last) > IdleTimeout.TotalMilliseconds)
            {
                done.Cancel();
                break;
            }
        }
        try { await both.ConfigureAwait(false); } catch (Exception) { }
    }

    static async Task ReplyAsync(Socket client, string status)
    {
        try { await client.SendAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")).ConfigureAwait(false); }
        catch (Exception) { }
    }

    static string Normalise(string host) => host.Trim().TrimEnd('.').ToLowerInvariant();

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
    }
}
