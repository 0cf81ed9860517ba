/*
 * Shows the web view in a real raylib window and judges it by the pixels of its screenshots.
 * Display probes once whether a window can open, and WindowAndChromiumFactAttribute turns a
 * missing display or Chromium into a skip. The test goes through one window in order: message
 * without Chromium, retry, moving page, taps. Each stage saves a picture, and the pictures are
 * decoded and checked only after the window and Chromium are closed.
 */
using HenLens.Testing;
using System.Numerics;
using HenLens.Engine.Backends.Raylib;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;
using Xunit.Abstractions;

namespace HenLens.Engine.Tests.Web;

/// <summary>Whether a window can open, asked once (a few tries: a virtual X server may still be coming up).</summary>
internal static class Display
{
    /// <summary>
    /// Lazy runs the probe on first use and keeps the result, so later tests neither open another
    /// probe window nor wait again.
    /// </summary>
    static readonly Lazy<(bool ok, string reason)> Probe = new(() =>
    {
        // With no display the five tries sleep 5 x 200 ms, one second in all, and the reason of
        // the last try is reported.
        for (int i = 0; i < 5; i++)
        {
            if (DisplayProbe.HasDisplay()) return (true, "");
            Thread.Sleep(200);
        }
        return (false, DisplayProbe.LastReason);
    });

    public static bool Available => Probe.Value.ok;
    public static string Reason => Probe.Value.reason;
}

/// <summary>A fact that needs a display and Chromium; skipped, with the reason, without either.</summary>
public sealed class WindowAndChromiumFactAttribute : FactAttribute
{
    public WindowAndChromiumFactAttribute()
    {
        // Chromium is looked for first, so the slower display probe does not run when the test
        // would be skipped anyway.
        if (!File.Exists(ChromiumHost.DefaultExecutablePath)) Skip = $"Chromium is not installed at {ChromiumHost.DefaultExecutablePath}";
        else if (!Display.Available) Skip = $"No display ({Display.Reason}): run under scripts/with-xvfb.sh";
    }
}

