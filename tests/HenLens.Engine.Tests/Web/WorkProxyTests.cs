/*
 * Tests the proxy that carries the web view's traffic by speaking raw HTTP to it. Ask sends one
 * request over a fresh connection and collects the answer, while ByteListener plays the servers
 * behind the proxy, recording and echoing what it gets. An echoed request therefore shows what the
 * proxy really sent on. TestNetwork supplies the name lookups and the endpoints that count as
 * public, so nothing leaves the machine. PublicAddressTests checks separately, without sockets,
 * which addresses count as public.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using HenLens.Engine.Web;

namespace HenLens.Engine.Tests.Web;

/// <summary>
/// The web view's proxy alone, over real sockets on 127.0.0.1: a "service" listener stands for another
/// service on this machine (it must never see a byte), a "public" one for a server on the internet.
/// Names come from a test table, never from DNS.
/// </summary>
[Collection("Engine")]
public sealed class WorkProxyTests : IDisposable
{
    readonly ByteListener _service = new(), _public = new(), _own = new();
    readonly TestNetwork _net = new();
    readonly WorkProxy _proxy;

    public WorkProxyTests()
    {
        Log.WriteToStderr = false;
        Log.Clear();
        _net.Names["evil.example"] = [IPAddress.Loopback];
        _net.Names["ten.example"] = [IPAddress.Parse("10.1.2.3")];
        // One public and one loopback address: the name must be refused as a whole, not reached by
        // way of its public address.
        _net.Names["mixed.example"] = [IPAddress.Parse("93.184.215.14"), IPAddress.Loopback];
        _net.Names["mapped.example"] = [IPAddress.Parse("::ffff:127.0.0.1")];
        // The name resolves to loopback, but the endpoint added below makes that address with this
        // one port count as public.
        _net.Names["public.example"] = [IPAddress.Loopback];
        _net.Public.Add(new IPEndPoint(IPAddress.Loopback, _public.Port));
        // The callback marks the app's own page. Host and port must both match, so app.localhost
        // on the service's port is refused.
        _proxy = new WorkProxy((host, port) => port == _own.Port && host == "app.localhost", _net);
    }

    public void Dispose()
    {
        _proxy.Dispose();
        _service.Dispose();
        _public.Dispose();
        _own.Dispose();
    }

    /// <summary>
    /// The rows are different ways to write or resolve to the same few places: IPv4 inside IPv6,
    /// upper case with a trailing dot, and names that look harmless but resolve to loopback or a
    /// private address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.9.9.9")]
    [InlineData("localhost")]
    [InlineData("foo.localhost")]
    [InlineData("app.localhost")] // a name of the app's own page, but not on its port
    [InlineData("[::ffff:127.0.0.1]")]
    [InlineData("[::ffff:7f00:1]")]
    [InlineData("0.0.0.0")]
    [InlineData("evil.example")]
    [InlineData("EVIL.example.")]
    [InlineData("mapped.example")]
    [InlineData("mixed.example")]
    [InlineData("ten.example")]
    public void Nothing_on_this_machine_or_the_local_network_is_reached_by_tunnel_or_plain_request(string host)
    {
        foreach (var head in new[]
                 {
                     $"CONNECT {host}:{_service.Port} HTTP/1.1\r\nHost: {host}:{_service.Port}\r\n\r\n",
                     $"GET http://{host}:{_service.Port}/graphql HTTP/1.1\r\nHost: {host}:{_service.Port}\r\n\r\n",
                 })
        {
            // The extra bytes after the head would reach the service if the proxy forwarded
            // anything before deciding.
            var answer = Ask(head + "secret");
            Assert.StartsWith("HTTP/1.1 403", answer);
        }
        // A 403 alone would not prove that no connection carried data, so the listener's own
        // record is checked too.
        Assert.True(_service.Received.IsEmpty, "the service received: " + _service.Text);
        Assert.True(Log.Contains($"refused a connection to ", LogLevel.Warning));
    }

    [Fact]
    public void A_public_server_is_reached_through_a_tunnel_and_by_plain_request_at_the_address_looked_up_once()
    {
        // The payload follows the head in the same write, so bytes the proxy has read along with
        // the head must be passed on into the tunnel. The listener sends them back.
        var tunnel = Ask($"CONNECT public.example:{_public.Port} HTTP/1.1\r\nHost: public.example:{_public.Port}\r\n\r\n\u0016hello", expectEcho: "\u0016hello");
        Assert.StartsWith("HTTP/1.1 200", tunnel);
        Assert.EndsWith("\u0016hello", tunnel);

        // The echo is the request as the proxy rewrote it: the full address is cut to its path,
        // the two keep-alive headers are gone and Connection: close is added.
        var plain = Ask($"GET http://public.example:{_public.Port}/api?q=1 HTTP/1.1\r\nHost: public.example:{_public.Port}\r\n"
                        + "Proxy-Connection: keep-alive\r\nConnection: keep-alive\r\nAccept: */*\r\n\r\n", expectEcho: "\r\n\r\n");
        Assert.StartsWith("GET /api?q=1 HTTP/1.1\r\n", plain);
        Assert.Contains("Accept: */*\r\n", plain);
        Assert.Contains("Connection: close\r\n", plain);
        Assert.DoesNotContain("Proxy-", plain);
        Assert.DoesNotContain("keep-alive", plain);
        // Looked up once per connection and connected to what was checked: no second lookup to race.
        Assert.Equal(["public.example", "public.example"], _net.Lookups.ToArray());
    }

    [Fact]
    public void The_apps_own_page_is_reached_on_its_port_without_any_lookup()
    {
        // The answer is the own page's listener echoing the request, so it begins with the
        // rewritten request line and not with a status.
        Assert.StartsWith("GET /webview.html", Ask($"GET http://app.localhost:{_own.Port}/webview.html HTTP/1.1\r\nHost: app.localhost:{_own.Port}\r\n\r\n", expectEcho: "\r\n\r\n"));
        Assert.Empty(_net.Lookups);
    }

    [Fact]
    public async Task A_name_not_found_is_a_bad_gateway()
    {
        // The third value separates a name that does not exist from one that is forbidden: the
        // first becomes a 502, the second a 403.
        var (none, why, unknown) = await _proxy.DecideAsync("nowhere.example", 443);
        Assert.Null(none);
        Assert.True(unknown);
        Assert.Equal("the name was not found", why);
        Assert.StartsWith("HTTP/1.1 502", Ask($"CONNECT nowhere.example:{_service.Port} HTTP/1.1\r\n\r\n"));
    }

    /// <summary>
    /// In order: no host in the address, https without a tunnel, no port, a port above 65535, a
    /// user name before the host, and no request line at all.
    /// </summary>
    [Theory]
    [InlineData("GET /relative HTTP/1.1\r\nHost: x\r\n\r\n", "400")]
    [InlineData("GET https://public.example/ HTTP/1.1\r\n\r\n", "400")]
    [InlineData("CONNECT public.example HTTP/1.1\r\n\r\n", "400")]
    [InlineData("CONNECT public.example:99999 HTTP/1.1\r\n\r\n", "400")]
    [InlineData("CONNECT a@b:443 HTTP/1.1\r\n\r\n", "400")]
    [InlineData("hello\r\n\r\n", "400")]
    public void Malformed_requests_are_refused(string head, string status) =>
        Assert.StartsWith("HTTP/1.1 " + status, Ask(head));

    [Fact]
    public void A_head_past_the_cap_is_refused_and_the_proxy_keeps_serving()
    {
        // The header value alone is as long as the cap, so the head as a whole is certain to
        // exceed it.
        var huge = "GET http://public.example/ HTTP/1.1\r\nX: " + new string('a', WorkProxy.MaxHeadBytes) + "\r\n\r\n";
        Assert.StartsWith("HTTP/1.1 431", Ask(huge));
        Assert.StartsWith("HTTP/1.1 200", Ask($"CONNECT public.example:{_public.Port} HTTP/1.1\r\n\r\nx", expectEcho: "x"));
    }

    [Fact]
    public void Connections_to_the_internet_past_their_cap_are_refused_while_the_apps_own_page_is_still_reached()
    {
        var open = new List<TcpClient>();
        try
        {
            for (int i = 0; i < WorkProxy.MaxOutward; i++)
            {
                var c = new TcpClient();
                c.Connect(IPAddress.Loopback, _proxy.Port);
                c.GetStream().Write(Encoding.Latin1.GetBytes($"CONNECT public.example:{_public.Port} HTTP/1.1\r\n\r\n"));
                open.Add(c);
            }
            // The proxy counts connections on its own threads, so the test polls for up to 5 s and
            // goes on only when the cap is exactly full.
            Assert.True(SpinWait.SpinUntil(() => _proxy.OutwardConnections == WorkProxy.MaxOutward, 5000), $"{_proxy.OutwardConnections} outward");
            Assert.StartsWith("HTTP/1.1 503", Ask($"CONNECT public.example:{_public.Port} HTTP/1.1\r\n\r\n"));
            // Connections to the app's own page do not count as outward, so a page that uses up
            // the cap cannot cut the app off from it.
            Assert.StartsWith("GET /webview.html", Ask($"GET http://app.localhost:{_own.Port}/webview.html HTTP/1.1\r\n\r\n", expectEcho: "\r\n\r\n"));
        }
        finally { foreach (var c in open) c.Dispose(); }
        // Closing the clients must give each place back, or the proxy would refuse outward
        // connections for good.
        Assert.True(SpinWait.SpinUntil(() => _proxy.OutwardConnections == 0, 5000), $"{_proxy.OutwardConnections} still outward");
    }

    [Fact]
    public void Connections_past_the_cap_are_closed_at_once_and_counted_free_when_gone()
    {
        var idle = new List<TcpClient>();
        try
        {
            // These clients send nothing, so a connection takes up a place from the moment it is
            // accepted, before any request.
            for (int i = 0; i < WorkProxy.MaxConnections; i++)
            {
                var c = new TcpClient();
                c.Connect(IPAddress.Loopback, _proxy.Port);
                idle.Add(c);
            }
            Assert.True(SpinWait.SpinUntil(() => _proxy.OpenConnections == WorkProxy.MaxConnections, 5000), $"{_proxy.OpenConnections} open");
            using (var one = new TcpClient())
            {
                one.Connect(IPAddress.Loopback, _proxy.Port);
                // If the proxy kept the extra connection open instead of closing it, the read
                // would fail after 5 s and not hang.
                one.ReceiveTimeout = 5000;
                // A read of 0 bytes is an orderly close. Any status line would give more, and a
                // reset would throw.
                Assert.Equal(0, one.GetStream().Read(new byte[16])); // closed without an answer
            }
            Assert.True(Log.Contains($"{WorkProxy.MaxConnections} are open already", LogLevel.Warning));
        }
        finally { foreach (var c in idle) c.Dispose(); }
        Assert.True(SpinWait.SpinUntil(() => _proxy.OpenConnections == 0, 5000), $"{_proxy.OpenConnections} still open");
        Assert.StartsWith("HTTP/1.1 200", Ask($"CONNECT public.example:{_public.Port} HTTP/1.1\r\n\r\nx", expectEcho: "x"));
    }

    /// <summary>Sends <paramref name="request"/> and reads what comes back until the proxy closes, or until <paramref name="expectEcho"/> arrives.</summary>
    string Ask(string request, string? expectEcho = null)
    {
        using var c = new TcpClient();
        c.Connect(IPAddress.Loopback, _proxy.Port);
        // After 5 s of silence the read throws an IOException, which ends the loop below. The
        // caller then gets what has arrived so far, perhaps nothing, and its assertion fails on
        // that text.
        c.ReceiveTimeout = 5000;
        var s = c.GetStream();
        // Latin-1 maps each character up to U+00FF to one byte and back, so the bytes survive the
        // round trip unchanged.
        s.Write(Encoding.Latin1.GetBytes(request));
        var got = new StringBuilder();
        var buffer = new byte[8192];
        while (true)
        {
            int n;
            try { n = s.Read(buffer); }
            catch (IOException) { break; }
            if (n == 0) break;
            got.Append(Encoding.Latin1.GetString(buffer, 0, n));
            // The check runs on the text gathered so far, because an answer may come in pieces.
            // The tunnel's own success head also ends in a blank line, so it is not taken for an
            // echo while it stands alone.
            if (expectEcho != null && got.ToString().EndsWith(expectEcho, StringComparison.Ordinal) && got.ToString() != "HTTP/1.1 200 Connection Established\r\n\r\n") break;
        }
        return got.ToString();
    }

    /// <summary>A listener that keeps every byte it gets and echoes it back.</summary>
    sealed class ByteListener : IDisposable
    {
        readonly TcpListener _listener;
        public readonly ConcurrentQueue<byte[]> Received = new();

        public ByteListener()
        {
            // Port 0 lets the system pick a free port, which can be read only after Start.
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(Loop);
        }

        public int Port { get; }
        public string Text => string.Concat(Received.Select(b => Encoding.Latin1.GetString(b)));

        async Task Loop()
        {
            while (true)
            {
                TcpClient client;
                // Stopping the listener makes the pending accept throw, which is how this loop
                // ends.
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                // Each client gets its own task, so many open tunnels are echoed at once and a
                // quiet one does not hold up the next accept.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var buffer = new byte[8192];
                        try
                        {
                            int n;
                            while ((n = await client.GetStream().ReadAsync(buffer)) > 0)
                            {
                                // The range makes a copy of the array. The buffer is reused by the
                                // next read, so queueing it directly would change what was
                                // recorded. The bytes are recorded before they are echoed, so
                                // whoever sees the echo also finds them in Received.
                                Received.Enqueue(buffer[..n]);
                                await client.GetStream().WriteAsync(buffer.AsMemory(0, n));
                            }
                        }
                        catch (Exception) { }
                    }
                });
            }
        }

        public void Dispose() => _listener.Stop();
    }
}

