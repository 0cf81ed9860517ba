using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;
using HenLens.Model;
using HenLens.Server;
using HenLens.Testing;

namespace HenLens.Tests.Detail;

/// <summary>
/// A work shown as the objkt page shows it: the app's page from the artifact server and the work in its frame,
/// in a web view over the top 540 × 540 pixels, with a second cached work beside it to steal from and a
/// logger on another loopback port to leak to, and a name on the internet (evil.example) whose address is that
/// logger's. Another listener stands for a public server (public.example), which works must still reach. The work tells the test what it managed through
/// "report/..." beside its page, which a route takes.
/// </summary>
internal sealed class IsolationWorld : IDisposable
{
    public const int WorkId = 7;
    public const int OtherId = 152;

    public readonly HeadlessBackend Backend = new(540, 960);
    public readonly Player Player;
    public readonly ArtifactWebServer Server;
    public readonly WorkReports Reports;
    public readonly WebView View;
    public readonly RecordingUrlOpener Links = new();
    public readonly LoopbackLogger Logger = new();
    public readonly LoopbackLogger PublicServer = new();
    public readonly TestNetwork Network = new();
    public readonly string DataDir = TestHarness.NewFolder("henlens-isolation-");
    readonly IUrlOpener _oldOpener;

    public IsolationWorld()
    {
        TestHarness.Reset();
        Network.Names["evil.example"] = [IPAddress.Loopback];
        Network.Names["public.example"] = [IPAddress.Loopback];
        Network.Public.Add(new IPEndPoint(IPAddress.Loopback, PublicServer.Port));
        ChromiumHost.ShutdownShared();
        ChromiumHost.Shared.testNetwork = Network;
        Log.WriteToStderr = false;
        Log.Clear();
        Application.persistentDataPath = DataDir;
        _oldOpener = Application.UrlOpener;
        Application.UrlOpener = Links;
        Player = new Player(Backend);
        var services = new GameObject("Services");
        services.SetActive(false);
        Server = services.AddComponent<ArtifactWebServer>();
        Reports = services.AddComponent<WorkReports>();
        services.SetActive(true);
        var root = UiBuild.Object(null, "Root");
        var go = UiBuild.Object(root, "web view");
        go.transform.TopLeft(0, 0, 1080, 1080);
        View = go.AddComponent<WebView>();
        Player.Run(2);
        Write(OtherId, "metadata.json", "{\"name\":\"the other work\"}");
        Write(OtherId, "artifact/index.html", "<html><body>other</body></html>");
        // Both works filed to the end, so it is the isolation, not an unfinished filing, that keeps them apart.
        Write(OtherId, "artifactMetadata.json", "{\"htmlIndexPath\":\"artifact/index.html\"}");
        Write(WorkId, "artifactMetadata.json", "{\"htmlIndexPath\":\"artifact/index.html\"}");
    }

    public int Port => Server.Port;

    /// <summary>Text the work's scripts start with: where things are, and how to report.</summary>
    public string Prelude =>
        $"const PORT={Port}, LOG='http://127.0.0.1:{Logger.Port}', LOGS='https://127.0.0.1:{Logger.Port}', LP={Logger.Port}, PP={PublicServer.Port};"
        + "const APP='http://app.localhost:'+PORT, OTHER='http://objkt-152.localhost:'+PORT;"
        + "function R(x){fetch('/objkt/7/artifact/report/'+encodeURIComponent(x),{mode:'no-cors'})}";

