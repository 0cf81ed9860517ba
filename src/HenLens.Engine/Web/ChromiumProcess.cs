using System.Diagnostics;
using System.IO.Pipes;

namespace HenLens.Engine.Web;

/// <summary>
/// One Chromium browser process speaking DevTools over a pipe (its fds 3 and 4), with a fresh profile
/// folder. Its life is tied to ours: it is started from a thread that lives exactly as long as the process,
/// under a parent-death signal, so Chromium is killed when the app is, however it ends.
/// </summary>
internal sealed class ChromiumProcess : IDisposable
{
    const string Shell = "/bin/bash";
    const string Setpriv = "/usr/bin/setpriv";
    const string ProfilePrefix = "henlens-chromium-";
    const int StderrLinesKept = 20;

    readonly Queue<string> _stderr = new();
    readonly TaskCompletionSource<int> _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Process? _process;
    bool _disposed;

    public AnonymousPipeServerStream ToChromium { get; }
    public AnonymousPipeServerStream FromChromium { get; }
    public string ProfileFolder { get; }
    public int Pid { get; private set; }

    /// <summary>Completes with the exit code once the browser process is gone.</summary>
    public Task<int> Exited => _exited.Task;

    /// <summary>Called with every line Chromium writes to stderr, on a worker thread.</summary>
    public Action<string>? StderrLine { get; set; }

    ChromiumProcess(string profile)
    {
        ProfileFolder = profile;
        ToChromium = new AnonymousPipeServerStream(PipeDirection.Out, HandleInheritability.Inheritable);
        FromChromium = new AnonymousPipeServerStream(PipeDirection.In, HandleInheritability.Inheritable);
    }

    public static bool IsRoot => Environment.UserName == "root" || GetEuid() == 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEuid();

    /// <summary>The browser's flags: headless, no background traffic of its own, media may play unasked.</summary>
    public static List<string> Flags(string profile, IEnumerable<string>? network = null)
    {
        var flags = new List<string>
        {
            "--headless",
            "--remote-debugging-pipe",
            $"--user-data-dir={profile}",
            "--autoplay-policy=no-user-gesture-required",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--no-first-run",
            "--disable-quic",
            "--no-default-browser-check",
            "--disable-default-apps",
            "--disable-extensions",
            "--disable-breakpad",
            "--disable-crash-reporter",
            "--disable-dev-shm-usage",
            // Windows a page opens are never made; their addresses still reach us (Page.windowOpen) for the system browser.
            "--block-new-web-contents",
            // Several views show at once; none of their pages may be throttled as a background tab.
            "--disable-renderer-backgrounding",
            "--disable-backgrounding-occluded-windows",
            "--disable-background-timer-throttling",
            "--disable-features=Translate,MediaRouter,OptimizationHints",
            // Pages run strangers' code: each renderer's script heap is capped (the rest by RendererMemoryWatch).
            $"--js-flags=--max-old-space-size={RendererMemoryWatch.JsHeapMegabytes}",
            "--password-store=basic",
            "--use-mock-keychain",
        };
        // Chromium refuses to run its own sandbox as root; everyone else keeps it.
        if (IsRoot) flags.Add("--no-sandbox");
        if (network != null) flags.AddRange(network);
        flags.Add("about:blank");
        return flags;
    }

    /// <summary>Starts the browser; throws <see cref="ChromiumMissingException"/> when the executable is not there.</summary>
    public static ChromiumProcess Start(string executable, IReadOnlyList<string>? network = null)
    {
        if (!IsExecutable(executable)) throw new ChromiumMissingException(executable);
        SweepStaleProfiles();
        var profile = Path.Combine(Path.GetTempPath(), $"{ProfilePrefix}{Environment.ProcessId}-{Guid.NewGuid():N}"[..(ProfilePrefix.Length + 20)]);
        Directory.CreateDirectory(profile);
        WritePreferences(profile);
        var p = new ChromiumProcess(profile);
        try
        {
            p.Launch(executable, network);
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    // No preloading: Chromium would otherwise open connections ahead of a page's navigations, before anything
    // can refuse them, so a work could knock on any port of this machine (RequestGuard holds the requests).
    // No WebRTC over UDP: a peer connection's STUN and TURN would go straight to any address, past the proxy
    // (WorkProxy); without UDP it may use TURN over TCP only, through the proxy. The command-line switch for
    // this does nothing in this Chromium; the preference does.
    static void WritePreferences(string profile)
    {
        var folder = Path.Combine(profile, "Default");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Preferences"), "{\"net\":{\"network_prediction_options\":2},\"webrtc\":{\"ip_handling_policy\":\"disable_non_proxied_udp\"}}");
    }

    static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception) { return false; }
    }

