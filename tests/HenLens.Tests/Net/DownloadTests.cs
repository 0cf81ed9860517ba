using System.Text;
using HenLens.Engine;
using HenLens.Sandbox;
using HenLens.Model;

namespace HenLens.Tests.Net;

/// <summary>Gateway, node API, avatar service and account indexer downloads against the sandbox.</summary>
public sealed class DownloadTests(SandboxFixture sandbox) : SandboxTest(sandbox)
{

    /// <summary>
    /// Drops a closing slash and the "/ipfs" part of the configured gateway, so that the tests can
    /// add "/ipfs/" and an id themselves whichever form the setting has.
    /// </summary>
    string Gateway => _sandbox.Hosts.IpfsGateway.TrimEnd('/').Replace("/ipfs", "");

    /// <summary>
    /// Asks the API for the artist's metadata, which writes log lines of its own. They are cleared
    /// before the return because callers compare the log exactly.
    /// </summary>
    string BigArtistIdenticon()
    {
        var holder = _world.Await(_world.Api.GetUserMetadataHicdex(_sandbox.World.BigArtist))["data"]["hic_et_nunc_holder"][0];
        var identicon = holder["metadata"]["identicon"].text;
        Assert.StartsWith("ipfs://", identicon);
        Log.Clear();
        return identicon;
    }

    /// <summary>
    /// Compares the first four bytes of the PNG signature; the length test comes first and keeps
    /// the indexing in range.
    /// </summary>
    static bool IsPng(byte[] data) => data.Length > 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G';

    [Fact]
    public void An_ipfs_logo_comes_from_the_gateway()
    {
        var logo = BigArtistIdenticon();
        var image = _world.Await(_world.Api.DownloadUserLogo(new HenUserData { address = _sandbox.World.BigArtist, logo = logo }));
        Assert.StartsWith("image/", image.contentType);
        Assert.NotEmpty(image.data);
        // The range cuts off the seven characters of the scheme and leaves the id with any path
        // after it.
        var url = Gateway + "/ipfs/" + logo["ipfs://".Length..];
        Assert.Equal(new[] { "downloading from " + url, $"download status: Success  {image.contentType}  {image.data.Length}" }, _world.LogTexts());
    }

    /// <summary>
    /// The web address must be logged by its own single status line, without the "downloading from"
    /// line of the ipfs case. The empty logo leaves only the account's address to ask the avatar
    /// service with.
    /// </summary>
    [Fact]
    public void A_web_address_logo_is_fetched_unchanged_and_an_empty_logo_from_the_avatar_service()
    {
        var url = Gateway + "/ipfs/" + BigArtistIdenticon()["ipfs://".Length..];
        var byUrl = _world.Await(_world.Api.DownloadUserLogo(new HenUserData { address = "tz1x", logo = url }));
        Assert.NotEmpty(byUrl.data);
        Assert.Equal($"download logo status: Success  {byUrl.contentType}  {byUrl.data.Length}", Assert.Single(_world.LogTexts()));

        var avatar = _world.Await(_world.Api.DownloadUserLogo(new HenUserData { address = _sandbox.World.UnknownAddress, logo = "" }));
        Assert.Equal("image/png", avatar.contentType);
        Assert.True(IsPng(avatar.data));
    }

    [Fact]
    public void A_logo_of_four_characters_is_not_an_ipfs_link_and_fails_as_an_address()
    {
        var image = _world.Await(_world.Api.DownloadUserLogo(new HenUserData { address = "tz1x", logo = "ipfs" }));
        Assert.Empty(image.data);
        Assert.Equal("", image.contentType);
        Assert.StartsWith("download logo status: ConnectionError  ", Assert.Single(_world.LogTexts()));
    }

    [Fact]
    public void An_account_without_metadata_gives_only_the_address_and_no_metadata()
    {
        var unknown = _sandbox.World.UnknownAddress;
        var a = _world.Await(_world.Api.GetUserMetadataTzkt(unknown));
        Assert.Equal($"{{\"address\":\"{unknown}\",\"hasMetadata\":false}}", a.ToString());
        // The log shortens the address to its first and last five characters: "tz1abcdefghij"
        // would read "tz1ab...fghij".
        Assert.Contains("User [" + unknown[..5] + "..." + unknown[^5..] + "] has no metadata", _world.LogTexts());

        var known = _world.Await(_world.Api.GetUserMetadataTzkt(_sandbox.World.Collector));
        Assert.True(known["hasMetadata"].AsBool);
        Assert.Equal("Aurora", known["alias"].text);
        Assert.Equal(_sandbox.World.Collector, known["address"].text);
        Assert.Contains("Get user metadata finished!", _world.LogTexts());
    }