    public void Write(int id, string relative, string text)
    {
        var path = Path.Combine(DataDir, "objkt", id.ToString(), relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Shows an interactive work whose page runs <paramref name="script"/>, as the objkt page would.</summary>
    public void ShowHtml(string script, string body = "")
    {
        Write(WorkId, "artifact/index.html", "<!doctype html><html><head><title>hostile</title></head><body style='margin:0;height:100vh;background:#345'>"
            + body + "<script>" + Prelude + script + "</script></body></html>");
        Show("objkt/7/artifact/index.html");
    }

    /// <summary>Shows an SVG work whose script runs <paramref name="script"/>.</summary>
    public void ShowSvg(string script)
    {
        Write(WorkId, "artifact.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><rect width='100' height='100' fill='#345'/>"
            + "<script><![CDATA[" + Prelude + script + "]]></script></svg>");
        Show("objkt/7/artifact.svg");
    }

    void Show(string indexPath)
    {
        WebviewPage.Write(indexPath, WorkId, "", null);
        View.LoadURL(WebviewPage.Url(Port));
        Assert.True(RunUntil(() => View.state == WebViewState.Ready && View.framesShown > 0),
            $"page shown (state {View.state}); log: {string.Join(" / ", Log.Lines.Select(l => l.text).TakeLast(5))}");
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20) => Player.RunUntil(condition, int.MaxValue, seconds);

    /// <summary>Runs frames until the work reports something that starts with <paramref name="prefix"/>; that report, or null.</summary>
    public string? Report(string prefix, double seconds = 15)
    {
        string? found = null;
        RunUntil(() => (found = Reports.Received.FirstOrDefault(r => r.StartsWith(prefix, StringComparison.Ordinal))) != null, seconds);
        return found;
    }

    /// <summary>Frames for a while, for what should not happen to have had its chance.</summary>
    public void Wait(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { Player.Step(); Thread.Sleep(5); }
    }

    public T Await<T>(Task<T> task, double seconds = 20)
    {
        Assert.True(RunUntil(() => task.IsCompleted, seconds), "timed out waiting for the page");
        return task.GetAwaiter().GetResult();
    }

    public string Eval(string expression) => Await(View.EvaluateAsync<string>(expression));

    public void Dispose()
    {
        ChromiumHost.ShutdownShared();
        Application.UrlOpener = _oldOpener;
        Logger.Dispose();
        PublicServer.Dispose();
        Player.Dispose();
        TestHarness.Reset();
        TestHarness.DeleteFolder(DataDir);
    }
}

/// <summary>Takes what a hostile work reports about itself.</summary>
[ArtifactHttpServer]
internal sealed class WorkReports : Component
{
    public readonly ConcurrentQueue<string> Received = new();

    [ArtifactHttpRoute("/objkt/7/artifact/report/*")]
    public void Report(HttpRequest request, HttpResponse response, MyDictionary<string, string> args)
    {
        Received.Enqueue((args["*"] ?? "").TrimStart('/'));
        response.StatusCode = HenLens.Server.HttpStatusCode.NoContent;
    }
}

/// <summary>Another service on this machine: records the first line of every connection made to it, and every datagram to its port.</summary>
internal sealed class LoopbackLogger : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly UdpClient? _udp;
    readonly ConcurrentQueue<string> _lines = new();

    public LoopbackLogger()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Loop);
        try { _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, Port)); }
        catch (SocketException) { return; } // the same number is taken for UDP: datagrams go unseen
        _ = Task.Run(UdpLoop);
    }

    async Task UdpLoop()
    {
        while (true)
        {
            try { await _udp!.ReceiveAsync(); }
            catch (Exception) { return; }
            _lines.Enqueue("udp");
        }
    }

    public int Port { get; }

    /// <summary>What reached the logger: each connection's first line (TLS greetings are bytes, shown as "tls").</summary>
    public IReadOnlyList<string> Received => _lines.ToArray();

    async Task Loop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var buffer = new byte[512];
                    int n;
                    try { n = await client.GetStream().ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(2)); }
                    catch (Exception) { n = 0; }
                    if (n <= 0) { _lines.Enqueue("(connected, sent nothing)"); return; }
                    var text = Encoding.Latin1.GetString(buffer, 0, n);
                    _lines.Enqueue(buffer[0] == 0x16 ? "tls" : text.Split("\r\n")[0]);
                    try { await client.GetStream().WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nAccess-Control-Allow-Origin: *\r\nConnection: close\r\n\r\nok"u8.ToArray()); }
                    catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _udp?.Dispose();
    }
}