    void Launch(string executable, IReadOnlyList<string>? network)
    {
        string readFd = ToChromium.GetClientHandleAsString(), writeFd = FromChromium.GetClientHandleAsString();
        var psi = new ProcessStartInfo(Shell)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The pipe ends become fds 3 and 4, where Chromium looks for them; setpriv then asks the kernel
        // to kill it when its parent (the thread below) goes away, and execs Chromium in its place.
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec 3<&{int.Parse(readFd)} 4>&{int.Parse(writeFd)} {int.Parse(readFd)}<&- {int.Parse(writeFd)}>&-; exec \"$@\"");
        psi.ArgumentList.Add("henlens-chromium");
        if (File.Exists(Setpriv))
        {
            psi.ArgumentList.Add(Setpriv);
            psi.ArgumentList.Add("--pdeathsig");
            psi.ArgumentList.Add("KILL");
            psi.ArgumentList.Add("--");
        }
        else Log.Warning("Web view: setpriv is missing, so Chromium is tied to the app by its pipe only");
        psi.ArgumentList.Add(executable);
        foreach (var f in Flags(ProfileFolder, network)) psi.ArgumentList.Add(f);

        Exception? failure = null;
        using var started = new ManualResetEventSlim();
        // The parent-death signal follows the thread that forked, so this thread waits out the process.
        var keeper = new Thread(() =>
        {
            Process proc;
            try
            {
                proc = Process.Start(psi) ?? throw new InvalidOperationException("no process");
                _process = proc;
                Pid = proc.Id;
            }
            catch (Exception e)
            {
                failure = e;
                started.Set();
                return;
            }
            int code = -1;
            try
            {
                proc.ErrorDataReceived += (_, e) => { if (e.Data != null) KeepStderr(e.Data); };
                proc.OutputDataReceived += (_, _) => { };
                proc.BeginErrorReadLine();
                proc.BeginOutputReadLine();
                proc.StandardInput.Close();
            }
            catch (Exception e) { Log.Debug($"Web view: Chromium's output: {e.Message}"); }
            finally { started.Set(); }
            // Nothing may escape this thread: an exception here would end the app.
            try
            {
                proc.WaitForExit();
                code = proc.ExitCode;
            }
            catch (Exception e) { Log.Debug($"Web view: waiting for Chromium: {e.Message}"); }
            _exited.TrySetResult(code);
        })
        { IsBackground = true, Name = "chromium keeper" };
        keeper.Start();
        started.Wait();
        if (failure != null) throw new ChromiumStartException($"Chromium could not be started: {failure.Message}", failure);
        // Only Chromium keeps its ends of the pipes, so its death reads as the pipe closing.
        ToChromium.DisposeLocalCopyOfClientHandle();
        FromChromium.DisposeLocalCopyOfClientHandle();
    }

    void KeepStderr(string line)
    {
        StderrLine?.Invoke(line);
        lock (_stderr)
        {
            _stderr.Enqueue(line);
            while (_stderr.Count > StderrLinesKept) _stderr.Dequeue();
        }
    }

    /// <summary>The last lines Chromium wrote to stderr, for a log line when it fails.</summary>
    public string RecentStderr()
    {
        lock (_stderr) return string.Join(" | ", _stderr);
    }

    public bool HasExited => _exited.Task.IsCompleted;

    /// <summary>The browser and every process it started, as /proc shows them now.</summary>
    public IReadOnlyList<int> ProcessTree() => Pid == 0 ? Array.Empty<int>() : ProcTree.Descendants(Pid, includeRoot: true);

    /// <summary>Kills the browser and what it started, reaps them, and deletes the profile.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var tree = ProcessTree();
        try { if (_process != null && !HasExited) _process.Kill(entireProcessTree: true); }
        catch (Exception e) { Log.Debug($"Web view: killing Chromium: {e.Message}"); }
        foreach (var pid in tree) ProcTree.Kill(pid);
        if (_process != null) _exited.Task.Wait(TimeSpan.FromSeconds(3));
        ProcTree.WaitGone(tree, TimeSpan.FromSeconds(3));
        try { _process?.Dispose(); } catch (Exception) { }
        try { ToChromium.Dispose(); } catch (Exception) { }
        try { FromChromium.Dispose(); } catch (Exception) { }
        DeleteProfile(ProfileFolder);
    }

    static void DeleteProfile(string folder)
    {
        // Chromium's last writes may land just after it is gone; try a few times.
        for (int i = 0; i < 5; i++)
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (i == 4) Log.Warning($"Web view: the Chromium profile {folder} could not be deleted: {e.Message}");
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Profiles left by an app that was killed: their owner's process id is gone.</summary>
    static void SweepStaleProfiles()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), ProfilePrefix + "*"))
            {
                var rest = Path.GetFileName(dir)[ProfilePrefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], out int owner)) continue;
                if (owner == Environment.ProcessId || Directory.Exists($"/proc/{owner}")) continue;
                DeleteProfile(dir);
            }
        }
        catch (Exception e) { Log.Debug($"Web view: sweeping old profiles: {e.Message}"); }
    }
}
