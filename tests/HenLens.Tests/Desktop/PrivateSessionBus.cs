/*
 * Runs a separate dbus-daemon so that tests can exchange messages without touching the user's own
 * session bus. Start launches it and takes the address from its first output line, clients connect
 * to that address, and Dispose ends the process. The attribute at the end skips tests on machines
 * that lack the daemon.
 */
using System.Diagnostics;

namespace HenLens.Tests.Desktop;

/// <summary>A session bus of the test's own: `dbus-daemon --session` in the foreground, stopped at the end.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    public const string Daemon = "/usr/bin/dbus-daemon";

    readonly Process _daemon;
    public string Address { get; }

    PrivateSessionBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    public static PrivateSessionBus Start()
    {
        var psi = new ProcessStartInfo(Daemon) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without --nofork the daemon would detach and Dispose would kill the wrong process;
        // --print-address=1 writes the address to standard output, read below.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) psi.ArgumentList.Add(a);
        var daemon = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = daemon.StandardOutput.ReadLineAsync();
        // Reading asynchronously lets the wait end after ten seconds; a null line, from a daemon
        // that quit early, also counts as no address.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // Killed first, because reading standard error to its end would block while the daemon
            // lives.
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
        }
        return new PrivateSessionBus(daemon, line.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}

/// <summary>A fact that needs dbus-daemon for a private session bus; skipped, with the reason, where it is not installed.</summary>
public sealed class DBusDaemonFactAttribute : FactAttribute
{
    public DBusDaemonFactAttribute()
    {
        // Leaving Skip unset lets the test run as an ordinary fact.
        if (!File.Exists(PrivateSessionBus.Daemon))
            Skip = $"dbus-daemon is not installed at {PrivateSessionBus.Daemon} (apt-get install dbus), so desktop notifications cannot be tried on a private session bus";
    }
}