    /// <summary>
    /// An error status and a dropped connection must both read as no metadata. The last call
    /// succeeds for the same account, so a failure is not remembered.
    /// </summary>
    [Fact]
    public void The_account_indexer_failing_reads_as_no_metadata()
    {
        _sandbox.Host.InjectFault("accounts", Fault.Error(502, count: 1));
        var a = _world.Await(_world.Api.GetUserMetadataTzkt(_sandbox.World.Collector));
        Assert.False(a["hasMetadata"].AsBool);
        _sandbox.Host.InjectFault("accounts", Fault.Drop(count: 1));
        Assert.False(_world.Await(_world.Api.GetUserMetadataTzkt(_sandbox.World.Collector))["hasMetadata"].AsBool);
        Assert.True(_world.Await(_world.Api.GetUserMetadataTzkt(_sandbox.World.Collector))["hasMetadata"].AsBool);
    }

    [Fact]
    public void An_archive_streams_from_the_node_api_into_the_progress_bar()
    {
        var objkt = (int)_sandbox.World.Objkts["htmlNested"];
        var artifact = _world.Await(_world.Api.GetObjktsMetadata(new long[] { objkt }))["data"]["hic_et_nunc_token"][0]["artifact_uri"].text;
        // The slowed answer makes the download last over several frames, so the bar can be seen
        // moving.
        _sandbox.Host.InjectFault("node", Fault.Trickle(64 * 1024, count: 1));
        var bar = new GameObject("Bar");
        // Starts at 5, outside the range of a progress value, so frames before the first update
        // can be told apart and left out below.
        bar.transform.localScale = new System.Numerics.Vector2(5, 5);
        var seen = new List<float>();
        var task = _world.Api.DownloadIpfsSourceData(artifact, bar.transform);
        // The condition runs once per check and also records the bar's width, which gives the
        // series examined below.
        Assert.True(_world.Player.RunUntil(() => { seen.Add(bar.transform.localScale.X); return task.IsCompleted; }, maxFrames: 100000, realTimeoutSeconds: 30));
        var archive = _world.Await(task);

        Assert.Equal("application/x-tar", archive.contentType);
        // A tar header carries this mark at offset 257.
        Assert.Equal("ustar", Encoding.ASCII.GetString(archive.data, 257, 5));
        Assert.Equal(1f, bar.transform.localScale.Y);
        var moved = seen.Where(x => x != 5).ToList();
        Assert.True(moved.Distinct().Count() > 1, "the bar never moved between frames");
        // Equal to its own sorted copy, so the bar never went back.
        Assert.Equal(moved.OrderBy(x => x), moved);
        Assert.InRange(moved[^1], 0.01f, 1f);
        Assert.Contains($"download status: Success  application/x-tar  {archive.data.Length}", _world.LogTexts());
    }

    /// <summary>
    /// One case removes the node API from the settings and the other makes it answer with an error;
    /// both must end in the same request to the gateway for a tar. The archive is then unpacked to
    /// show that it holds a usable index.html, at whatever depth.
    /// </summary>
    [Theory]
    [InlineData("no node API")]
    [InlineData("node API failing")]
    public void Without_a_working_node_API_an_interactive_work_comes_as_the_gateways_tar_and_unpacks_safely(string node)
    {
        var objkt = _sandbox.World.Objkts["htmlNested"];
        var artifact = _world.Await(_world.Api.GetObjktsMetadata(new[] { objkt }))["data"]["hic_et_nunc_token"][0]["artifact_uri"].text;
        if (node == "no node API") HenLens.Config.AppSettings.Current.Hosts.IpfsNodeApi = "";
        else _sandbox.Host.InjectFault("node", Fault.Error(502, count: 1));
        Log.Clear();
        // Passing null runs the download without a progress bar.
        var archive = _world.Await(_world.Api.DownloadIpfsSourceData(artifact, null));

        Assert.Equal("application/x-tar", archive.contentType);
        Assert.Contains("downloading from " + Gateway + "/ipfs/" + artifact["ipfs://".Length..] + "?format=tar", _world.LogTexts());
        var folder = HenLens.Testing.TestHarness.NewFolder("henlens-gateway-tar-");
        try
        {
            var file = Path.Combine(folder, "work.tar");
            File.WriteAllBytes(file, archive.data);
            ArtifactArchive.Unpack(file, Path.Combine(folder, "work"), ArtifactArchiveLimits.Default);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(folder, "work"), "index.html", SearchOption.AllDirectories));
        }
        finally
        {
            HenLens.Testing.TestHarness.DeleteFolder(folder);
        }
    }

    [Fact]
    public void A_json_document_comes_from_the_gateway_and_a_failed_one_is_no_value()
    {
        var holder = _world.Await(_world.Api.GetUserMetadataHicdex(_sandbox.World.BigArtist))["data"]["hic_et_nunc_holder"][0];
        var file = holder["metadata_file"].text;
        var doc = _world.Await(_world.Api.DownloadIpfsJsonData(file));
        Assert.True(doc.IsObject);
        Assert.Contains("loading json from IPFS: " + Gateway + "/ipfs/" + file["ipfs://".Length..], _world.LogTexts());
        // The same document loaded a moment ago, so the missing value shows that the second call
        // asked again and that an empty body counts as a failure.
        _sandbox.Host.InjectFault("gateway", Fault.EmptyBody(count: 1));
        Assert.True(_world.Await(_world.Api.DownloadIpfsJsonData(file)).IsNoValue);
    }
}
