/*
 * Checks the table that LoadMimeMappings builds and the lookup that MimeMappings.For does in it by
 * file name. The table is loaded once for the class and the cases only read it. One test goes from
 * file names to types, the other checks the form of the keys that the lookup relies on.
 */
using HenLens.Server;

namespace HenLens.Tests.Server;

public sealed class MimeMappingTests
{
    static readonly Dictionary<string, string> Map = ArtifactHttpServer.LoadMimeMappings();

    /// <summary>
    /// Names in upper case must find the lower-case keys, as a.HTM finds .htm. A name without an
    /// extension gets application/octet-stream instead of an error.
    /// </summary>
    [Theory]
    [InlineData("index.html", "text/html")]
    [InlineData("a.HTM", "text/html")]
    [InlineData("page.shtml", "text/html")]
    [InlineData("s.css", "text/css")]
    [InlineData("sketch.js", "application/x-javascript")]
    [InlineData("feed.rss", "text/xml")]
    [InlineData("IMG.PNG", "image/png")]
    [InlineData("p.jpeg", "image/jpeg")]
    [InlineData("art.svg", "image/svg+xml")]
    [InlineData("clip.mp4", "video/mp4")]
    [InlineData("clip.MOV", "video/quicktime")]
    [InlineData("song.mp3", "audio/mpeg")]
    [InlineData("x.war", "application/java-archive")]
    [InlineData("c.pem", "application/x-x509-ca-cert")]
    [InlineData("t.tk", "application/x-tcl")]
    [InlineData("module.mjs", "text/javascript")]
    [InlineData("engine.wasm", "application/wasm")]
    [InlineData("data.json", "application/json")]
    [InlineData("p.webp", "image/webp")]
    [InlineData("p.AVIF", "image/avif")]
    [InlineData("f.woff", "font/woff")]
    [InlineData("f.woff2", "font/woff2")]
    [InlineData("f.ttf", "font/ttf")]
    [InlineData("f.otf", "font/otf")]
    [InlineData("scene.glb", "model/gltf-binary")]
    [InlineData("scene.gltf", "model/gltf+json")]
    [InlineData("loop.wav", "audio/wav")]
    [InlineData("loop.ogg", "audio/ogg")]
    [InlineData("clip.webm", "video/webm")]
    [InlineData("feed.xml", "text/xml")]
    [InlineData("table.csv", "text/csv")]
    [InlineData("font.eot", "application/octet-stream")]
    [InlineData("noextension", "application/octet-stream")]
    public void Type_by_extension_in_lower_case(string file, string type) => Assert.Equal(type, MimeMappings.For(Map, file));

    [Fact]
    public void Every_key_is_a_lower_case_extension_with_its_dot()
    {
        // The count is exact, so a type added to or taken from the table has to be counted here
        // too.
        Assert.Equal(81, Map.Count);
        Assert.All(Map.Keys, k => Assert.Matches("^\\.[a-z0-9]+$", k));
    }
}
