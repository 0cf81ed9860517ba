using System.ComponentModel;
using System.Diagnostics;

namespace HenLens.Engine;

/// <summary>
/// One ffmpeg child of the video player: binary output on stdout, stderr drained line by line (an
/// undrained stderr blocks ffmpeg once its pipe fills). Killed and reaped on <see cref="Dispose"/>,
/// and by a process-exit hook for whatever is still running when the app ends. Were the app killed
/// outright, the kernel kills ffmpeg too (<see cref="TiedChildProcess"/>): one spinning on a damaged
/// file never writes, so a closed pipe alone would not end it.
/// </summary>
internal sealed class VideoPlayerProcess : IDisposable
{
    static readonly HashSet<Process> Running = new();
    static bool _exitHooked;

    readonly Process _process;
    readonly Thread _stderrThread;
    readonly Queue<string> _tail = new();
    bool _disposed;

    VideoPlayerProcess(Process process, Action<string>? onStderrLine)
    {
        _process = process;
        Id = process.Id;
        _stderrThread = Worker.StartThread("ffmpeg stderr", () => DrainStderr(onStderrLine));
    }

    public int Id { get; }

    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The last lines ffmpeg wrote to stderr, for the log when it fails.</summary>
    public string Tail
    {
        get { lock (_tail) return string.Join(" | ", _tail); }
    }

    /// <summary>Starts ffmpeg; null with <paramref name="missing"/> true when the program cannot be started at all.</summary>
    public static VideoPlayerProcess? Start(string ffmpeg, IEnumerable<string> args, Action<string>? onStderrLine, out bool missing)
    {
        missing = false;
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? p;
        try
        {
            p = TiedChildProcess.Start(psi);
        }
        catch (Win32Exception)
        {
            missing = true;
            return null;
        }
        if (p == null) return null;
        try { p.StandardInput.Close(); } catch (IOException) { }
        lock (Running)
        {
            Running.Add(p);
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
            }
        }
        return new VideoPlayerProcess(p, onStderrLine);
    }

    void DrainStderr(Action<string>? onLine)
    {
        try
        {
            string? line;
            while ((line = _process.StandardError.ReadLine()) != null)
            {
                var trimmed = line.Trim();
                if (trimmed.Length == 0) continue;
                lock (_tail)
                {
                    _tail.Enqueue(trimmed);
                    while (_tail.Count > 6) _tail.Dequeue();
                }
                onLine?.Invoke(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>Waits for ffmpeg to end by itself; its exit code, or null if it did not within the time.</summary>
    public int? WaitForExit(int milliseconds)
    {
        try
        {
            return _process.WaitForExit(milliseconds) ? _process.ExitCode : null;
        }
        catch (InvalidOperationException) { return null; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop(_process);
        lock (Running) Running.Remove(_process);
        _stderrThread.Join(500);
        _process.Dispose();
    }

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
        try
        {
            // Waiting reaps it: no zombie is left behind.
            if (!p.WaitForExit(2000)) Log.Warning($"Video: ffmpeg {p.Id} did not end within 2 s of being killed");
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
    }

    static void KillAll()
    {
        Process[] left;
        lock (Running)
        {
            left = Running.ToArray();
            Running.Clear();
        }
        foreach (var p in left) Stop(p);
    }

    /// <summary>ffmpeg children alive now, for tests.</summary>
    internal static int[] RunningIds()
    {
        lock (Running) return Running.Select(p => p.Id).ToArray();
    }
}
