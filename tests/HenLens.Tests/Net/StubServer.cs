/*
 * Runs an HttpListener on a loopback port and takes each request, on a task of its own, through
 * recording and then the replaceable Handler. The constructor has the listener started before it
 * returns, so BaseUrl can be used at once. Tests read Requests while other threads fill it, which
 * is why it is a concurrent queue. Dispose stops the listener, and that ends the accept loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HenLens.Tests.Net;

/// <summary>A one-route HTTP server on 127.0.0.1 that records what it is sent and answers as the test says.</summary>
internal sealed class StubServer : IDisposable
{
    public sealed record Received(string Method, string PathAndQuery, string Body, IReadOnlyDictionary<string, string> Headers);

    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public string BaseUrl { get; }
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Writes the reply; the default is an empty JSON object.</summary>
    public Func<HttpListenerContext, Task> Handler { get; set; } = ctx => Reply(ctx, 200, "application/json", "{}");

    public StubServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // GetContextAsync takes no cancellation token; stopping the listener makes the pending
            // call throw, and that is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(async () =>
            {
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                // The body is used up here, before Handler runs; a handler that needs it finds it
                // in Requests, not in the input stream.
                var body = await reader.ReadToEndAsync();
                var headers = ctx.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
                Requests.Enqueue(new Received(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, body, headers));
                // If the handler throws, the finally still closes the response, so the client is
                // not left waiting.
                try { await Handler(ctx); }
                catch (Exception) { }
                finally
                {
                    try { ctx.Response.Close(); } catch (Exception) { }
                }
            });
        }
    }

    public static async Task Reply(HttpListenerContext ctx, int status, string? contentType, string body) =>
        await Reply(ctx, status, contentType, Encoding.UTF8.GetBytes(body));

    public static async Task Reply(HttpListenerContext ctx, int status, string? contentType, byte[] body)
    {
        ctx.Response.StatusCode = status;
        if (contentType != null) ctx.Response.ContentType = contentType;
        // The length counts bytes, not characters: "é" is one character but two bytes in UTF-8.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Port 0 lets the system choose, and the real number is known only after Start.
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
