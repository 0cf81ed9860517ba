using System.ComponentModel;
using System.Diagnostics;

namespace HenLens.Engine;

/// <summary>
/// Starts a child process that the kernel kills when the app dies, however it dies: setpriv asks for the
/// parent-death signal and execs the program in its place (same process id). The signal follows the thread
/// that forked, so the child is started from a thread of its own that lives exactly as long as the child.
/// </summary>
internal static class TiedChildProcess
{
    const string Setpriv = "/usr/bin/setpriv";

    /// <summary>The started process; throws Win32Exception when the program cannot be found or started, as Process.Start does.</summary>
    public static Process Start(ProcessStartInfo psi)
    {
        var program = ResolveProgram(psi.FileName) ?? throw new Win32Exception(2, $"No such program: '{psi.FileName}'");
        if (File.Exists(Setpriv))
        {
            psi.FileName = Setpriv;
            psi.ArgumentList.Insert(0, "--pdeathsig");
            psi.ArgumentList.Insert(1, "KILL");
            psi.ArgumentList.Insert(2, "--");
            psi.ArgumentList.Insert(3, program);
        }
        else
        {
            psi.FileName = program;
            Log.Warning($"setpriv is missing, so {Path.GetFileName(program)} may outlive the app if it is killed");
        }

        Process? started = null;
        Exception? failure = null;
        using var ready = new ManualResetEventSlim();
        var keeper = new Thread(() =>
        {
            Process p;
            try
            {
                p = Process.Start(psi) ?? throw new InvalidOperationException("no process");
                started = p;
            }
            catch (Exception e)
            {
                failure = e;
                return;
            }
            finally
            {
                ready.Set();
            }
            // Nothing may escape this thread; its owner kills, waits for and disposes the process.
            try { p.WaitForExit(); }
            catch (Exception) { }
        })
        { IsBackground = true, Name = "child keeper " + Path.GetFileName(program) };
        keeper.Start();
        ready.Wait();
        if (failure is Win32Exception w) throw w;
        if (failure != null) throw new Win32Exception($"'{program}' could not be started: {failure.Message}");
        return started!;
    }

    // setpriv would start even for a program that is not there: it is looked up first, on PATH as the shell does.
    internal static string? ResolveProgram(string name)
    {
        if (name.Contains('/')) return IsExecutable(name) ? name : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
