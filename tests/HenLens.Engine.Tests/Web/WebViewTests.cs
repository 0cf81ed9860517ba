/*
 * Drives the web view in a headless player, against a real Chromium or a fake script in its place,
 * to check loading, input, resizing, links and recovery from crashes. Each test builds its own
 * WebWorld, which serves the pages from Pages() and puts a view over the top of the window. The
 * page runs in another process, so a test acts and then steps frames through RunUntil or
 * WaitForText until the effect shows. ChromiumHost holds static state, so WebWorld.Dispose shuts
 * the shared host down and restores its executable path.
 */
using HenLens.Testing;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;

namespace HenLens.Engine.Tests.Web;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the shared
/// Chromium, the log and the URL opener are static.
/// </summary>
[Collection(Serial.Chromium)]
public sealed class WebViewTests
{
    /// <summary>
    /// The dialogs page blocks its own script at alert, confirm and prompt in turn, and sets the
    /// final title only once the three have been answered.
    /// </summary>
    static Dictionary<string, string> Pages() => new()
    {
        ["/clicks.html"] = TestPages.Clicks,
        ["/links.html"] = TestPages.Links,
        ["/moving.html"] = TestPages.Animated,
        ["/dialogs.html"] = "<!doctype html><title>waiting</title><script>window.onbeforeunload=e=>{e.preventDefault();e.returnValue='stay'};"
                            + "alert('hi');const c=confirm('sure?');const p=prompt('name?','x');document.title='answered '+c+','+p</script>",
    };

    [ChromiumFact]
    public void The_pages_dialogs_are_answered_at_once_and_never_left_open()
    {
        using var w = new WebWorld(Pages());
        w.View.LoadURL(w.Pages.Url("/dialogs.html"));
        // An unanswered dialog would hold the script, and with it the load, so reaching Ready is
        // already half of the check.
        Assert.True(w.RunUntil(() => w.View.state == WebViewState.Ready, 20), $"loaded (state {w.View.state})");
        // A dismissed confirm gives false and a dismissed prompt gives null, which the page joins
        // into its title.
        Assert.Equal("answered false,null", w.Await(w.View.GetTitleAsync()));
        // leaving the page is not held up by its beforeunload either
        w.View.LoadURL(w.Pages.Url("/clicks.html"));
        Assert.True(w.RunUntil(() => w.View.state == WebViewState.Ready && w.View.framesShown > 0), $"next page (state {w.View.state})");
    }

    [ChromiumFact]
    public void A_local_page_shows_its_frames_its_title_is_read_and_a_forwarded_click_changes_it()
    {
        using var w = new WebWorld(Pages());
        w.Load("/clicks.html");
        Assert.Equal("Click Piece", w.Await(w.View.GetTitleAsync()));
        // The view is 1080 layout units wide and two units make one pixel in this window, hence a
        // 540 pixel texture.
        Assert.Equal((540, 540), (w.View.texture!.width, w.View.texture.height));
        Assert.Equal("none", w.Eval("document.getElementById('out').textContent"));

        // The count is taken before the click. The page is still until the click turns it red, so
        // a higher count means that change was painted.
        int before = w.View.framesShown;
        w.Ui.Backend.Click(WebWorld.Screen(120, 80));
        Assert.True(w.WaitForText("document.getElementById('out').textContent", "1 at 120,80"));
        Assert.True(w.RunUntil(() => w.View.framesShown > before), "a new frame after the click");
    }

    [ChromiumFact]
    public void Two_views_show_at_once_and_the_first_still_answers_once_the_second_has_opened()
    {
        using var w = new WebWorld(Pages());
        w.Load("/clicks.html");
        var go = UiBuild.Object(w.Ui.Root, "second");
        // In pixels this is y 600 to 900, clear of the first view, which ends at 540, so clicks at
        // the top reach only the first one.
        go.transform.TopLeft(0, 1200, 1080, 600);
        var second = go.AddComponent<WebView>();
        second.LoadURL(w.Pages.Url("/moving.html"));
        Assert.True(w.RunUntil(() => second.state == WebViewState.Ready && second.framesShown > 0), "second view shown");

        // a tab behind another paints nothing: each view's page must stay visible
        int before = w.View.framesShown;
        w.Ui.Backend.Click(WebWorld.Screen(30, 30));
        Assert.True(w.WaitForText("document.getElementById('out').textContent", "1 at 30,30"));
        Assert.True(w.RunUntil(() => w.View.framesShown > before, 5), "the first view still gets frames");
        int secondFrames = second.framesShown;
        // More than five further frames show an animation that goes on, not one late frame.
        Assert.True(w.RunUntil(() => second.framesShown > secondFrames + 5, 5), "the second keeps moving");
    }

