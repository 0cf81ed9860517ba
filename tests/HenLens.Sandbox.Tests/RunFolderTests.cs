/*
 * Tests the life of a sandbox's run folder, in process through RunFolder and from outside by
 * signalling a real sandbox process. The first test lays out folders under various names, lets
 * RunFolder.Create sweep them and checks which are left. The second starts the sandbox with its
 * temporary folder redirected, waits for a run folder to appear, sends the signal and expects the
 * folder to be gone after the exit. Both work below a private temporary folder that Dispose
 * removes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using HenLens.Sandbox.World;
using Microsoft.Extensions.Logging.Abstractions;

namespace HenLens.Sandbox.Tests;

/// <summary>A sandbox's run folder goes with its process: on dispose, on SIGINT and SIGTERM, and at the next start when it was killed.</summary>
public sealed class RunFolderTests : IDisposable
{
    readonly string _temp = Directory.CreateTempSubdirectory("henlens-runfolder-").FullName;

    public void Dispose() => Directory.Delete(_temp, true);

    /// <summary>
    /// Called directly because Process.Kill sends SIGKILL, which a process can't handle and so
    /// can't clean up after.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    /// <summary>
    /// Runs a program that ends at once and waits for it, which gives a process id that was real
    /// but no longer has an owner.
    /// </summary>
    static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void A_start_sweeps_only_the_run_folders_whose_owner_process_is_gone()
    {
        var dead = DeadPid();
        string Make(string name)
        {
            var dir = Path.Combine(_temp, name);
            Directory.CreateDirectory(Path.Combine(dir, "ipfs"));
            File.WriteAllText(Path.Combine(dir, "run.db"), "x");
            return dir;
        }
        // The swept name has the owner's process id and twelve hex digits; the last one has
        // thirteen and must stay. Process 1 is always running. The second entry is locked below by
        // its index, so keep its place.
        var cases = new (string Dir, bool Swept, string Why)[]
        {
            (Make($"henlens-sandbox-run-{dead}-0123456789ab"), true, "its owner has ended"),
            (Make($"henlens-sandbox-run-{dead}-ba9876543210"), false, "its lock is still held (a process id of another namespace)"),
            (Make("henlens-sandbox-run-1-0123456789ab"), false, "its owner process is running"),
            (Make("henlens-sandbox-run-0e15c5a070a9"), false, "an older naming without an owner"),
            (Make($"henlens-sandbox-runner-{dead}-0123456789ab"), false, "another naming"),
            (Make($"henlens-sandbox-run-{dead}-0123456789abc"), false, "another naming"),
        };
        // Has to be open before RunFolder.Create sweeps: its process id is as dead as the first
        // one's, and only the held lock keeps the folder.
        using var held = new FileStream(Path.Combine(cases[1].Dir, "owner.lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        using var live = RunFolder.Create(_temp, NullLogger.Instance);

        Assert.True(Directory.Exists(live.Path));
        foreach (var (dir, swept, why) in cases)
            Assert.True(Directory.Exists(dir) != swept, $"{Path.GetFileName(dir)}: {(swept ? "kept" : "swept")}, but {why}");

        // a second start leaves the first one's folder alone while it lives
        using (RunFolder.Create(_temp, NullLogger.Instance)) Assert.True(Directory.Exists(live.Path));
        // The using declaration disposes it again at the end of the test, so a second Dispose has
        // to be harmless.
        live.Dispose();
        Assert.False(Directory.Exists(live.Path));
    }

    static readonly string SandboxDll = Path.Combine(AppContext.BaseDirectory, "HenLens.Sandbox.dll");

    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    public async Task A_sandbox_stopped_by_a_signal_leaves_no_run_folder(int signal, string name)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { SandboxDll, "--world", "tiny", "--data-dir", TinySandbox.DataDir }) psi.ArgumentList.Add(a);
        // Path.GetTempPath reads TMPDIR on Unix, so the child's run folder lands where this test
        // looks and other sandboxes on the machine don't disturb it.
        psi.Environment["TMPDIR"] = _temp;
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start: a full one would block the child, and it would never
        // get to exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            // signalled as soon as its run folder is there, before the sandbox finished starting
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Directory.EnumerateDirectories(_temp, RunFolder.Prefix + "*").Any())
            {
                if (p.HasExited) Assert.Fail($"the sandbox ended early: {await errors}");
                Assert.True(DateTime.UtcNow < until, "no run folder appeared");
                await Task.Delay(5);
            }
            // Zero means the signal was sent, not that the process has ended; that is awaited
            // below, for at most 30 seconds.
            Assert.Equal(0, Kill(p.Id, signal));
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(wait.Token);
        }
        finally
        {
            // Reached with a live process only when something above failed; it is killed with its
            // children so that none outlives the test.
            if (!p.HasExited) p.Kill(true);
        }
        Assert.True(!Directory.EnumerateDirectories(_temp, RunFolder.Prefix + "*").Any(), $"{name} left its run folder; output: {await output} {await errors}");
    }
}
