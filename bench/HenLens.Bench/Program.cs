using BenchmarkDotNet.Running;
using HenLens.Bench;

// "media-report" prints the media memory figures, one fresh process per case.
if (args.Length > 0 && MediaMemoryReport.TryRun(args)) return;
// "gif-play-report": memory of a 1920 × 1080 × 300-frame GIF playing; "sound-report": Play to sound.
if (args.Length > 0 && GifPlayReport.TryRun(args)) return;
if (args.Length > 0 && SoundStartReport.TryRun(args)) return;

// "video-report" prints the video player's figures; "media-shots <folder>" shoots a video and a model in a window.
if (args.Length > 0 && VideoReport.TryRun(args)) return;
// "objkt-page-report" prints the objkt page's figures in a window: tap to slid in, frame cost with a video or a web work.
if (args.Length > 0 && ObjktPageReport.TryRun(args)) return;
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

// "preview-report" prints the preview pipeline per image against SkiaSharp used directly.
if (args.Length > 0 && args[0] == "preview-report")
{
    PreviewPipelineBench.Report();
    return;
}

// "giant-text-report": 3,000 headless frames of a profile card's name and description, short, filling them, and 100,000 characters long.
if (args.Length > 0 && args[0] == "giant-text-report")
{
    foreach (int length in new[] { 40, 4_000, 100_000 })
    {
        using var player = GiantTextFrame.Build(length);
        GiantTextFrame.Measure(player, 100); // warm up
        var recorder = ((HenLens.Engine.Backends.Headless.HeadlessBackend)player.Backend).Recorder;
        long measured = recorder.MeasuredTextElements, drawn = recorder.DrawnTextElements;
        double ms = GiantTextFrame.Measure(player, 3000);
        Console.WriteLine($"text of {length} characters: 3000 frames in {ms:F0} ms CPU, " +
                          $"{(recorder.MeasuredTextElements - measured) / 3000.0:F1} letters measured and {(recorder.DrawnTextElements - drawn) / 3000.0:F0} drawn per frame");
    }
    return;
}

// "server-report" prints the artifact server's load figures against Kestrel and under slow clients.
if (args.Length > 0 && args[0] == "server-report")
{
    ArtifactServerLoadReport.Run();
    return;
}

// "wide-grid-report [cards] [rows]": a frame of the app's cards as tiles in a wide window (or as rows of full cards),
// at rest and while scrolling, headless.
if (args.Length > 0 && args[0] == "wide-grid-report")
{
    WideGridFrame.Report(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100, args.Length > 2 && args[2] == "rows");
    return;
}

// "window-idle [cards] [seconds]" and "window-scroll [cards] [seconds]" measure the loop in a real window;
// "window-text [cards]" the CPU of a drawn frame of cards with Latin lines and with mixed-script titles.
if (args.Length > 0 && args[0].StartsWith("window-", StringComparison.Ordinal))
{
    Environment.ExitCode = WindowFigures.Run(args);
    return;
}

// "collection-report [demo] [large] [teztok]": the collector's Collection of the demo world and the whale's of the large one, cold and warm.
if (args.Length > 0 && args[0] == "collection-report")
{
    CollectionLoadReport.Run(args[1..]);
    return;
}

// "mixed-page-report [--runs N]": a page of 100 works of every image kind, previews cold, against SkiaSharp directly.
if (args.Length > 0 && args[0] == "mixed-page-report")
{
    MixedPageReport.Run(args[1..]);
    return;
}

// "records-report": the collector's Trades and the big artist's Sales of the demo world, cold and warm.
if (args.Length > 0 && args[0] == "records-report")
{
    RecordLoadReport.Run();
    return;
}

// Every benchmark of the solution lives in this assembly; pick one with --filter.
BenchmarkSwitcher.FromAssembly(typeof(ScrollListFrame).Assembly).Run(args);