    [ChromiumFact]
    public void Keys_and_typed_text_reach_the_focused_page_and_the_wheel_scrolls_it()
    {
        using var w = new WebWorld(Pages());
        // The field spans x 10 to 310 from y 200 in the page, so the click at 100,210 lands in it.
        w.Load("/clicks.html");
        // pressing the page focuses the view, pressing the field focuses the field inside it
        w.Ui.Backend.Click(WebWorld.Screen(100, 210));
        w.Ui.Play(2);
        Assert.True(w.View.hasFocus);
        w.Ui.Backend.TypeText("hey ꜩ");
        // The caret stands after the last character. Left moves it before that character and
        // Backspace then removes the space, turning "hey ꜩ" into "heyꜩ".
        w.Ui.Backend.PressKey(Key.Left);
        w.Ui.Backend.PressKey(Key.Backspace);
        w.Ui.Play(2);
        Assert.True(w.WaitForText("document.getElementById('field').value", "heyꜩ"));
        Assert.Contains("ArrowLeft", w.Eval("keys.join(',')"));
        Assert.StartsWith("h,e,y", w.Eval("keys.join(',')"));

        // The wheel's sign is turned round on the way and a notch counts as 100: -2 here arrives
        // as a deltaY of 200 in sum.
        w.Ui.Backend.Wheel(WebWorld.Screen(200, 300), -2);
        Assert.True(w.WaitForText("String(wheel)", "200"));
    }

    [ChromiumFact]
    public void The_page_follows_the_rectangle_when_it_is_resized()
    {
        using var w = new WebWorld(Pages());
        w.Load("/clicks.html");
        Assert.Equal("540x540", w.Eval("innerWidth+'x'+innerHeight"));
        w.View.transform.sizeDelta = new System.Numerics.Vector2(800, 600); // 400 x 300 pixels
        Assert.True(w.WaitForText("innerWidth+'x'+innerHeight", "400x300"));
        // The page learns its new size before a frame painted at that size arrives, so the texture
        // is waited for separately. The pattern is also false while there is no texture.
        Assert.True(w.RunUntil(() => w.View.texture is { width: 400, height: 300 }, 5),
            $"frames at the new size, not {w.View.texture?.width}x{w.View.texture?.height} ({w.View.framesArrived} arrived, {w.View.framesShown} shown)");
    }

    [ChromiumTheory]
    [InlineData("http")]
    [InlineData("file")]
    public void A_rectangle_that_changes_size_while_the_page_loads_shows_it_at_the_final_size(string scheme)
    {
        using var w = new WebWorld(Pages());
        string url = w.Pages.Url("/moving.html");
        // The file case loads the same markup from disk, under a fresh name so that runs do not
        // collide.
        if (scheme == "file")
        {
            var file = Path.Combine(Path.GetTempPath(), $"moving-{Guid.NewGuid():N}.html");
            File.WriteAllText(file, TestPages.Animated);
            url = new Uri(file).AbsoluteUri;
        }
        w.View.LoadURL(url);
        // One frame gets the load going at 540 x 540, so the new size arrives in the middle of it.
        w.Ui.Play(1);
        w.View.transform.sizeDelta = new System.Numerics.Vector2(800, 600); // what a first layout does
        Assert.True(w.RunUntil(() => w.View.state == WebViewState.Ready && w.View.texture is { width: 400, height: 300 }, 10),
            $"state {w.View.state}, texture {w.View.texture?.width}x{w.View.texture?.height}");
        // The texture alone could have the right size while the page is laid out for the old one,
        // so the page is asked too.
        Assert.Equal("400x300", w.Eval("innerWidth+'x'+innerHeight"));
    }

