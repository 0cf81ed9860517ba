using System.Text;
using HenLens.Engine;
using HenLens.TestSupport;

namespace HenLens.Tests.Net;

/// <summary>An archive from a node that announces one size and sends less is not handed on as a work.</summary>
public sealed class ArchiveLengthTests
{
    const string Tar = "HTTP/1.1 200 OK\r\nContent-Type: application/x-tar\r\nTransfer-Encoding: chunked\r\nX-Stream-Output: 1\r\n";

    public static TheoryData<string, int, bool> Replies => new()
    {
        // the headers besides the type, the bytes sent (chunked), handed on
        { "X-Content-Length: 1000\r\n", 3072, true },    // a node counts the files only: the archive is larger
        { "X-Content-Length: 3072\r\n", 3072, true },
        { "X-Content-Length: 204800\r\n", 202240, false }, // a stream that ends short of its files' size
        { "", 3072, true },                               // nothing announced: the archive's own end decides
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void An_archive_shorter_than_its_announced_length_is_not_handed_on(string headers, int sent, bool kept)
    {
        var body = Enumerable.Repeat((byte)'t', sent).ToArray();
        using var server = RawHttpServer.Replying(Tar + headers + "\r\n", TimeSpan.Zero, RawHttpServer.Chunk(body), RawHttpServer.Chunk([]));
        using var world = new NetWorld(NetWorld.AllAt(server.BaseUrl));

        var archive = world.Await(world.Api.DownloadIpfsSourceData("QmCut", null));

        Assert.Equal(kept ? sent : 0, archive.data.Length);
        Assert.Equal(!kept, world.LogTexts().Any(l => l.StartsWith("Artifact archive incomplete, not kept: ", StringComparison.Ordinal)
                                                      && l.EndsWith($"{sent} bytes arrived for 204800 bytes of announced content", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_content_length_that_is_not_met_is_not_handed_on()
    {
        var body = Encoding.ASCII.GetBytes(new string('t', 2048));
        using var server = RawHttpServer.Replying("HTTP/1.1 200 OK\r\nContent-Type: application/x-tar\r\nContent-Length: 4096\r\n\r\n", TimeSpan.Zero, body);
        using var world = new NetWorld(NetWorld.AllAt(server.BaseUrl));

        var archive = world.Await(world.Api.DownloadIpfsSourceData("QmCut", null));

        Assert.Empty(archive.data);
    }
}
