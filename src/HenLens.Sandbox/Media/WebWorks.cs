/*
 * Generates two kinds of web artwork as bytes: an animated SVG and a small HTML folder with a
 * canvas script. Both take colours from Art.Palette and vary with the seed, and both react to the
 * viewer given in the page's query string. Svg draws its random numbers here in C#, while
 * HtmlFolder passes seed and colours to the page, whose own script draws the numbers in the
 * browser. The palette needs at least five colours, as Svg reads indices 0 to 4.
 */
using System.Globalization;
using System.Text;

namespace HenLens.Sandbox.Media;

/// <summary>SVG works and interactive HTML folders, as artists minted them.</summary>
public static class WebWorks
{
    static string Hex(SkiaSharp.SKColor c) => $"#{c.Red:x2}{c.Green:x2}{c.Blue:x2}";

    public static byte[] Svg(int seed)
    {
        // The circles share this one generator, so the order of the draws in the loop is part of
        // the result: an added or moved call changes the picture of every seed.
        var rng = new Random(seed);
        var pal = Art.Palette(seed);
        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 400 400\" width=\"400\" height=\"400\">");
        sb.Append($"<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"{Hex(pal[0])}\"/><stop offset=\"1\" stop-color=\"{Hex(pal[1])}\"/></linearGradient></defs>");
        sb.Append("<rect width=\"400\" height=\"400\" fill=\"url(#g)\"/>");
        for (var i = 0; i < 12; i++)
        {
            var cx = rng.Next(40, 360); var cy = rng.Next(40, 360); var r = rng.Next(10, 90);
            // The invariant culture keeps the decimal point; a comma from the machine's locale
            // would make the duration invalid in SVG.
            var dur = (2 + rng.NextDouble() * 4).ToString("0.0", CultureInfo.InvariantCulture);
            // The index cycles through colours 2, 3 and 4, leaving 0 and 1 to the background
            // gradient.
            sb.Append($"<circle cx=\"{cx}\" cy=\"{cy}\" r=\"{r}\" fill=\"{Hex(pal[2 + i % 3])}\" fill-opacity=\"0.7\">");
            sb.Append($"<animate attributeName=\"r\" values=\"{r};{r / 2};{r}\" dur=\"{dur}s\" repeatCount=\"indefinite\"/></circle>");
        }
        // works read the viewer the front end passes in the query
        sb.Append("<text id=\"who\" x=\"200\" y=\"385\" font-family=\"sans-serif\" font-size=\"12\" text-anchor=\"middle\" fill=\"#fff\"></text>");
        // CDATA lets the script use && unescaped inside XML. A missing viewer and the text 'false'
        // both leave the caption empty.
        sb.Append("<script><![CDATA[var q=new URLSearchParams(location.search);var v=q.get('viewer');if(v&&v!=='false'){document.getElementById('who').textContent='for '+v.slice(0,8)+'…';}]]></script>");
        sb.Append("</svg>");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Everything is blocked unless listed: resources must come from the work's own origin, images
    /// also from data and blob URLs, and connections may also go to any local port over http.
    /// Inline scripts have to stay allowed, because index.html sets window.WORK in one.
    /// </summary>
    const string Csp = "<meta http-equiv=\"Content-Security-Policy\" content=\"default-src 'none'; script-src 'self' 'unsafe-inline' 'unsafe-eval'; style-src 'self' 'unsafe-inline'; img-src 'self' data: blob:; connect-src 'self' http://127.0.0.1:*\">";