    /// <summary>
    /// The bands are each 33% of 540, about 178 pixels high, and start near 0, 178 and 356, so
    /// these y values fall one in each.
    /// </summary>
    [ChromiumTheory]
    [InlineData(50, "/away/same")]
    [InlineData(270, "/away/blank")]
    [InlineData(450, "/away/opened")]
    public void Links_go_to_the_system_browser_and_the_view_stays_on_its_page(float y, string path)
    {
        using var w = new WebWorld(Pages());
        string expected = w.Pages.Url(path);
        w.Load("/links.html");
        w.Ui.Backend.Click(WebWorld.Screen(200, y));
        Assert.True(w.RunUntil(() => w.Links.Opened.Count > 0), "a link opened");
        // Thirty more frames give a second opening of the same link, or a navigation of the view,
        // time to show up before the checks.
        w.Ui.Play(30);
        Assert.Equal(new[] { expected }, w.Links.Opened);
        Assert.DoesNotContain(path, w.Pages.Requested); // neither the view nor a new window fetched it
        Assert.EndsWith("/links.html", w.Eval("location.href"));
        Assert.Equal(WebViewState.Ready, w.View.state);
    }

    /// <summary>
    /// A plain theory, not a Chromium one: the failure half needs no installed Chromium and runs
    /// without it.
    /// </summary>
    [Theory]
    [InlineData("missing", "Chromium is not installed at")]
    [InlineData("not executable", "Chromium is not installed at")]
    [InlineData("exits at once", "Chromium did not start: it exited with 3")]
    [InlineData("never answers", "Chromium did not start: it did not answer within 1 s")]
    public void Without_a_working_chromium_the_rectangle_says_the_work_needs_it_and_the_app_goes_on(string chromium, string logged)
    {
        using var w = new WebWorld(Pages());
        var folder = Directory.CreateTempSubdirectory("henlens-fake-chromium-").FullName;
        try
        {
            var path = Path.Combine(folder, "chromium");
            // In the "not executable" case the script is written but gets no execute permission,
            // and the same message as for a missing file is expected.
            if (chromium != "missing") File.WriteAllText(path, chromium == "never answers" ? "#!/bin/sh\nexec sleep 30\n" : "#!/bin/sh\nexit 3\n");
            if (chromium is "exits at once" or "never answers" && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
            ChromiumHost.executablePath = path;
            // The script that sleeps for 30 s never answers, so a limit of 1 s keeps that case
            // short and appears in the expected log text.
            ChromiumHost.startTimeoutSeconds = 1;

            w.View.LoadURL(w.Pages.Url("/clicks.html"));
            Assert.True(w.RunUntil(() => w.View.state == WebViewState.NeedsChromium));
            w.Ui.Play(1);
            Assert.Contains("This work needs Chromium", w.Ui.Texts);
            Assert.True(Log.Contains(logged, LogLevel.Error), string.Join(" / ", Log.Lines.Select(l => l.text)));
            // A failed start must leave neither a process nor a profile folder behind.
            Assert.Empty(ChromiumHost.Shared.ProcessTree());
            Assert.Empty(Directory.EnumerateDirectories(Path.GetTempPath(), $"henlens-chromium-{Environment.ProcessId}-*"));

            // the next use tries again, and a Chromium that is there now works
            ChromiumHost.executablePath = ChromiumHost.DefaultExecutablePath;
            ChromiumHost.startTimeoutSeconds = 20;
            // The retry half needs the real Chromium, so the test ends here, passed, where none is
            // installed.
            if (!File.Exists(ChromiumHost.DefaultExecutablePath)) return;
            w.Ui.Click(WebWorld.Screen(270, 270));
            Assert.True(w.RunUntil(() => w.View.state == WebViewState.Ready && w.View.framesShown > 0), $"shown after the tap ({w.View.state})");
        }
        finally
        {
            // WebWorld.Dispose puts back the executable path but not the timeout, which would
            // otherwise stay at 1 s for later tests if an assertion failed.
            ChromiumHost.startTimeoutSeconds = 20;
            Directory.Delete(folder, true);
        }
    }

    [ChromiumFact]
    public void A_view_that_is_not_shown_gets_no_frames_until_it_shows_again()
    {
        using var w = new WebWorld(Pages());
        w.Load("/moving.html");
        w.View.gameObject.SetActive(false);
        w.Ui.Play(20);
        // Frames already on their way when the view was hidden get time to arrive before counting
        // starts.
        Thread.Sleep(300);
        int arrived = w.View.framesArrived;
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        while (quiet.ElapsedMilliseconds < 700) { w.Ui.Play(1); Thread.Sleep(10); }
        // The page animates all the time, so a view still being painted would gain many frames in
        // 700 ms. One straggler is allowed.
        Assert.InRange(w.View.framesArrived - arrived, 0, 1);

        int shown = w.View.framesShown;
        w.View.gameObject.SetActive(true);
        Assert.True(w.RunUntil(() => w.View.framesShown > shown + 5, 5), "frames again once shown");
    }

    [ChromiumFact]
    public void Chromium_killed_mid_page_shows_a_message_and_a_tap_reloads_in_a_new_one()
    {
        using var w = new WebWorld(Pages());
        w.Load("/moving.html");
        int first = ChromiumHost.Shared.BrowserPid;
        Assert.NotEqual(0, first);

        System.Diagnostics.Process.GetProcessById(first).Kill();
        Assert.True(w.RunUntil(() => w.View.state == WebViewState.Stopped), $"stopped (state {w.View.state})");
        w.Ui.Play(1);
        Assert.Contains("The web view stopped. Tap to reload", w.Ui.Texts);
        Assert.True(Log.Contains("Web view:", LogLevel.Error));

        // framesShown counts on from the first page, so the reload is proved by a frame beyond
        // this number, not by a count above zero.
        int frames = w.View.framesShown;
        w.Ui.Click(WebWorld.Screen(270, 270));
        Assert.True(w.RunUntil(() => w.View.state == WebViewState.Ready && w.View.framesShown > frames), $"reloaded (state {w.View.state})");
        // The whole browser was killed, so the reload must have started a new process.
        Assert.NotEqual(first, ChromiumHost.Shared.BrowserPid);
        Assert.Equal("Moving", w.Await(w.View.GetTitleAsync()));
        Assert.DoesNotContain(WebView.StoppedMessage, w.Ui.Texts);
    }

    [ChromiumFact]
    public void A_page_that_crashes_shows_the_message_and_a_tap_reloads_it_in_the_same_chromium()
    {
        using var w = new WebWorld(Pages());
        w.Load("/clicks.html");
        int pid = ChromiumHost.Shared.BrowserPid;
        // This DevTools command crashes only the page's renderer. The browser process lives on,
        // which is why its pid must be the same after the reload.
        w.View.session!.Send("Page.crash");
        Assert.True(w.RunUntil(() => w.View.state == WebViewState.Stopped), $"stopped (state {w.View.state})");
        w.Ui.Play(1);
        Assert.Contains(WebView.StoppedMessage, w.Ui.Texts);

        w.Ui.Click(WebWorld.Screen(270, 270));
        Assert.True(w.RunUntil(() => w.View.state == WebViewState.Ready && w.View.framesShown > 0), $"reloaded (state {w.View.state})");
        Assert.Equal(pid, ChromiumHost.Shared.BrowserPid);
        // The counter still reads "none", so the tap that asked for the reload was not passed on
        // to the fresh page as a click.
        Assert.Equal("none", w.Eval("document.getElementById('out').textContent"));
    }

    [ChromiumFact]
    public void No_chromium_process_and_no_profile_is_left_once_the_host_is_disposed()
    {
        using var w = new WebWorld(Pages());
        w.Load("/moving.html");
        // The process ids and profile folders are noted while Chromium runs, because after the
        // shutdown there would be nothing left to list them from.
        var tree = ChromiumHost.Shared.ProcessTree();
        Assert.True(tree.Count >= 2, $"browser and helpers: {tree.Count}");
        var profiles = ChromiumProfiles();
        Assert.NotEmpty(profiles);

        ChromiumHost.ShutdownShared();

        Assert.All(tree, pid => Assert.False(ProcTree.IsAlive(pid), $"process {pid} still running"));
        Assert.DoesNotContain(RunningChromiums(), pid => tree.Contains(pid));
        Assert.All(profiles, p => Assert.False(Directory.Exists(p), $"profile {p} left"));
    }

    /// <summary>
    /// The folder name carries this test process's id, so the profiles of another run on the same
    /// machine do not match.
    /// </summary>
    static List<string> ChromiumProfiles() =>
        Directory.EnumerateDirectories(Path.GetTempPath(), $"henlens-chromium-{Environment.ProcessId}-*").ToList();

    /// <summary>
    /// Finds processes without asking ChromiumHost: it reads each command line under /proc, so it
    /// needs Linux, and looks for this run's profile name in it.
    /// </summary>
    static List<int> RunningChromiums()
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            // A process can end between the listing and the read, or deny access. Such an entry is
            // skipped.
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmd.Contains("henlens-chromium-" + Environment.ProcessId) && ProcTree.IsAlive(pid)) found.Add(pid);
            }
            catch (Exception) { }
        }
        return found;
    }
}
