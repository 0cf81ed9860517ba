using HenLens.Detail;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>A GIF work on the objkt page whose file is damaged past showing anything; headless.</summary>
public sealed class ObjktPageGifTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    Player P => _app.Player;

    ObjktFullImage Open(long id)
    {
        return ObjktPages.Open(P, id).objkt_image!;
    }

    // A suite GIF whose LZW codes start at 12 bits: the codec decodes none of it.
    [Fact]
    public void A_gif_of_which_nothing_decodes_is_refused_in_plain_words_with_the_browser_offered()
    {
        _app.LogIn(_app.Host.World.Collector);
        long id = _app.Host.World.Objkts["gifPartialFrames"];
        var cid = _app.Host.AddContent(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "GifSuite", "max-codes.gif")), "image/gif");
        var media = Open(id);
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        // The work's file is the damaged one.
        media.objktData!.artifactUri = "ipfs://" + cid;
        _app.Click(media.downloadBtn!);
        Assert.True(P.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30), "the download did not end");
        Assert.True(P.RunUntil(() => media.panelMessageSet!.activeSelf, maxFrames: 6000, realTimeoutSeconds: 30), "no refusal");
        Assert.Equal("This GIF image is damaged and cannot be shown", media.panelMessage!.text);
        Assert.True(media.openInBrowserBtn!.activeSelf);
        Assert.Null(media.shownKind);
        Assert.Null(GifPlayer.Find(id + "_artifact"));
    }
}
