/*
 * Downloads previews of the sample world's objkts through a sandbox with a first gateway and one
 * fallback, then checks the cached picture, the thread that wrote it and the gateways that were
 * asked. Objkt puts an objkt's metadata into the cache and empties the log, after which ObjktMedia
 * needs only the id. Downloads reads the gateway attempts back from that log, so what it returns
 * depends on when the log was last cleared. Faults injected into the host make a gateway fail, and
 * workingGateway shows which one the session remembers.
 */
using HenLens.Config;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Tests.Net;

namespace HenLens.Tests.Model;

/// <summary>Previews of the sample world's objkts through the sandbox's two gateways.</summary>
public sealed class PreviewSandboxTests : SandboxTest
{
    public PreviewSandboxTests(SandboxFixture sandbox) : base(sandbox)
    {
        AppSettings.Current.UseFallbackGateways(new[] { sandbox.Host.Urls.IpfsGateway2 });
    }

    string Gateway1 => AppSettings.Current.Hosts.IpfsGateway;
    /// <summary>
    /// Read from the settings at each use, so it needs a fallback list that is not empty.
    /// </summary>
    string Gateway2 => AppSettings.Current.IpfsFallbackGateways[0];

    int Objkt(string awkward) => Objkt(awkward, out _);

    /// <summary>
    /// Finds the id by its name in the sample world, fetches the metadata through the API and saves
    /// it for ObjktMedia to find. Clearing the log comes last, so that Downloads counts only what
    /// the test does afterwards.
    /// </summary>
    int Objkt(string awkward, out ObjktData data)
    {
        int id = (int)_sandbox.World.Objkts[awkward];
        var answer = _world.Await(_world.Api.GetObjktsMetadata(new long[] { id }));
        data = ObjktData.FromJson(answer["data"]["hic_et_nunc_token"][0], "a test")!;
        _world.Cacher.SaveObjktMetadata(data);
        Log.Clear();
        return id;
    }

    (int, int) PreviewSize(int id)
    {
        // Decodes the stored bytes, so the size is that of the picture in the cache and not one
        // that was reported.
        var image = ImageCodec.Decode(_world.Cacher.LoadObjktCacheImage(id, CacheImageType.ZorvThumbnail).data)!;
        return (image.width, image.height);
    }

    List<string> Downloads() => _world.LogTexts().Where(l => l.StartsWith("downloading from ")).ToList();

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    [InlineData("gifPartialFrames")]
    [InlineData("svg")]
    [InlineData("glb")]
    [InlineData("htmlNested")]
    [InlineData("noDisplay")]
    [InlineData("webpThumbnail")]
    [InlineData("transparentPng")]
    [InlineData("exifOrientedJpeg")]
    [InlineData("hugeGif")]
    public void EveryKindOfObjktGetsAPreviewOfTheSizeRule(string awkward)
    {
        int id = Objkt(awkward, out var data);
        // The display image comes first and the thumbnail stands in when that link is empty. The
        // file is fetched here separately, so the expected size comes from the source itself.
        var link = data.displayUri != "" ? data.displayUri : data.thumbnailUri;
        var source = _world.Await(_world.Api.DownloadIpfsData(link));
        var size = ImageCodec.Decode(source.data)!;

        Assert.Equal(PreviewResult.Cached, _world.Await(new ObjktMedia(id).DownloadPreviewImage()));
        Assert.Equal(PreviewMaker.PreviewSize(size.width, size.height), PreviewSize(id));
        Assert.False(_world.Cacher.isImageCacheExist(id, CacheImageType.Display));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("gifPartialFrames")]
    public void ThePreviewIsWrittenToDiskOffTheMainThread(string awkward)
    {
        int id = Objkt(awkward);
        var previewWrites = new List<bool>();
        // The test's own thread is taken as the main thread, and the writer below compares itself
        // with it.
        int mainThread = Environment.CurrentManagedThreadId;
        // The former writer is kept and called by the new one, so the files still reach the cache
        // and the download can end as Cached.
        var write = _world.Cacher.WriteFile;
        _world.Cacher.WriteFile = (path, bytes) =>
        {
            // Only the preview's data file is recorded; other writes pass through uncounted. The
            // lock is there because the writer can be called from other threads.
            if (path.EndsWith(".data", StringComparison.Ordinal) && path.Contains(HicetnuncHelper.cacheTypeToString(CacheImageType.ZorvThumbnail), StringComparison.Ordinal))
                lock (previewWrites) previewWrites.Add(Environment.CurrentManagedThreadId == mainThread);
            write(path, bytes);
        };

        Assert.Equal(PreviewResult.Cached, _world.Await(new ObjktMedia(id).DownloadPreviewImage()));
        // One entry of false means exactly one write, made off the main thread. A second write
        // would fail the test too.
        Assert.Equal(new[] { false }, previewWrites);
    }

    [Fact]
    public void AMissingDisplayImageCachesNothing()
    {
        int id = Objkt("display404");

        Assert.Equal(PreviewResult.DownloadFailed, _world.Await(new ObjktMedia(id).DownloadPreviewImage()));
        Assert.False(_world.Cacher.isImageCacheExist(id, CacheImageType.ZorvThumbnail));
        // Both gateways were asked before giving up.
        Assert.Equal(2, Downloads().Count);
    }