    /// <summary>An interactive folder: index.html with its own script and style; nested puts them in sub-folders.</summary>
    public static List<(string Path, byte[] Data)> HtmlFolder(int seed, string title, bool nested, bool withCsp)
    {
        var pal = Art.Palette(seed);
        var colors = string.Join(",", pal.Select(c => "\"" + Hex(c) + "\""));
        // These relative paths serve both as links in index.html and as names in the returned
        // list, so the two cannot drift apart.
        var js = nested ? "lib/js/main.js" : "main.js";
        var css = nested ? "lib/css/style.css" : "style.css";
        var work = "window.WORK = { seed: " + seed + ", colors: [" + colors + "] };";
        // The policy stands before the stylesheet and the scripts, since a meta policy does not
        // govern what comes ahead of it. window.WORK is set before the external script loads,
        // because that script reads it at once. The title is HTML-encoded so that characters such
        // as < show as text.
        var html = $"""
            <!DOCTYPE html>
            <html>
            <head>
            <meta charset="utf-8">
            {(withCsp ? Csp : "")}
            <title>{System.Net.WebUtility.HtmlEncode(title)}</title>
            <link rel="stylesheet" href="{css}">
            </head>
            <body>
            <canvas id="c"></canvas>
            <div id="who"></div>
            <script>{work}</script>
            <script src="{js}"></script>
            </body>
            </html>
            """;
        var style = "html,body{margin:0;height:100%;overflow:hidden;background:#111}canvas{display:block;width:100vw;height:100vh}"
            + "#who{position:fixed;left:0;right:0;bottom:8px;text-align:center;font:12px sans-serif;color:#fff;text-shadow:0 0 4px #000}";
        // This literal is not interpolated, so the braces are plain JavaScript. The viewer's
        // address shifts the seed, so each viewer can see other dots: 36 characters ending in '5'
        // (code 53) add 36 * 7 + 53 = 305. Products in rnd stay below 2^53, where JavaScript
        // numbers are still exact, so a seed gives the same dots in every browser.
        var script = """
            (function () {
              var q = new URLSearchParams(location.search);
              var creator = q.get('creator') || 'false', viewer = q.get('viewer') || 'false';
              var who = document.getElementById('who');
              who.textContent = viewer !== 'false' ? 'hello ' + viewer.slice(0, 8) + '… (made by ' + creator.slice(0, 8) + '…)' : 'made by ' + creator.slice(0, 8) + '…';
              var c = document.getElementById('c'), g = c.getContext('2d'), W = window.WORK;
              var seed = W.seed + (viewer === 'false' ? 0 : viewer.length * 7 + viewer.charCodeAt(viewer.length - 1));
              function rnd() { seed = (seed * 16807) % 2147483647; return seed / 2147483647; }
              var dots = []; for (var i = 0; i < 60; i++) dots.push({ x: rnd(), y: rnd(), r: 4 + rnd() * 30, s: 0.2 + rnd(), c: W.colors[i % W.colors.length] });
              var mx = 0.5, my = 0.5;
              addEventListener('pointermove', function (e) { mx = e.clientX / innerWidth; my = e.clientY / innerHeight; });
              function frame(t) {
                c.width = innerWidth; c.height = innerHeight;
                g.fillStyle = W.colors[0]; g.fillRect(0, 0, c.width, c.height);
                dots.forEach(function (d, i) {
                  var x = (d.x + Math.sin(t / 1000 * d.s + i) * 0.05 + (mx - 0.5) * 0.1 * d.s) * c.width;
                  var y = (d.y + Math.cos(t / 1300 * d.s + i) * 0.05 + (my - 0.5) * 0.1 * d.s) * c.height;
                  g.globalAlpha = 0.75; g.fillStyle = d.c; g.beginPath(); g.arc(x, y, d.r, 0, Math.PI * 2); g.fill();
                });
                requestAnimationFrame(frame);
              }
              requestAnimationFrame(frame);
            })();
            """;
        var files = new List<(string, byte[])>
        {
            ("index.html", Encoding.UTF8.GetBytes(html)),
            (css, Encoding.UTF8.GetBytes(style)),
            (js, Encoding.UTF8.GetBytes(script)),
        };
        if (nested)
        {
            // The picture uses the next seed, so it does not simply repeat the palette and shapes
            // of the work itself. With these two entries a nested folder has five files, a flat
            // one three.
            files.Add(("lib/assets/img/texture.png", Art.Image(seed + 1, 64, SkiaSharp.SKEncodedImageFormat.Png)));
            files.Add(("lib/README.txt", Encoding.UTF8.GetBytes("assets for " + title + "\n")));
        }
        return files;
    }
}