[Collection(Serial.Display)]
public sealed class WebViewWindowTests(ITestOutputHelper output)
{
    [WindowAndChromiumFact]
    public void In_a_real_window_a_missing_chromium_is_said_in_the_rectangle_then_a_moving_page_shows_and_answers_taps()
    {
        Log.WriteToStderr = false;
        using var pages = new LocalPages(new() { ["/moving.html"] = TestPages.Animated });
        var folder = Environment.GetEnvironmentVariable("HENLENS_WEBVIEW_SHOTS") ?? Directory.CreateTempSubdirectory("henlens-webview-").FullName;
        var missing = Path.Combine(folder, "webview-needs-chromium.png");
        var first = Path.Combine(folder, "webview-moving.png");
        var later = Path.Combine(folder, "webview-moving-tapped.png");
        try
        {
            using (var player = new Player(new RaylibBackend(540, 960, "web view")))
            {
                player.background = Color.FromHex(0x15181C);
                var root = UiBuild.Object(null, "root");
                root.transform.Stretch();
                var title = UiBuild.Text(root, "title", "An interactive work", 44, Color.white);
                title.transform.TopLeft(40, 40, 1000, 70);
                var go = UiBuild.Object(root, "web view");
                go.transform.TopLeft(40, 140, 1000, 1000);
                var view = go.AddComponent<WebView>();

                // One window for both (raylib opens a window per backend): first without Chromium...
                ChromiumHost.executablePath = "/nonexistent/chromium";
                view.LoadURL(pages.Url("/moving.html"));
                // The limit is the 10 seconds alone: int.MaxValue lifts the limit on frames.
                Assert.True(player.RunUntil(() => view.state == WebViewState.NeedsChromium, int.MaxValue, 10));
                player.RequestScreenshot(missing);
                // A requested screenshot is taken while a frame is stepped, so each request is
                // followed by a Step before anything on screen may change.
                player.Step();

                // ...then with it: a tap on the message tries again
                ChromiumHost.executablePath = ChromiumHost.DefaultExecutablePath;
                view.OnPointerClick(new PointerEventData { position = go.transform.screenRect.center });
                // Waiting for more than three frames makes sure the page itself is up before the
                // picture.
                Assert.True(player.RunUntil(() => view.state == WebViewState.Ready && view.framesShown > 3, int.MaxValue, 20), $"shown ({view.state})");
                player.Run(20);
                player.RequestScreenshot(first);
                player.Step();

                // taps reach the page: each leaves a white dot and counts
                var rect = go.transform.screenRect;
                foreach (var (fx, fy) in new[] { (0.25f, 0.3f), (0.7f, 0.35f), (0.5f, 0.75f) })
                {
                    // The fractions are turned into window pixels: with the view at 20,70 and 500
                    // wide and high, 0.25 and 0.3 give 145,220.
                    var at = new Vector2(rect.x + rect.width * fx, rect.y + rect.height * fy);
                    var e = new PointerEventData { position = at };
                    view.OnPointerDown(e);
                    view.OnPointerUp(e);
                }
                var taps = view.EvaluateAsync<string>("document.getElementById('hits').textContent");
                Assert.True(player.RunUntil(() => taps.IsCompleted, int.MaxValue, 10));
                // The presses reach the page in its own time, so the counter is asked again until
                // it has seen the three of them.
                Assert.True(player.RunUntil(() => view.EvaluateAsync<string>("document.getElementById('hits').textContent").Result == "taps: 3", int.MaxValue, 10));
                player.Run(20);
                player.RequestScreenshot(later);
                player.Step();
            }
            ChromiumHost.ShutdownShared();

            var message = ImageCodec.Decode(File.ReadAllBytes(missing))!;
            // the message's light pixels sit in the middle band of the rectangle (window y 300..340)
            int light = 0;
            // The band is 40 rows centred on the middle of the view, y 320. Only the red byte is
            // tested: the dark window background has 21 there, far below 150.
            for (int y = 300; y < 340; y++)
            for (int x = 20; x < 520; x++)
                if (message.rgba[(y * message.width + x) * 4] > 150) light++;
            Assert.True(light > 200, $"{light} light pixels of text");

            foreach (var shot in new[] { first, later })
            {
                var image = ImageCodec.Decode(File.ReadAllBytes(shot))!;
                Assert.Equal((540, 960), (image.width, image.height));
                // inside the web view (window pixels 20..520 x 70..570) the page's colours, not the window's background
                var colours = new HashSet<int>();
                // Every eighth pixel is sampled, starting 10 pixels inside the view so that its
                // edges do not count: 60 x 60 samples.
                for (int y = 80; y < 560; y += 8)
                for (int x = 30; x < 510; x += 8)
                {
                    int i = (y * image.width + x) * 4;
                    // Red, green and blue are packed as 0xRRGGBB, the same form as the background
                    // colour compared below.
                    colours.Add(image.rgba[i] << 16 | image.rgba[i + 1] << 8 | image.rgba[i + 2]);
                }
                Assert.True(colours.Count > 20, $"{colours.Count} colours in the web view of {shot}");
                Assert.DoesNotContain(0x15181C, colours);
            }
            output.WriteLine($"screenshots: {missing}, {first}, {later}");
        }
        finally
        {
            // Also reached when an assertion failed with Chromium still running. The path is
            // restored because it is static and other tests use it.
            ChromiumHost.ShutdownShared();
            ChromiumHost.executablePath = ChromiumHost.DefaultExecutablePath;
            // Pictures are kept when the caller named a folder for them. A temporary folder is
            // deleted.
            if (Environment.GetEnvironmentVariable("HENLENS_WEBVIEW_SHOTS") == null) Directory.Delete(folder, true);
        }
    }
}
