/*
 * Checks that a later start passes its objkt or link to the app already running and exits. This
 * process plays the running app: it claims the name on a private bus with RunningInstance.Take and
 * attaches HandedOverStart.Open as the handler. SecondStart then runs HenLens.dll as a process of
 * its own on the same bus, and the test runs frames until the page is on the shell's stack.
 */
using HenLens.Testing;
using System.Diagnostics;
using HenLens.Detail;
using HenLens.Launch;
using HenLens.Tests.Desktop;
using HenLens.Tests.Screens;

namespace HenLens.Tests.App;

/// <summary>One running app: the real app headless owns the name on a private session bus; later starts are the real program, run as processes.</summary>
[Collection(Serial.SessionBus)]
public sealed class RunningInstanceTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    [DBusDaemonFact]
    public void A_second_start_hands_its_objkt_and_a_link_to_the_running_window_and_exits()
    {
        using var bus = PrivateSessionBus.Start();
        var artist = _app.Host.World.BigArtist;
        long objkt = _app.Host.Mint(artist, "Handed over");
        _app.LogIn(_app.Host.World.Collector);
        var claim = RunningInstance.Take(bus.Address, []);
        using var owner = claim.Owner;
        Assert.NotNull(owner);
        owner.Attach(SynchronizationContext.Current!, HandedOverStart.Open);

        // SecondStart holds this thread until the process has ended, so the frames that bring up
        // the page are run afterwards.
        Assert.Equal(0, SecondStart(bus.Address, "--objkt", objkt.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 1, maxFrames: 600, realTimeoutSeconds: 10), "the objkt page did not open");
        Assert.NotNull(AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ObjktDataSubView>());
        Assert.Equal(1, _app.Backend.BroughtToFront);

        // The artist page goes on top of the objkt page, hence a count of 2, and the window comes
        // to the front once more.
        Assert.Equal(0, SecondStart(bus.Address, "henlens://artist/" + artist));
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 2, maxFrames: 600, realTimeoutSeconds: 10), "the artist page did not open");
        Assert.Equal(artist, AppRun.Shell.subViewStack.Peek().GetComponent<ArtistCreationsSubView>()!.artistAddress);
        Assert.Equal(2, _app.Backend.BroughtToFront);
        // Opening an artist must not change who is logged in.
        Assert.Equal(_app.Host.World.Collector, AppRun.Shell.currentUserData.address);
    }

    [Fact]
    public void Without_a_bus_or_with_one_that_cannot_be_reached_a_start_runs_on_its_own()
    {
        foreach (var address in new[] { null, "", "unix:path=/nonexistent/henlens-session-bus" })
        {
            // No owner and nothing handed over: the caller can tell this from a successful
            // handover, which also ends without an owner but with HandedOver set.
            var claim = RunningInstance.Take(address, ["--objkt", "152"]);
            Assert.Null(claim.Owner);
            Assert.False(claim.HandedOver);
        }
    }

    // The program itself, as the desktop starts it, on the private bus; it must hand over and exit, not open a window.
    static int SecondStart(string busAddress, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "HenLens.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        // Without a display, a start that fails to hand over cannot put an X window on the
        // desktop.
        psi.Environment.Remove("DISPLAY");
        using var start = Process.Start(psi)!;
        // Both pipes are read while the process runs; a full one would block it until the timeout.
        var output = start.StandardOutput.ReadToEndAsync();
        var errors = start.StandardError.ReadToEndAsync();
        if (!start.WaitForExit(30_000))
        {
            // Killed before the results are read, since the reads finish only when the pipes
            // close.
            start.Kill(entireProcessTree: true);
            Assert.Fail("the second start did not exit: " + output.Result + errors.Result);
        }
        return start.ExitCode;
    }
}
