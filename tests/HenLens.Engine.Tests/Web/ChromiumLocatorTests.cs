/*
 * Feeds ChromiumLocator.Find a requested path, a PATH value and a made-up set of existing files,
 * so the search order is checked without touching the disk.
 */
using HenLens.Engine.Web;

namespace HenLens.Engine.Tests.Web;

public sealed class ChromiumLocatorTests
{
    /// <summary>
    /// In the snap row, chromium wins over google-chrome although its folder comes later on PATH.
    /// The requested path is returned even though it is not among the present files, and with
    /// nothing present the Debian path is the answer.
    /// </summary>
    [Theory]
    // Debian's place first; the other distributions' names on PATH; the variable over all.
    [InlineData(null, "/usr/bin", "/usr/lib/chromium/chromium,/usr/bin/chromium", "/usr/lib/chromium/chromium")]
    [InlineData(null, "/usr/local/bin:/usr/bin", "/usr/bin/chromium-browser", "/usr/bin/chromium-browser")]
    [InlineData(null, "/usr/bin:/snap/bin", "/snap/bin/chromium,/usr/bin/google-chrome", "/snap/bin/chromium")]
    [InlineData(null, "/usr/bin", "/usr/bin/google-chrome-stable", "/usr/bin/google-chrome-stable")]
    [InlineData("/opt/chrome/chrome", "/usr/bin", "/usr/bin/chromium", "/opt/chrome/chrome")]
    [InlineData(null, "/usr/bin", "", "/usr/lib/chromium/chromium")]
    [InlineData(null, null, "", "/usr/lib/chromium/chromium")]
    public void Finds_the_first_chromium_there_is(string? asked, string? path, string present, string expected)
    {
        // Dropping empty entries turns "" into an empty set, meaning that no browser exists.
        var files = present.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(expected, ChromiumLocator.Find(asked, path, files.Contains));
    }
}
