using BenchmarkDotNet.Running;
using HenLens.Bench;

// "media-report" prints the media memory figures, one fresh process per case.
if (args.Length > 0 && MediaMemoryReport.TryRun(args)) return;

// "webview-report" prints the web view figures, one fresh process per case.
if (args.Length > 0 && WebViewReport.TryRun(args)) return;

// "scroll-report" prints the scroll-list figures quickly; anything else goes to BenchmarkDotNet (--filter ...).
if (args.Length > 0 && args[0] == "scroll-report")
{
    var (player, _) = ScrollListFrame.Build();
    ScrollListFrame.Measure(player, 300); // warm up
    var f = ScrollListFrame.Measure(player, 2000);
    Console.WriteLine($"scroll list of {ScrollListFrame.Cards} cards: {f.cpuMsPerFrame:F3} ms CPU per frame, " +
                      $"{f.drawCalls} draw calls, {f.visible} of {f.total} graphics drawn");
    player.Dispose();
    return;
}

// "reply-buffer-report" prints what one GET allocates for an honest and a lying Content-Length.
if (args.Length > 0 && args[0] == "reply-buffer-report")
{
    HenLens.Engine.Log.WriteToStderr = false;
    ReplyBufferBench.Report();
    return;
}

// Every benchmark of the solution lives in this assembly; pick one with --filter.
BenchmarkSwitcher.FromAssembly(typeof(ScrollListFrame).Assembly).Run(args);
