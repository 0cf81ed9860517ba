/*
 * Sends real HTTP requests to the artifact server and checks which files of the data folder it
 * hands out, under which host name and with which headers. The constructor lays out a folder with
 * one finished work, one unfinished work, private files and symbolic links, and the tests then ask
 * for them through the shared ServerWorld. Two decisions are checked apart: whether the Host
 * header names this server at all (403 if not), and whether that origin may have the file (404 if
 * not). Refusals are also looked up in the log, since the client is told little.
 */
using System.Text;
using HenLens.Engine;

namespace HenLens.Tests.Server;

/// <summary>What the artifact server answers for the files of the data folder, over real sockets, headless.</summary>
public sealed class ArtifactFileServingTests : IDisposable
{
    readonly ServerWorld _w = new();

    public ArtifactFileServingTests()
    {
        // Exactly 17 bytes long; the HEAD and Host tests expect that number as Content-Length, so
        // change them together.
        _w.Write("webview.html", "<html>page</html>");
        _w.Write("objkt/152/artifact/index.html", "<html>work</html>");
        _w.Write("objkt/152/artifact/sketch.js", "draw()");
        _w.Write("objkt/152/artifact/data.json", "{}");
        _w.Write("objkt/152/artifact/three.module.mjs", "export {}");
        _w.Write("objkt/152/artifact/IMG.PNG", new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        _w.Write("objkt/152/artifact/a b.txt", "spaced");
        _w.Write("objkt/152/artifact/a+b.txt", "plus");
        _w.Write("objkt/152/artifact/empty.css", "");
        _w.Write("objkt/152/artifact.svg", "<svg/>");
        _w.Write("objkt/152/artifactMetadata.json", "{}"); // the filing finished: its files are a kept work
        // These two belong to the finished work 152 and must still be answered 404: the record
        // beside the files opens the artifact itself, not the archive or the unpacking folder.
        _w.Write("objkt/152/artifact.data", "the archive of a refiling under way");
        _w.Write("objkt/152/extracted/index.html", "<html>half unpacked</html>");
        // A filing that never finished: no record beside its files.
        _w.Write("objkt/154/artifact/index.html", "<html>unfinished</html>");
        _w.Write("objkt/154/artifact.png", new byte[] { 0x89 });
        _w.Write("objkt/154/artifact.data", "cut archive");
        _w.Write("settings/userSettingsData.data", "{\"currentUserAddress\":\"tz1\"}");
        _w.Write("users/tz1abc/userMetadata.data", "{}");
        _w.Write("secret.txt", "outside the objkt folders");
        // Lies beside the data folder, as a target for a link that leads out of it. The name is
        // derived from the data folder's, so Dispose can work it out again.
        var outside = Path.Combine(_w.DataDir, "..", Path.GetFileName(_w.DataDir) + "-outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "x.txt"), "out");
        // Three ways out by link: a file link to the settings, a folder link out of the data
        // folder, and a whole work folder that is a link. The last is refused although it points
        // to 152, whose files are served under their own path.
        File.CreateSymbolicLink(Path.Combine(_w.DataDir, "objkt/152/artifact/linked.txt"), Path.Combine(_w.DataDir, "settings/userSettingsData.data"));
        Directory.CreateSymbolicLink(Path.Combine(_w.DataDir, "objkt/152/artifact/out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(_w.DataDir, "objkt/153"), Path.Combine(_w.DataDir, "objkt/152"));
    }

    public void Dispose()
    {
        var outside = Path.Combine(_w.DataDir, "..", Path.GetFileName(_w.DataDir) + "-outside");
        // The world goes first, which ends the server; the outside folder is not within the data
        // folder and needs its own delete.
        _w.Dispose();
        try { Directory.Delete(outside, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Percent escapes are decoded but a bare plus is not turned into a space: a+b.txt and
    /// a%2Bb.txt both reach the file holding "plus", and a%20b.txt the one holding "spaced". The
    /// query after sketch.js plays no part in finding the file, and the upper-case extension of
    /// IMG.PNG still gives image/png.
    /// </summary>
    [Theory]
    [InlineData("/webview.html", "text/html", "<html>page</html>")]
    [InlineData("/objkt/152/artifact/index.html", "text/html", "<html>work</html>")]
    [InlineData("/objkt/152/artifact/sketch.js?v=2", "application/x-javascript", "draw()")]
    [InlineData("/objkt/152/artifact/data.json", "application/json", "{}")]
    [InlineData("/objkt/152/artifact/three.module.mjs", "text/javascript", "export {}")]
    [InlineData("/objkt/152/artifact/IMG.PNG", "image/png", "\u0089PNG")]
    [InlineData("/objkt/152/artifact/a%20b.txt", "text/plain", "spaced")]
    [InlineData("/objkt/152/artifact/a+b.txt", "text/plain", "plus")]
    [InlineData("/objkt/152/artifact/a%2Bb.txt", "text/plain", "plus")]
    [InlineData("/objkt/152/artifact.svg", "image/svg+xml", "<svg/>")]
    public void Serves_the_page_and_objkt_files_with_their_type_and_length(string target, string type, string body)
    {
        var r = _w.Get(target);
        Assert.Equal("HTTP/1.1 200 Ok", r.StatusLine);
        Assert.Equal(type, r.Header("Content-Type"));
        Assert.Equal(Encoding.Latin1.GetBytes(body), r.Body);
        Assert.Equal(r.Body.Length.ToString(), r.Header("Content-Length"));
        // Compares names and order exactly, so a header added to the server's answers has to be
        // added here too.
        Assert.Equal(["Server", "Date", "Accept-Ranges", "Content-Security-Policy", "Content-Type", "Content-Length", "Connection"],
                     r.Headers.Select(h => h.Name));
    }

    /// <summary>
    /// The same path changes its answer with the host name: the page belongs to app alone, and a
    /// work's files to the origin bearing its number. Origin objkt-7 gets nothing of 152, and even
    /// objkt-152 gets no settings.
    /// </summary>
    [Theory]
    [InlineData("app", "/webview.html", 200)]
    [InlineData("app", "/objkt/152/artifact/index.html", 404)]
    [InlineData("objkt-152", "/objkt/152/artifact/index.html", 200)]
    [InlineData("objkt-152", "/webview.html", 404)]
    [InlineData("objkt-7", "/objkt/152/artifact/index.html", 404)]
    [InlineData("objkt-7", "/objkt/152/artifact.svg", 404)]
    [InlineData("objkt-152", "/settings/userSettingsData.data", 404)]
    public void Each_origin_is_served_its_own_files_only(string name, string target, int status)
    {
        var r = _w.Get(target, $"{name}.localhost:{_w.Port}");
        Assert.Equal(status, r.Status);
        Assert.Null(r.Header("Access-Control-Allow-Origin"));
    }

    [Fact]
    public void A_work_may_load_its_own_files_and_public_https_but_no_plain_http_and_only_the_app_may_frame_it()
    {
        var work = _w.Get("/objkt/152/artifact/index.html").Header("Content-Security-Policy")!;
        Assert.StartsWith("default-src 'self' https: wss: data: blob: ", work);
        // The app's own address is the one plain http entry allowed, as the frame ancestor; it is
        // cut out before the search so that any other would be found.
        Assert.DoesNotContain("http:", work.Replace($"http://app.localhost:{_w.Port}", ""));
        Assert.EndsWith($"frame-ancestors http://app.localhost:{_w.Port}", work);
        var app = _w.Get("/webview.html").Header("Content-Security-Policy")!;
        Assert.StartsWith("default-src 'none'; ", app);
        Assert.Contains($"frame-src http://*.localhost:{_w.Port};", app);
    }

    [Fact]
    public void An_empty_file_is_200_with_its_type_and_no_length()
    {
        var r = _w.Get("/objkt/152/artifact/empty.css");
        Assert.Equal(200, r.Status);
        Assert.Equal("text/css", r.Header("Content-Type"));
        // An empty file carries no Content-Length at all, not a zero, unlike the files with
        // content above.
        Assert.Null(r.Header("Content-Length"));
        Assert.Empty(r.Body);
    }

    /// <summary>
    /// The flag tells the two kinds of 404 apart. False means a path of acceptable form with
    /// nothing to serve; true means a path refused for its form or for a link on its way, such as
    /// dot segments, empty segments, backslashes, a NUL or a trailing slash. Escapes count as what
    /// they decode to, so %2e%2e is treated like two dots. The client sees the same answer for
    /// both; only the warning differs.
    /// </summary>
    [Theory]
    [InlineData("/no/such/file", false)]
    [InlineData("/objkt/152/artifact/missing.js", false)]
    [InlineData("/settings/userSettingsData.data", false)]
    [InlineData("/users/tz1abc/userMetadata.data", false)]
    [InlineData("/secret.txt", false)]
    [InlineData("/objkt/152", false)]
    [InlineData("/objkt/152/artifact", false)]
    [InlineData("/objkt/abc/artifact/index.html", false)]
    [InlineData("/WEBVIEW.HTML", false)]
    [InlineData("/objkt/152/artifact.data", false)]
    [InlineData("/objkt/152/extracted/index.html", false)]
    [InlineData("/objkt/154/artifact/index.html", false)]
    [InlineData("/objkt/154/artifact.png", false)]
    [InlineData("/objkt/154/artifact.data", false)]
    [InlineData("/objkt/152/artifact/", true)]
    [InlineData("/../x", true)]
    [InlineData("/objkt/152/../../settings/userSettingsData.data", true)]
    [InlineData("/objkt/152/./artifact/index.html", true)]
    [InlineData("/objkt/152/%2e%2e/%2E%2E/settings/userSettingsData.data", true)]
    [InlineData("/objkt/152/..%2f..%2fsettings%2fuserSettingsData.data", true)]
    [InlineData("/objkt/152/%u002e%u002e/%u002e%u002e/secret.txt", true)]
    [InlineData("/objkt/152/artifact/..%5c..%5csecret.txt", true)]
    [InlineData("//etc/passwd", true)]
    [InlineData("/objkt/152//etc/passwd", true)]
    [InlineData("http://localhost/webview.html", true)]
    [InlineData("/objkt/152/artifact/index.html%00.png", true)]
    [InlineData("/objkt/152/artifact/linked.txt", true)]
    [InlineData("/objkt/152/artifact/out/x.txt", true)]
    [InlineData("/objkt/153/artifact/index.html", true)]
    public void Everything_else_is_404_with_no_body_and_no_type(string target, bool refusedAsEscape)
    {
        // The check below also demands that the warning is absent, so nothing logged earlier may
        // remain.
        Log.Clear();
        var r = _w.Get(target);
        Assert.Equal("HTTP/1.1 404 Not Found", r.StatusLine);
        Assert.Null(r.Header("Content-Type"));
        Assert.Null(r.Header("Content-Length"));
        Assert.Empty(r.Body);
        Assert.Equal(refusedAsEscape, Log.Contains("refused a path outside the served files", LogLevel.Warning));
    }

    [Fact]
    public void OPTIONS_is_200_with_no_CORS_headers_and_no_body()
    {
        var r = _w.Send($"OPTIONS /anything HTTP/1.1\r\nHost: {_w.Host}\r\n\r\n");
        Assert.Equal(200, r.Status);
        // The path names no file and is still answered 200, so the headers that describe a file,
        // such as Content-Type and Accept-Ranges, are missing from this list.
        Assert.Equal(["Server", "Date", "Content-Security-Policy", "Connection"], r.Headers.Select(h => h.Name));
        Assert.Empty(r.Body);
    }

    [Fact]
    public void HEAD_describes_the_file_without_sending_it()
    {
        var r = _w.Send($"HEAD /webview.html HTTP/1.1\r\nHost: {_w.Host}\r\n\r\n");
        Assert.Equal(200, r.Status);
        Assert.Equal("17", r.Header("Content-Length"));
        Assert.Empty(r.Body);
    }

    [Theory]
    [InlineData("evil.example:{port}")]
    [InlineData("localhost.evil.example:{port}")]
    [InlineData("127.0.0.1.nip.io:{port}")]
    [InlineData("localhost:{port}")]
    [InlineData("127.0.0.1:{port}")]
    [InlineData("objkt-0152.localhost:{port}")]
    [InlineData("objkt-.localhost:{port}")]
    [InlineData("objkt-152.localhost.evil.example:{port}")]
    [InlineData("app.localhost")]
    [InlineData("localhost")]
    [InlineData("localhost:1")]
    [InlineData("localhost:{port}0")]
    [InlineData("[::1]:{port}")]
    [InlineData("")]
    public void A_Host_that_does_not_name_this_server_is_403(string host)
    {
        // The port is known only at run time and attribute values must be constants, hence the
        // placeholder.
        var r = _w.Get("/webview.html", host.Replace("{port}", _w.Port.ToString()));
        Assert.Equal("HTTP/1.1 403 Forbidden", r.StatusLine);
        Assert.Empty(r.Body);
        Assert.True(Log.Contains("answered 403", LogLevel.Warning));
    }

    [Fact]
    public void A_request_without_Host_is_403_and_the_header_is_found_in_any_case()
    {
        Assert.Equal(403, _w.Send("GET /webview.html HTTP/1.1\r\n\r\n").Status);
        Assert.Equal(200, _w.Send($"GET /webview.html HTTP/1.1\r\nhost: app.localhost:{_w.Port}\r\n\r\n").Status);
        Assert.Equal(200, _w.Get("/webview.html", $"App.LocalHost:{_w.Port}").Status);
    }

    [Fact]
    public void A_Host_header_needs_no_blank_after_its_colon_and_two_of_them_are_400()
    {
        Assert.Equal(200, _w.Send($"GET /webview.html HTTP/1.1\r\nHost:{_w.Host}\r\n\r\n").Status);
        Assert.Equal("17", _w.Send($"GET /webview.html HTTP/1.1\r\nHost:{_w.Host}\r\nUser-Agent:t\r\n\r\n").Header("Content-Length"));
        // The second header alone would be accepted; the request is refused rather than one of the
        // two being picked.
        var twice = _w.Send($"GET /webview.html HTTP/1.1\r\nHost: evil.example:{_w.Port}\r\nHost: {_w.Host}\r\n\r\n");
        Assert.Equal("HTTP/1.1 400 Bad Request", twice.StatusLine);
        Assert.Empty(twice.Body);
        Assert.True(Log.Contains("more than one Host header", LogLevel.Warning));
    }

    [Fact]
    public void Values_of_a_request_are_logged_escaped_on_one_line()
    {
        Log.Clear();
        // Decodes to a line break followed by "[error] forged", which written raw would look like
        // a log entry of its own. The log must show the break as the two characters \n.
        _w.Get("/x%0a%5Berror%5D%20forged");
        _w.Get("/objkt/152/artifact/..%0d%0a%5Berror%5D%20forged/x");
        // Carries an escape character and U+0085, both control characters, which the log must
        // spell as \x1b and \x85.
        _w.Get("/webview.html", "\u001b[2Kevil.example\u0085:1");
        var lines = Log.Lines.Select(l => l.text).Where(t => t.StartsWith("ArtifactWebServer: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, t => t.Contains(@"no file for /x\n[error] forged on ", StringComparison.Ordinal));
        Assert.Contains(lines, t => t.Contains(@"no file for /objkt/152/artifact/..\r\n[error] forged/x on ", StringComparison.Ordinal));
        Assert.Contains(lines, t => t.Contains(@"for Host '\x1b[2Kevil.example\x85:1'", StringComparison.Ordinal));
        Assert.All(lines, t => Assert.DoesNotContain(t, char.IsControl));
    }
}