    [Fact]
    public void AWebpThumbnailGetsAPreview()
    {
        int id = Objkt("webpThumbnail", out var data);
        // Objkt has already saved the record, so the emptied display link must be saved again
        // before it leaves the thumbnail as the only choice.
        data.displayUri = "";
        _world.Cacher.SaveObjktMetadata(data);
        var source = ImageCodec.Decode(_world.Await(_world.Api.DownloadIpfsData(data.thumbnailUri)).data)!;

        Assert.Equal(PreviewResult.Cached, _world.Await(new ObjktMedia(id).DownloadPreviewImage()));
        Assert.Equal(PreviewMaker.PreviewSize(source.width, source.height), PreviewSize(id));
    }

    [Theory]
    [InlineData("transparentPng")]
    [InlineData("transparentPngWide")]
    public void TransparentPixelsShowTheCardsSurfaceNotTheColourUnderThem(string awkward)
    {
        int id = Objkt(awkward);

        Assert.Equal(PreviewResult.Cached, _world.Await(new ObjktMedia(id).DownloadPreviewImage()));
        var preview = ImageCodec.Decode(_world.Cacher.LoadObjktCacheImage(id, CacheImageType.ZorvThumbnail).data)!;
        // The corner is fully transparent in the source, bright green underneath.
        var corner = preview.rgba.AsSpan(0, 3).ToArray();
        // Each channel may be off by up to 7, which leaves room for the losses of JPEG. Bright
        // green showing through would miss the backdrop by far more.
        Assert.True(Math.Abs(corner[0] - PreviewMaker.Backdrop.R8) < 8 && Math.Abs(corner[1] - PreviewMaker.Backdrop.G8) < 8
            && Math.Abs(corner[2] - PreviewMaker.Backdrop.B8) < 8, $"corner {corner[0]},{corner[1]},{corner[2]}");
    }

    /// <summary>
    /// Each case pairs a name with one way for a gateway to fail: an error status, a dropped
    /// connection, an empty body or a late answer.
    /// </summary>
    public static TheoryData<string, Fault> DeadGateways => new()
    {
        { "error", Fault.Error(503) },
        { "dropped", Fault.Drop() },
        { "empty", Fault.EmptyBody() },
        { "slow", Fault.Latency(4000) },
    };

    [Theory]
    [MemberData(nameof(DeadGateways))]
    public void ADeadOrSlowGatewayGivesWayToTheNextWhichIsThenTriedFirst(string what, Fault fault)
    {
        // Short enough that the case with a latency of 4000 is given up for the next gateway
        // instead of being waited out.
        AppSettings.Current.Requests.GatewaySwitchSeconds = 1;
        // Both records are fetched before the fault goes in, and each call clears the log, so the
        // lines counted below come from the preview downloads.
        int png = Objkt("png"), jpeg = Objkt("jpeg");
        _sandbox.Host.InjectFault("gateway", fault);

        Assert.Equal(PreviewResult.Cached, _world.Await(new ObjktMedia(png).DownloadPreviewImage()));
        // Each line loses its prefix and is then cut to the length of Gateway1. The comparison
        // with Gateway2 therefore relies on both addresses being equally long.
        Assert.Equal(new[] { Gateway1, Gateway2 }, Downloads().Select(l => l["downloading from ".Length..][..Gateway1.Length]));
        Assert.Contains(_world.LogTexts(), l => l.StartsWith("IPFS gateway " + Gateway1 + " could not deliver") && l.EndsWith("trying " + Gateway2));
        Assert.Equal(Gateway2, _world.Api.workingGateway);

        // The session remembers: the next file goes to the second gateway straight away.
        Log.Clear();
        Assert.Equal(PreviewResult.Cached, _world.Await(new ObjktMedia(jpeg).DownloadPreviewImage()));
        Assert.Single(Downloads());
        Assert.StartsWith("downloading from " + Gateway2, Downloads()[0]);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void WhenTheRememberedGatewayFailsTheFirstOneIsTriedAgain()
    {
        int png = Objkt("png"), jpeg = Objkt("jpeg");
        _sandbox.Host.InjectFault("gateway", Fault.Error(503));
        Assert.Equal(PreviewResult.Cached, _world.Await(new ObjktMedia(png).DownloadPreviewImage()));
        _sandbox.Host.ClearFaults();
        // The roles are now swapped: the remembered second gateway fails and the first is healthy
        // again. The next download asks the second, then the first, which makes two log lines.
        _sandbox.Host.InjectFault("gateway2", Fault.Error(502));
        Log.Clear();

        Assert.Equal(PreviewResult.Cached, _world.Await(new ObjktMedia(jpeg).DownloadPreviewImage()));
        Assert.Equal(2, Downloads().Count);
        Assert.Equal(Gateway1, _world.Api.workingGateway);
    }

    [Fact]
    public void WithOneGatewayADeadOneIsAFailedDownload()
    {
        // With the fallback list empty there is nowhere to switch to, so one attempt ends the
        // download.
        AppSettings.Current.UseFallbackGateways(Array.Empty<string>());
        int id = Objkt("png");
        _sandbox.Host.InjectFault("gateway", Fault.Error(503));

        Assert.Equal(PreviewResult.DownloadFailed, _world.Await(new ObjktMedia(id).DownloadPreviewImage()));
        Assert.Single(Downloads());
        // No gateway has delivered anything, so none is remembered.
        Assert.Null(_world.Api.workingGateway);
    }
}
