/*
 * Starts the app with --sandbox as a process, waits for its run folder, sends the signal and
 * checks after the exit that the folder is gone. TMPDIR points to the test's own folder, so the
 * search there does not meet the run folders of other sandboxes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using HenLens.Testing;

namespace HenLens.Tests.App;

/// <summary>The app with --sandbox, stopped by a signal, takes the sample world's run folder with it.</summary>
public sealed class SandboxSignalTests : IDisposable
{
    readonly string _temp = TestHarness.NewFolder("henlens-signal-");

    public void Dispose() => TestHarness.DeleteFolder(_temp);

    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, which no program can handle; libc's kill sends the
    /// signal asked for and returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(2, "SIGINT")]
    [InlineData(15, "SIGTERM")]
    public async Task The_app_stopped_by_a_signal_leaves_no_sandbox_run_folder(int signal, string name)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "HenLens.dll"), "--sandbox", "--world", "tiny", "--headless", "--data-dir", Path.Combine(_temp, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["TMPDIR"] = _temp;
        using var p = Process.Start(psi)!;
        // Read from the start, so that a full pipe cannot stall the app, and kept for the failure
        // messages.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        bool RunFolderThere() => Directory.EnumerateDirectories(_temp, "henlens-sandbox-run-*").Any();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!RunFolderThere())
            {
                if (p.HasExited) Assert.Fail($"the app ended early: {await errors}");
                Assert.True(DateTime.UtcNow < until, "no run folder appeared");
                await Task.Delay(20);
            }
            // once the app runs its frames
            await Task.Delay(1000);
            Assert.Equal(0, Kill(p.Id, signal));
            // If the app ignores the signal for 30 seconds the wait throws, and the finally block
            // kills the whole process tree.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(wait.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        Assert.False(RunFolderThere(), $"{name} left the run folder; output: {await output} {await errors}");
    }
}
