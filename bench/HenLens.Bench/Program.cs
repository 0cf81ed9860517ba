using BenchmarkDotNet.Running;
using HenLens.Bench;

// "scroll-report" prints the scroll-list figures quickly; anything else goes to BenchmarkDotNet (--filter ...).
if (args.Length > 0 && args[0] == "scroll-report")
{
    var (player, _) = ScrollListFrame.Build();
    ScrollListFrame.Measure(player, 300); // warm up
    var f = ScrollListFrame.Measure(player, 2000);
    Console.WriteLine($"scroll list of {ScrollListFrame.Cards} cards: {f.cpuMsPerFrame:F3} ms CPU per frame, " +
                      $"{f.drawCalls} draw calls, {f.visible} of {f.total} graphics drawn");
    player.Dispose();
    return 0;
}

// "window-idle [cards] [seconds]" and "window-scroll [cards] [seconds]" measure the loop in a real window.
if (args.Length > 0 && args[0].StartsWith("window-", StringComparison.Ordinal)) return WindowFigures.Run(args);

// Every benchmark of the solution lives in this assembly; pick one with --filter.
BenchmarkSwitcher.FromAssembly(typeof(ScrollListFrame).Assembly).Run(args);
return 0;