public sealed class PublicAddressTests
{
    [Theory]
    [InlineData("93.184.215.14", true)]
    [InlineData("8.8.8.8", true)]
    [InlineData("172.32.0.1", true)]
    [InlineData("100.128.0.1", true)]
    [InlineData("2606:4700::1111", true)]
    [InlineData("::ffff:8.8.8.8", true)]
    [InlineData("2002:0808:0808::1", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.255.255.254", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("0.1.2.3", false)]
    [InlineData("10.0.0.1", false)]
    [InlineData("172.16.0.1", false)]
    [InlineData("172.31.255.255", false)]
    [InlineData("192.168.1.1", false)]
    [InlineData("169.254.169.254", false)]
    [InlineData("100.64.0.1", false)]
    [InlineData("100.127.255.255", false)]
    [InlineData("224.0.0.251", false)]
    [InlineData("239.255.255.250", false)]
    [InlineData("255.255.255.255", false)]
    [InlineData("192.0.0.8", false)]
    [InlineData("198.18.0.1", false)]
    [InlineData("::", false)]
    [InlineData("::1", false)]
    [InlineData("::127.0.0.1", false)]
    [InlineData("::ffff:127.0.0.1", false)]
    [InlineData("::ffff:10.0.0.1", false)]
    [InlineData("::ffff:169.254.169.254", false)]
    [InlineData("64:ff9b::7f00:1", false)]
    [InlineData("2002:7f00:0001::1", false)]
    [InlineData("2002:c0a8:0101::1", false)]
    [InlineData("fe80::1", false)]
    [InlineData("fec0::1", false)]
    [InlineData("fc00::1", false)]
    [InlineData("fd12:3456::1", false)]
    [InlineData("ff02::1", false)]
    [InlineData("100::1", false)]
    [InlineData("2001:db8::1", false)]
    public void Only_addresses_on_the_internet_count_as_public(string address, bool isPublic) =>
        Assert.Equal(isPublic, LocalAddresses.IsPublic(IPAddress.Parse(address)));
}
