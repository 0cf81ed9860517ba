using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace HenLens.Sandbox.World;

/// <summary>
/// A running sandbox's private folder in the temp folder (its copy of the database, the content minted while it runs).
/// Named after its owner's process id and locked while the owner lives, so a start can clear the folders of killed
/// runs without touching a live one. SIGINT and SIGTERM end a process before any dispose runs, so the folders of this
/// process are also deleted on those signals.
/// </summary>
public sealed class RunFolder : IDisposable
{
    public const string Prefix = "henlens-sandbox-run-";
    const string LockFile = "owner.lock";

    static readonly object Gate = new();
    static readonly HashSet<RunFolder> Live = new();
    static readonly List<PosixSignalRegistration> Signals = new();

    readonly FileStream _lock;
    int _disposed;
    // While the run is being written, a signal waits for it to be done: deleting under the writer would leave a folder behind.
    bool _preparing = true;
    int _pendingSignal;

    RunFolder(string path, FileStream lockStream)
    {
        Path = path;
        _lock = lockStream;
    }

    public string Path { get; }

    /// <summary>A new run folder under <paramref name="parent"/>, after clearing the ones whose owner is gone.</summary>
    public static RunFolder Create(string parent, ILogger log)
    {
        SweepStale(parent, log);
        var name = Prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];
        var path = System.IO.Path.Combine(parent, name);
        lock (Gate)
        {
            // hooked before the folder exists, so a signal never finds a folder it does not know
            HookSignals();
            Directory.CreateDirectory(path);
            try
            {
                // FileShare.None takes an exclusive advisory lock, which the kernel lets go when the process ends however it ends
                var folder = new RunFolder(path, new FileStream(System.IO.Path.Combine(path, LockFile), FileMode.Create, FileAccess.ReadWrite, FileShare.None));
                Live.Add(folder);
                return folder;
            }
            catch
            {
                Directory.Delete(path, true);
                throw;
            }
        }
    }

    /// <summary>The owner's process id of a folder of this naming, else null.</summary>
    public static int? OwnerOf(string folderName)
    {
        if (!folderName.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var rest = folderName[Prefix.Length..];
        var dash = rest.IndexOf('-');
        if (dash <= 0 || rest.Length - dash - 1 != 12 || !rest[(dash + 1)..].All(char.IsAsciiHexDigitLower)) return null;
        return int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    /// <summary>Deletes the run folders under <paramref name="parent"/> whose owner process is gone; returns how many.</summary>
    public static int SweepStale(string parent, ILogger log)
    {
        var swept = 0;
        IEnumerable<string> dirs;
        try { dirs = Directory.EnumerateDirectories(parent, Prefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var dir in dirs)
        {
            if (OwnerOf(System.IO.Path.GetFileName(dir)) is not { } owner) continue;
            if (owner == Environment.ProcessId || Directory.Exists($"/proc/{owner}")) continue;
            // a reused or foreign process id: the lock still tells whether its owner lives
            if (!LockIsFree(dir)) continue;
            try
            {
                Directory.Delete(dir, true);
                swept++;
                log.LogInformation("sandbox: removed the run folder {Dir} of an ended process {Pid}", dir, owner);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("sandbox: could not remove the old run folder {Dir}: {Error}", dir, e.Message);
            }
        }
        return swept;
    }

    static bool LockIsFree(string dir)
    {
        var file = System.IO.Path.Combine(dir, LockFile);
        if (!File.Exists(file)) return true;
        try
        {
            using var probe = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static void HookSignals()
    {
        if (Signals.Count > 0) return;
        // the handlers leave the signal to do what it does (end the process, or what the host decided); they only clean up
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            Signals.Add(PosixSignalRegistration.Create(signal, OnSignal));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteAll();
    }

    static void OnSignal(PosixSignalContext context)
    {
        List<RunFolder> folders;
        lock (Gate)
        {
            folders = Live.Where(f => !f._preparing).ToList();
            foreach (var f in Live.Where(f => f._preparing))
            {
                context.Cancel = true;
                f._pendingSignal = SignalNumber(context.Signal);
            }
        }
        foreach (var f in folders) f.Dispose();
    }

    static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    /// <summary>The run is written: from now on a signal deletes the folder at once; one that came meanwhile ends the process now.</summary>
    public void Prepared()
    {
        int pending;
        lock (Gate)
        {
            _preparing = false;
            pending = _pendingSignal;
        }
        if (pending == 0) return;
        Dispose();
        Environment.Exit(128 + pending);
    }

    static void DeleteAll()
    {
        List<RunFolder> folders;
        lock (Gate) folders = Live.ToList();
        foreach (var f in folders) f.Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        lock (Gate) Live.Remove(this);
        _lock.Dispose();
        try { Directory.Delete(Path, true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
