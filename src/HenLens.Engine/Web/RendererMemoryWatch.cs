namespace HenLens.Engine.Web;

/// <summary>
/// Caps the memory of each page's renderer. V8 stops a script past its heap limit by itself (the flag set at
/// launch, <see cref="JsHeapMegabytes"/>); memory outside that heap (array buffers, images, canvases) is
/// watched here: a renderer whose own memory passes <see cref="RendererCapBytes"/> is killed, so a work that
/// allocates without end loses its page and not the machine. Either way the crash that follows is known
/// to be about memory for a moment, so the view can say so.
/// </summary>
internal sealed class RendererMemoryWatch : IDisposable
{
    // Measured: the sample world's works use 2 MB of script heap and 26 MB of renderer, a p5.js sketch of
    // 2,000 particles 35 MB and 115 MB, a three.js scene of 200 meshes 16 MB and 65 MB (its GPU work is
    // another process). The caps leave such works several times their need.

    /// <summary>V8's old space per renderer.</summary>
    public const int JsHeapMegabytes = 512;

    /// <summary>A renderer's own (anonymous, resident) memory past which it is stopped.</summary>
    public const long RendererCapBytes = 768L * 1024 * 1024;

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
                if (!IsRenderer(pid)) continue;
                long own = OwnBytes(pid);
                if (own <= RendererCapBytes) continue;
                Interlocked.Exchange(ref _lastStopTicks, System.Diagnostics.Stopwatch.GetTimestamp());
                Log.Warning($"Web view: a page's renderer {pid} used {own >> 20} MB, over the cap of {RendererCapBytes >> 20} MB; stopped");
                ProcTree.Kill(pid);
            }
        }
        catch (Exception e) { Log.Debug($"Web view: reading the renderers' memory: {e.Message}"); }
        finally { Volatile.Write(ref _busy, 0); }
    }

    static bool IsRenderer(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Contains("--type=renderer", StringComparison.Ordinal); }
        catch (Exception) { return false; }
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
