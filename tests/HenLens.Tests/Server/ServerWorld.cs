using System.Net.Sockets;
using System.Text;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Server;

namespace HenLens.Tests.Server;

/// <summary>
/// The artifact server in a headless engine over a temporary data folder, and a raw-socket client.
/// Clients run on other threads while the test thread steps frames, as the app's loop would.
/// </summary>
public sealed class ServerWorld : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "henlens-server-" + Guid.NewGuid().ToString("N"));
    public Player Player { get; }
    public ArtifactWebServer Server { get; }
    public GameObject Root { get; }

    public ServerWorld(HttpServerLimits? limits = null, Action<GameObject>? addProviders = null, bool cors = false)
    {
        Directory.CreateDirectory(DataDir);
        Log.WriteToStderr = false;
        Log.Clear();
        Application.persistentDataPath = DataDir;
        Player = new Player(new HeadlessBackend());
        Root = new GameObject("Services");
        Root.SetActive(false);
        Server = Root.AddComponent<ArtifactWebServer>();
        if (limits != null) Server.Limits = limits;
        Server.EnableCORS = cors;
        addProviders?.Invoke(Root);
        Root.SetActive(true);
        Player.Run(2);
        Assert.NotEqual(ArtifactWebServer.UnstartedPort, Server.Port);
    }

    public int Port => Server.Port;

    /// <summary>The app's origin, which is served the web view's page.</summary>
    public string Host => $"app.localhost:{Port}";

    /// <summary>The origin a path belongs to: an objkt's files to that work's origin, the rest to the app's.</summary>
    public string HostFor(string target)
    {
        var m = System.Text.RegularExpressions.Regex.Match(target, "^/objkt/([0-9]+)/");
        return m.Success ? $"objkt-{m.Groups[1].Value}.localhost:{Port}" : Host;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(DataDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs the client off the main thread and steps frames until it is done.</summary>
    public T Await<T>(Func<Task<T>> client, double seconds = 15)
    {
        var task = Task.Run(client);
        Assert.True(Player.RunUntil(() => task.IsCompleted, maxFrames: int.MaxValue, realTimeoutSeconds: seconds), "the client did not finish in time");
        return task.GetAwaiter().GetResult();
    }

    public static T ResultOf<T>(Task<T> finished) => finished.GetAwaiter().GetResult();

    /// <summary>A GET with the given Host (by default the origin the path belongs to) and extra header lines.</summary>
    public RawReply Get(string target, string? host = null, params string[] headers) =>
        Send($"GET {target} HTTP/1.1\r\nHost: {host ?? HostFor(target)}\r\n{string.Concat(headers.Select(h => h + "\r\n"))}\r\n");

    public RawReply Send(string request) => Await(() => Exchange(Port, [Encoding.Latin1.GetBytes(request)], TimeSpan.Zero));

    /// <summary>Sends the pieces with a pause between them, then reads until the server closes.</summary>
    public static async Task<RawReply> Exchange(int port, byte[][] pieces, TimeSpan pause, bool halfClose = false)
    {
        using var client = new TcpClient();
        client.NoDelay = true;
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        try
        {
            for (int i = 0; i < pieces.Length; i++)
            {
                if (i > 0 && pause > TimeSpan.Zero) await Task.Delay(pause);
                await stream.WriteAsync(pieces[i]);
                await stream.FlushAsync();
            }
            if (halfClose) client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException)
        {
            // The server answered and closed before we were done: read what it said.
        }
        return await ReadToClose(stream);
    }

    public static async Task<RawReply> ReadToClose(Stream stream)
    {
        var all = new MemoryStream();
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) all.Write(buffer, 0, n);
        }
        catch (IOException) { }
        return RawReply.Parse(all.ToArray());
    }

    public void Dispose()
    {
        Player.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>An answer as it came over the wire.</summary>
public sealed record RawReply(string StatusLine, List<(string Name, string Value)> Headers, byte[] Body, bool Empty)
{
    public int Status => StatusLine.Length >= 12 ? int.Parse(StatusLine.AsSpan(9, 3)) : 0;

    public string? Header(string name) => Headers.Where(h => h.Name == name).Select(h => h.Value).FirstOrDefault();

    public string BodyText => Encoding.UTF8.GetString(Body);

    public static RawReply Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return new RawReply("", [], [], true);
        int end = IndexOf(bytes, "\r\n\r\n"u8);
        Assert.True(end >= 0, "no end of head in: " + Encoding.Latin1.GetString(bytes));
        var lines = Encoding.Latin1.GetString(bytes, 0, end).Split("\r\n");
        var headers = lines.Skip(1).Select(l => (l[..l.IndexOf(':')], l[(l.IndexOf(':') + 2)..])).ToList();
        return new RawReply(lines[0], headers, bytes[(end + 4)..], false);
    }

    static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle) => hay.AsSpan().IndexOf(needle);
}
