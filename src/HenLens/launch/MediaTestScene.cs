/*
 * Fills a scene with one column holding a web view, a video player and a 3D model view, each under
 * its own caption. Build runs once from top to bottom: it makes a working folder under the
 * system's temp path, lays out the column, then for each panel puts a sample file in that folder
 * and points the component at it. The files are the only state that outlives the scene, and later
 * runs find them at the same fixed path. The page is held here as text, while the video and the
 * model come from the sandbox's generators.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;
using HenLens.Sandbox.Media;
using HenLens.Theme;

namespace HenLens.Launch;

/// <summary>
/// "media-test": the engine's media side by side, with the sample world's kinds of file, so anyone can see them
/// work: an interactive page in the web view, a video with its sound, a 3D model turning.
/// </summary>
public static class MediaTestScene
{
    /// <summary>
    /// Must stay a constant: AppOptions matches --scene against it in a pattern, and its help text
    /// spells the same word out by hand.
    /// </summary>
    public const string Name = "media-test";

    /// <summary>
    /// The order of the calls is the layout: captions and panels join the column as they are
    /// created, so each caption has to come just before its panel.
    /// </summary>
    public static void Build(Scene scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "henlens-media-test");
        // Does nothing when an earlier run left the folder; it must come before the panels, which
        // write into it.
        Directory.CreateDirectory(folder);

        var root = UiBuild.Object(null, "MediaTest");
        // Created before the column so that it lies behind the panels, and kept out of pointer
        // hits.
        UiBuild.Panel(root, "Background", AppTheme.Background).raycastTarget = false;
        var column = UiBuild.Object(root, "Panels");
        UiBuild.Column(column, new RectOffset(AppTheme.Padding, AppTheme.Padding, AppTheme.Padding, AppTheme.Padding), spacing: AppTheme.Gap);

        Caption(column, "Web view · an interactive page (click it, type)");
        WebPanel(column, folder);
        Caption(column, "Video · with its sound, looping");
        var video = Panel(column, "Video", 560).AddComponent<VideoPlayer>();
        video.url = SampleVideo(folder);
        // Played before the first layout pass, so the picture's size is given rather than read off the panel.
        video.renderWidth = 1000;
        // The same 560 as the panel's height above; change the two together, or the picture no
        // longer matches its panel.
        video.renderHeight = 560;
        video.Play();
        Caption(column, "3D model · drag turns it, the wheel zooms, a double click resets");
        var model = Panel(column, "Model", 560).AddComponent<ModelView>();
        var glb = Path.Combine(folder, "model.glb");
        // Rewritten at each build, unlike the video, and before the url is set, so the view has a
        // file to open.
        File.WriteAllBytes(glb, Glb.Create(11));
        model.url = glb;
    }

    static void Caption(GameObject column, string text)
    {
        var t = UiBuild.Text(column, "Caption", text, AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleLeft);
        // With three captions of 50 and three panels of 560, the column asks for 1830 in height
        // before gaps and padding.
        t.gameObject.Prefer(height: 50);
    }

    /// <summary>
    /// Returns the new object so the caller can add the media component that fills it.
    /// </summary>
    static GameObject Panel(GameObject column, string name, float height)
    {
        var go = UiBuild.Object(column, name);
        go.Prefer(height: height);
        return go;
    }

    static string SampleVideo(string folder)
    {
        var path = Path.Combine(folder, "sample.mp4");
        // A file from an earlier run is returned as it stands, by name alone; after changing the
        // clip's arguments, delete it to see the new one.
        if (File.Exists(path)) return path;
        File.WriteAllBytes(path, Clips.Video(1, quickTime: false));
        return path;
    }

    static void WebPanel(GameObject column, string folder)
    {
        var view = Panel(column, "Web", 560).AddComponent<WebView>();
        var page = Path.Combine(folder, "interactive.html");
        // Written anew each time, so an edit to the page's text shows at the next start.
        // WriteAllText encodes as UTF-8, which the page's meta tag declares.
        File.WriteAllText(page, InteractivePage);
        // The web view gets a file URI, where the video and model take a plain path; Uri also
        // escapes the path, so a space becomes %20.
        view.LoadURL(new Uri(page).AbsoluteUri);
    }

    // Dots that lean towards the pointer, a ripple and a count per click, and a field that echoes what is typed:
    // each kind of input the web view forwards shows on the page.
    const string InteractivePage = """
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><title>Interactive</title>
        <style>
        html,body{margin:0;height:100%;overflow:hidden;background:#15181c;font:16px sans-serif;color:#eee}
        canvas{position:fixed;inset:0;width:100vw;height:100vh}
        #bar{position:fixed;z-index:1;left:12px;right:12px;top:12px;display:flex;gap:12px;align-items:center}
        input{flex:1;font:16px sans-serif;padding:6px 8px;border-radius:6px;border:1px solid #556;background:#0008;color:#fff}
        #count{min-width:90px}
        </style></head>
        <body>
        <canvas id="c"></canvas>
        <div id="bar"><span id="count">0 clicks</span><input id="field" placeholder="type here"></div>
        <script>
        var c = document.getElementById('c'), g = c.getContext('2d');
        var colors = ['#e4572e', '#f3a712', '#29335c', '#a8c686', '#669bbc', '#f0f0c9'];
        var dots = []; for (var i = 0; i < 48; i++) dots.push({ x: Math.random(), y: Math.random(), r: 6 + Math.random() * 26, s: 0.3 + Math.random(), c: colors[i % colors.length] });
        var mx = 0.5, my = 0.5, clicks = 0, ripples = [];
        addEventListener('pointermove', function (e) { mx = e.clientX / innerWidth; my = e.clientY / innerHeight; });
        addEventListener('pointerdown', function (e) {
          if (e.target.id === 'field') return;
          clicks++; document.getElementById('count').textContent = clicks + (clicks === 1 ? ' click' : ' clicks');
          ripples.push({ x: e.clientX, y: e.clientY, t: performance.now() });
        });
        function frame(t) {
          c.width = innerWidth; c.height = innerHeight;
          g.fillStyle = '#15181c'; g.fillRect(0, 0, c.width, c.height);
          dots.forEach(function (d, i) {
            var x = (d.x + Math.sin(t / 1000 * d.s + i) * 0.04 + (mx - 0.5) * 0.2 * d.s) * c.width;
            var y = (d.y + Math.cos(t / 1300 * d.s + i) * 0.04 + (my - 0.5) * 0.2 * d.s) * c.height;
            g.globalAlpha = 0.8; g.fillStyle = d.c; g.beginPath(); g.arc(x, y, d.r, 0, Math.PI * 2); g.fill();
          });
          ripples = ripples.filter(function (r) { return t - r.t < 900; });
          ripples.forEach(function (r) {
            var k = (t - r.t) / 900; g.globalAlpha = 1 - k; g.strokeStyle = '#fff'; g.lineWidth = 3;
            g.beginPath(); g.arc(r.x, r.y, 10 + k * 80, 0, Math.PI * 2); g.stroke();
          });
          g.globalAlpha = 1;
          requestAnimationFrame(frame);
        }
        requestAnimationFrame(frame);
        </script></body></html>
        """;
}
