/*
 * Writes a synthetic work of 30 files to a temporary folder and prints how fast two servers on
 * loopback deliver it. Run drives the whole sequence: WriteWork makes the files, StartKestrel and
 * EngineLoop bring up the servers, Measure compares them in alternating rounds, AllocationPerFile
 * reports memory per request, and SlowClients runs last with an engine loop of its own. Every HTTP
 * request goes through Fetch, which throws unless the status is 200, so outside SlowClients a
 * wrong answer ends the report. An EngineLoop must be constructed before its Port is used and
 * disposed before the next one starts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace HenLens.Bench;

/// <summary>
/// Load figures of the artifact server, with the engine's frame loop answering as in the app:
/// 30 files of an interactive work fetched by 8 parallel clients, against Kestrel's static files serving the
/// same folder in the same run; and 200 slow clients (a byte a second) while a normal client keeps asking.
/// </summary>
public static class ArtifactServerLoadReport
{
    /// <summary>
    /// Sets both the number of client tasks and the connection limit of the HttpClient in Measure,
    /// so no task waits for another's connection.
    /// </summary>
    const int Clients = 8;

    public static void Run()
    {
        Log.WriteToStderr = false;
        // The process id keeps two runs at the same time out of each other's folder.
        var data = Path.Combine(Path.GetTempPath(), "henlens-server-bench-" + Environment.ProcessId);
        // The returned strings serve twice: as URL paths, and with the leading slash removed as
        // file paths below the data folder.
        var paths = WriteWork(Path.Combine(data, "objkt", "1", "artifact"));
        // The record of a filing that finished: only a kept work is served.
        File.WriteAllText(Path.Combine(data, "objkt", "1", "artifactMetadata.json"), "{}");
        // Without TrimStart, Path.Combine would take the slash-led path as rooted and drop the
        // data folder.
        long bytes = paths.Sum(p => new FileInfo(Path.Combine(data, p.TrimStart('/'))).Length);
        Console.WriteLine($"work: {paths.Length} files, {bytes / 1024.0:F0} KiB; {Clients} parallel clients, one request per connection" +
                          $"; {Environment.ProcessorCount} cores");
        try
        {
            var kestrel = StartKestrel(Path.Combine(data, "objkt", "1", "artifact"));
            // Kestrel's root is the artifact folder itself, so the prefix goes:
            // "/objkt/1/artifact/index.html" becomes "/index.html".
            var kestrelPaths = paths.Select(p => p["/objkt/1/artifact".Length..]).ToArray();
            try
            {
                foreach (var fps in new[] { 0, 60 })
                {
                    // Disposed at the end of each pass, so the unpaced loop is gone before the
                    // paced one starts and the two never compete for cores.
                    using var loop = new EngineLoop(data, fps);
                    string label = fps == 0 ? "artifact server, loop unpaced" : "artifact server, loop at 60 fps";
                    // Rounds alternate between the two servers, so a busy moment of the machine hits both alike.
                    var ours = new List<(double rps, double workMs)>();
                    var theirs = new List<(double rps, double workMs)>();
                    for (int round = 0; round < Rounds; round++)
                    {
                        ours.Add(Measure(label, $"http://objkt-1.localhost:{loop.Port}", paths, keepAlive: false));
                        theirs.Add(Measure("Kestrel static files", kestrel.url, kestrelPaths, keepAlive: false));
                    }
                    double oursRps = Median(ours.Select(o => o.rps)), theirsRps = Median(theirs.Select(o => o.rps));
                    double oursWork = Median(ours.Select(o => o.workMs)), theirsWork = Median(theirs.Select(o => o.workMs));
                    // The two ratios are turned opposite ways, so that above 1 means the artifact
                    // server is slower in both: 9000 against 6000 requests/s gives 1.50x here, and
                    // 30 ms against 20 ms gives 1.50x below.
                    Console.WriteLine($"  => {Rounds} rounds (min / median / max): requests/s ours {Spread(ours.Select(o => o.rps), "F0")}, " +
                                      $"Kestrel {Spread(theirs.Select(o => o.rps), "F0")}; Kestrel/ours {theirsRps / oursRps:F2}x");
                    Console.WriteLine($"     whole work of 30 files, ms: ours {Spread(ours.Select(o => o.workMs), "F1")}, " +
                                      $"Kestrel {Spread(theirs.Select(o => o.workMs), "F1")}; ours/Kestrel {oursWork / theirsWork:F2}x (target 1.5x at 60 fps)");
                }
                // The returned figures are dropped on purpose: Measure prints its own line, and
                // reused connections are not comparable with the rounds above.
                Measure("Kestrel static files, keep-alive (for reference)", kestrel.url, kestrelPaths, keepAlive: true);
                long clipSize = new FileInfo(Path.Combine(data, "objkt/1/artifact/media/clip.mp4")).Length;
                // Paced, so the loop's own frames add next to nothing to the process-wide count.
                using (var loop = new EngineLoop(data, 60))
                {
                    AllocationPerFile("artifact server", $"http://objkt-1.localhost:{loop.Port}/objkt/1/artifact/media/clip.mp4", clipSize);
                    // The size is only printed, never checked, and repeats the one WriteWork gives
                    // index.html; change both together.
                    AllocationPerFile("artifact server", $"http://objkt-1.localhost:{loop.Port}/objkt/1/artifact/index.html", 3000);
                }
                AllocationPerFile("Kestrel", kestrel.url + "/media/clip.mp4", clipSize);
                AllocationPerFile("Kestrel", kestrel.url + "/index.html", 3000);
            }
            finally { kestrel.app.StopAsync().GetAwaiter().GetResult(); }
            SlowClients(data, paths[0]);
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    /// <summary>A typical interactive work: page, styles, a library, scripts, pictures, data, a sound and a clip.</summary>
    static string[] WriteWork(string folder)
    {
        // With the loops below this makes 4 + 8 + 10 + 5 + 3 = 30 files and 3,670,000 bytes, about
        // 3584 KiB. The printed texts say "30 files" literally, so they must follow a change here.
        var files = new List<(string name, int size)>
        {
            ("index.html", 3_000), ("style.css", 4_000), ("lib/p5.min.js", 800_000), ("sketch.js", 40_000),
        };
        for (int i = 0; i < 8; i++) files.Add(($"js/module{i}.js", 2_000 + i * 1_500));
        for (int i = 0; i < 10; i++) files.Add(($"img/tile{i}.png", 15_000 + i * 12_000));
        for (int i = 0; i < 5; i++) files.Add(($"data/level{i}.json", 1_000 + i * 3_000));
        files.Add(("audio/loop.mp3", 480_000));
        files.Add(("media/clip.mp4", 1_500_000));
        files.Add(("fonts/type.eot", 60_000));
        // The fixed seed gives the same bytes on each run. The contents are noise under real
        // extensions, which is enough because clients only download them.
        var random = new Random(11);
        foreach (var (name, size) in files)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var b = new byte[size];
            random.NextBytes(b);
            File.WriteAllBytes(path, b);
        }
        // The prefix is written out here and must match the folder Run passes in, or the file
        // sizes and the requests would look in the wrong place.
        return files.Select(f => "/objkt/1/artifact/" + f.name).ToArray();
    }

    static (WebApplication app, string url) StartKestrel(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port. The real number exists only once the server
        // has started, which is why the address is read after StartAsync.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // By default a file whose extension has no known content type is answered 404, which Fetch
        // would turn into an exception.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(folder), ServeUnknownFileTypes = true });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Callers append paths that begin with a slash, so a trailing one here would double it.
        return (app, address.TrimEnd('/'));
    }

    /// <summary>
    /// Takes two figures from one client: the request rate under three seconds of constant load,
    /// then the time of a complete visit, as the median of 15. A first second of load is thrown
    /// away so that compilation and first-use costs stay out of both.
    /// </summary>
    static (double rps, double workMs) Measure(string label, string baseUrl, string[] paths, bool keepAlive)
    {
        using var http = new HttpClient(new SocketsHttpHandler { ConnectCallback = ToLoopback, MaxConnectionsPerServer = Clients, UseProxy = false });
        Load(http, baseUrl, paths, TimeSpan.FromSeconds(1), keepAlive); // warm up
        var (count, latencies, elapsed) = Load(http, baseUrl, paths, TimeSpan.FromSeconds(3), keepAlive);
        // Pct and the maximum read by position, so the list must be in ascending order first.
        latencies.Sort();
        double rps = count / elapsed;

        // One visit: the 8 clients fetch the work's 30 files once between them.
        var visits = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            var watch = Stopwatch.StartNew();
            // Increment returns the new value, so starting at -1 hands out index 0 first. Each
            // file is taken by exactly one client, and a client stops at its first index past the
            // end: with 30 files and 8 clients the counter finishes at 37.
            int next = -1;
            Task.WaitAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
            {
                for (int k; (k = Interlocked.Increment(ref next)) < paths.Length;) await Fetch(http, baseUrl + paths[k], keepAlive);
            })).ToArray());
            visits.Add(watch.Elapsed.TotalMilliseconds);
        }
        visits.Sort();
        Console.WriteLine($"{label}: {rps:F0} requests/s; latency p50 {Pct(latencies, 0.5):F2} ms, p95 {Pct(latencies, 0.95):F2} ms, " +
                          $"p99 {Pct(latencies, 0.99):F2} ms, max {latencies[^1]:F2} ms; whole work (30 files) median {Pct(visits, 0.5):F1} ms");
        return (rps, Pct(visits, 0.5));
    }

    /// <summary>
    /// Keeps all clients busy until the duration has passed. The time is checked only before a
    /// request, so those under way still finish; they are counted, and the returned seconds include
    /// them, which keeps count / seconds a true rate.
    /// </summary>
    static (int count, List<double> latencies, double seconds) Load(HttpClient http, string baseUrl, string[] paths, TimeSpan duration, bool keepAlive)
    {
        var latencies = new List<double>[Clients];
        var watch = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Each task writes only its own slot and its own list, so no lock is needed; the lists
            // are joined after all tasks have ended.
            var mine = latencies[c] = new List<double>();
            // Clients start at different files and wrap around: client 3 asks for 3, 4, ... 29, 0,
            // 1. Otherwise all would begin with the same file.
            for (int i = c; watch.Elapsed < duration; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                await Fetch(http, baseUrl + paths[i % paths.Length], keepAlive);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        double seconds = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToList();
        return (all.Count, all, seconds);
    }

    static async Task Fetch(HttpClient http, string url, bool keepAlive)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Sends "Connection: close", so the next request has to open a new connection and its cost
        // is part of the measurement.
        if (!keepAlive) request.Headers.ConnectionClose = true;
        // Returning at the headers stops HttpClient from buffering the whole body, which would
        // otherwise add the file's size to the figures of AllocationPerFile. The body is then read
        // to its end and discarded, so latencies cover the full transfer.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (response.StatusCode != System.Net.HttpStatusCode.OK) throw new InvalidOperationException($"{url}: {(int)response.StatusCode}");
        await response.Content.CopyToAsync(Stream.Null);
    }

    /// <summary>What serving a large file allocates: chunks, never the whole file (process-wide, the client included).</summary>
    static void AllocationPerFile(string label, string url, long size)
    {
        using var http = new HttpClient(new SocketsHttpHandler { ConnectCallback = ToLoopback, UseProxy = false });
        // Five requests come first, so that one-time allocations do not count in the average of
        // the 40 that follow.
        for (int i = 0; i < 5; i++) Fetch(http, url, keepAlive: false).GetAwaiter().GetResult();
        const int n = 40;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < n; i++) Fetch(http, url, keepAlive: false).GetAwaiter().GetResult();
        long per = (GC.GetTotalAllocatedBytes(precise: true) - before) / n;
        Console.WriteLine($"{label}, file of {size / 1024.0:F0} KiB: {per / 1024.0:F0} KiB allocated per request (server and client together)");
    }

    /// <summary>
    /// An odd number makes Median the true middle: with 5 rounds, the third value in order.
    /// </summary>
    const int Rounds = 5;

    static string Spread(IEnumerable<double> values, string format)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return $"{sorted[0].ToString(format)} / {Median(sorted).ToString(format)} / {sorted[^1].ToString(format)}";
    }

    /// <summary>
    /// Sorts a copy, so any order will do. An even count gives the upper of the two middle values
    /// (of 4, the third), and an empty sequence throws.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    // The work's origin is a *.localhost name, which browsers send to loopback; so does this client, whatever its resolver does.
    static async ValueTask<Stream> ToLoopback(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Only the port of the URL is used for connecting; the Host header still carries the
            // objkt-1.localhost name.
            await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, ct);
            // From here the stream owns the socket and closes it when disposed; before this point
            // the catch below has to.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Expects ascending values and returns one of them without interpolating: of 15 values, p =
    /// 0.5 gives index 7. The Min keeps p = 1 inside the list.
    /// </summary>
    static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>200 connections that send a byte a second, opened at once; a normal client asks every 50 ms meanwhile.</summary>
    static void SlowClients(string data, string path)
    {
        using var loop = new EngineLoop(data, 60);
        int port = loop.Port;
        using var stop = new CancellationTokenSource();
        // About 76 bytes with a five-digit port, so at a byte a second a complete request would
        // take over a minute, far longer than this test waits.
        var head = Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: objkt-1.localhost:{port}\r\n\r\n");
        // A slot holds the HTTP status, -1 when the connection broke or the answer was too short,
        // or 0 while its client has not finished. Both -1 and 0 are counted as "other" in the
        // printout.
        var outcomes = new int[200];
        var watch = Stopwatch.StartNew();
        var slow = Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            using var c = new TcpClient { NoDelay = true };
            await c.ConnectAsync(IPAddress.Loopback, port);
            var s = c.GetStream();
            var buffer = new byte[64];
            // Reading starts before the first byte is sent, so an answer or a close by the server
            // is noticed while the request is still incomplete.
            var reading = s.ReadAsync(buffer).AsTask();
            try
            {
                foreach (var b in head)
                {
                    if (reading.IsCompleted) break;
                    await s.WriteAsync(new[] { b });
                    // Waits a second between bytes, or less if the server answers; the check at
                    // the top of the loop then ends the sending.
                    await Task.WhenAny(reading, Task.Delay(1000));
                }
                int n = await reading;
                // In "HTTP/1.1 408" the status begins after 9 characters and has 3 digits, hence
                // the minimum of 12 bytes.
                outcomes[i] = n >= 12 ? int.Parse(Encoding.ASCII.GetString(buffer, 9, 3)) : -1;
            }
            catch (IOException) { outcomes[i] = -1; }
        })).ToArray();

        using var http = new HttpClient(new SocketsHttpHandler { ConnectCallback = ToLoopback, UseProxy = false });
        var latencies = new List<double>();
        int failures = 0;
        // One request at a time with a 50 ms pause after each, so at most about 160 in the 8
        // seconds. Failed requests are counted, and their time still enters the latencies.
        while (watch.Elapsed < TimeSpan.FromSeconds(8))
        {
            long t0 = Stopwatch.GetTimestamp();
            try { Fetch(http, $"http://objkt-1.localhost:{port}{path}", keepAlive: false).GetAwaiter().GetResult(); }
            catch (Exception) { failures++; }
            latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Thread.Sleep(50);
        }
        // The wait is limited, so clients still dripping bytes some 18 seconds after the start do
        // not hold up the report.
        Task.WaitAll(slow, TimeSpan.FromSeconds(10));
        latencies.Sort();
        Console.WriteLine($"200 slow clients (a byte a second), loop at 60 fps: normal client {latencies.Count} requests over 8 s, " +
                          $"p50 {Pct(latencies, 0.5):F1} ms, p99 {Pct(latencies, 0.99):F1} ms, max {latencies[^1]:F1} ms, {failures} failed; " +
                          $"slow clients answered 408: {outcomes.Count(o => o == 408)}, other: {outcomes.Count(o => o != 408)}");
    }

    /// <summary>The engine's frame loop on a thread of its own, with the artifact server in its scene.</summary>
    sealed class EngineLoop : IDisposable
    {
        readonly Thread _thread;
        readonly ManualResetEventSlim _ready = new();
        readonly Stopwatch _clock = new();
        /// <summary>
        /// Written by the disposing thread and read by the loop thread before each frame; volatile
        /// makes the change visible there.
        /// </summary>
        volatile bool _stop;

        public int Port { get; private set; }
        public long Frames { get; private set; }
        public double Seconds => _clock.Elapsed.TotalSeconds;

        public EngineLoop(string data, int fps)
        {
            // The player is created, stepped and disposed on this one thread; other threads only
            // read Port and set the stop flag.
            _thread = new Thread(() =>
            {
                Application.persistentDataPath = data;
                // Paced by the player's own wait between frames, as in a window: requests are answered in it as they arrive.
                var player = new Player(new HeadlessBackend { RealTime = true }) { targetFrameRate = fps };
                var go = new GameObject("Services");
                var server = go.AddComponent<ArtifactWebServer>();
                player.Run(2);
                // Read after two frames have run and before _ready is set, so whoever gets past
                // the constructor sees the final port.
                Port = server.Port;
                _ready.Set();
                _clock.Start();
                while (!_stop)
                {
                    player.Step();
                    Frames++;
                }
                player.Dispose();
            }) { IsBackground = true, Name = "engine loop" };
            _thread.Start();
            _ready.Wait();
        }

        public void Dispose()
        {
            _stop = true;
            // Waits for the current frame and the player's disposal, so nothing of this engine is
            // still running when Dispose returns.
            _thread.Join();
        }
    }
}
