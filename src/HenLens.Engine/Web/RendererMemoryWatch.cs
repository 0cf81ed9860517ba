namespace HenLens.Engine.Web;

/// <summary>
/// Caps the memory of each page's renderer, and of the GPU process that draws for them all. V8 stops a script
/// past its heap limit by itself (the flag set at launch, <see cref="JsHeapMegabytes"/>); memory outside that
/// heap (array buffers, images, canvases) is
/// watched here: a renderer whose own memory passes <see cref="RendererCapBytes"/> is killed, so a work that
/// allocates without end loses its page and not the machine. WebGL textures and buffers live in the one GPU
/// process, where no page can be told from another: past <see cref="GpuCapBytes"/> every page showing is
/// stopped (<see cref="GpuOverCap"/>) and the GPU process killed, which Chromium starts afresh. Either way
/// what follows is known to be about memory for a moment, so the view can say so.
/// </summary>
internal sealed class RendererMemoryWatch : IDisposable
{
    // Measured: the sample world's works use 2 MB of script heap and 26 MB of renderer, a p5.js sketch of
    // 2,000 particles 35 MB and 115 MB, a three.js scene of 200 meshes 16 MB and 65 MB (its GPU work is
    // another process). The caps leave such works several times their need. The GPU process: 31 MB with the
    // sample world's works and a 2D canvas sketch, 169 MB with a WebGL scene of 200 meshes (5.4 M vertices) and
    // 16 mipmapped 512² textures; a work uploading 2048² textures grew it by 700 MB a second, to 6 GB in 8 s.

    /// <summary>V8's old space per renderer.</summary>
    public const int JsHeapMegabytes = 512;

    /// <summary>A renderer's own (anonymous, resident) memory past which it is stopped.</summary>
    public const long RendererCapBytes = 768L * 1024 * 1024;

    /// <summary>The GPU process's own memory past which it and the pages it draws for are stopped.</summary>
    public const long GpuCapBytes = 1024L * 1024 * 1024;

    /// <summary>Raised on a worker thread just before an over-cap GPU process is killed, for the pages to stop.</summary>
    public event Action<string>? GpuOverCap;

    static readonly TimeSpan Every = TimeSpan.FromMilliseconds(250);

    /// <summary>How long after a memory stop a crash is put down to it.</summary>
    static readonly TimeSpan Attribution = TimeSpan.FromSeconds(5);

    readonly ChromiumProcess _process;
    readonly Timer _timer;
    long _lastStopTicks = long.MinValue;
    int _busy;

    public RendererMemoryWatch(ChromiumProcess process)
    {
        _process = process;
        _timer = new Timer(_ => Check(), null, Every, Every);
    }

    /// <summary>True when a renderer was stopped for its memory within the last few seconds.</summary>
    public bool StoppedForMemoryRecently
    {
        get
        {
            long last = Interlocked.Read(ref _lastStopTicks);
            return last != long.MinValue && System.Diagnostics.Stopwatch.GetElapsedTime(last) < Attribution;
        }
    }

    /// <summary>A renderer said it ran out of memory (its heap limit, or an allocation that failed).</summary>
    public void NoteOutOfMemory(string line)
    {
        Interlocked.Exchange(ref _lastStopTicks, System.Diagnostics.Stopwatch.GetTimestamp());
        Log.Warning($"Web view: a page ran out of memory and was stopped ({line.Trim()})");
    }

    /// <summary>Chromium's stderr line that tells of a renderer out of memory.</summary>
    public static bool IsOutOfMemoryLine(string line) =>
        line.Contains("javascript OOM", StringComparison.OrdinalIgnoreCase) || line.Contains("Out of memory", StringComparison.OrdinalIgnoreCase);

    void Check()
    {
        if (Interlocked.Exchange(ref _busy, 1) != 0) return;
        try
        {
            foreach (var pid in _process.ProcessTree())
            {
                var type = TypeOf(pid);
                long cap = type switch { "renderer" => RendererCapBytes, "gpu-process" => GpuCapBytes, _ => long.MaxValue };
                if (cap == long.MaxValue) continue;
                long own = OwnBytes(pid);
                if (own <= cap) continue;
                Interlocked.Exchange(ref _lastStopTicks, System.Diagnostics.Stopwatch.GetTimestamp());
                if (type == "renderer")
                    Log.Warning($"Web view: a page's renderer {pid} used {own >> 20} MB, over the cap of {RendererCapBytes >> 20} MB; stopped");
                else
                {
                    Log.Warning($"Web view: the GPU process {pid} used {own >> 20} MB, over the cap of {GpuCapBytes >> 20} MB; stopped with the pages it drew for");
                    try { GpuOverCap?.Invoke("the GPU process used too much memory"); }
                    catch (Exception e) { Log.Error($"Web view: stopping the pages for the GPU's memory: {e}"); }
                }
                ProcTree.Kill(pid);
            }
        }
        catch (Exception e) { Log.Debug($"Web view: reading the renderers' memory: {e.Message}"); }
        finally { Volatile.Write(ref _busy, 0); }
    }

    /// <summary>Chromium's process type from its --type flag ("renderer", "gpu-process", ...), "" for the browser or none.</summary>
    static string TypeOf(int pid)
    {
        try
        {
            var cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
            int at = cmdline.IndexOf("--type=", StringComparison.Ordinal);
            if (at < 0) return "";
            int end = cmdline.IndexOfAny(['\0', ' '], at);
            return cmdline[(at + "--type=".Length)..(end < 0 ? cmdline.Length : end)];
        }
        catch (Exception) { return ""; }
    }

    /// <summary>Resident anonymous memory: the process's own, not the libraries and shared buffers it maps.</summary>
    internal static long OwnBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("RssAnon:", StringComparison.Ordinal)) continue;
                var kb = line["RssAnon:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (Exception) { }
        return 0;
    }

    public void Dispose() => _timer.Dispose();
}
