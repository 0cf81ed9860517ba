/*
 * Serves pages from a dictionary keyed by path and records each path requested. The constructor
 * starts a background loop that answers one request at a time until Dispose stops the listener.
 * The loop and the test share the request list, so both lock it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HenLens.Engine.Tests.Web;

/// <summary>Serves a few HTML pages from memory on 127.0.0.1, for the web view to load.</summary>
internal sealed class LocalPages : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, string> _pages;
    readonly List<string> _requested = new();

    public string BaseUrl { get; }

    public LocalPages(Dictionary<string, string> pages)
    {
        _pages = pages;
        int port;
        // Port 0 makes the system pick a free port; the probe must close before the listener can
        // bind it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Paths asked for so far.</summary>
    public IReadOnlyList<string> Requested
    {
        get { lock (_requested) return _requested.ToArray(); }
    }

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which ends the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            // Recorded before the lookup, so paths answered with 404 are listed too.
            lock (_requested) _requested.Add(path);
            if (_pages.TryGetValue(path, out var html))
            {
                var body = Encoding.UTF8.GetBytes(html);
                ctx.Response.ContentType = "text/html; charset=utf-8";
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
            }
            else ctx.Response.StatusCode = 404;
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
    }
}
