using HenLens.Testing;
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Net;
using HenLens.Tests.Net;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>The objkt page with a video work, against the demo world (the tiny one has no clips).</summary>
[Collection(Serial.Ffmpeg)]
public sealed class ObjktPageVideoTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>, IDisposable
{
    const int VideoObjkt = 184;

    readonly AppRun _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_cached_video_cut_in_its_first_pictures_says_it_could_not_be_played_on_the_page_and_full_screen()
    {
        AppRun.UseHosts(sandbox.Hosts);
        HenUserData.Downloader = new HenUserDataComposer();
        _app.Start();
        var player = _app.Player;
        var login = AppRun.Shell.Login(sandbox.World.Collector);
        Assert.True(player.RunUntil(() => login.IsCompleted, maxFrames: 6000, realTimeoutSeconds: 30));
        AppRun.Shell.OpenObjktSubView(VideoObjkt);
        var page = _app.Get<ObjktDataSubView>();
        Assert.True(player.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames: 6000, realTimeoutSeconds: 30));
        var media = page.objkt_image!;
        Assert.True(player.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Click(media.downloadBtn!, 6);
        Assert.True(player.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 20000, realTimeoutSeconds: 60));
        Assert.True(player.RunUntil(() => media._video!.framesShown > 0, maxFrames: 6000, realTimeoutSeconds: 30));
        page.BackButton();
        player.Run(40);
        // The kept file is damaged on disk: its first pictures cut off.
        var path = HicetnuncCacher.Instance.GetObjktArtifactPath(VideoObjkt);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length * 15 / 100).ToArray());

        AppRun.Shell.OpenObjktSubView(VideoObjkt);
        page = _app.Get<ObjktDataSubView>();
        Assert.True(player.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames: 6000, realTimeoutSeconds: 30));
        var video = page.objkt_image!._video!;
        Assert.True(player.RunUntil(() => video.message != null, maxFrames: int.MaxValue, realTimeoutSeconds: 20), "the stalled decoder was never stopped");

        Assert.Equal(VideoPlayer.StalledMessage, video.message);
        Assert.Empty(video.processIds);
        player.Run(2);
        Assert.True(_app.Shows(VideoPlayer.StalledMessage));
        page.objkt_image!.ToggleFullScreen();
        player.Run(3);
        Assert.True(page.objkt_image.isFullScreen);
        Assert.True(_app.Shows(VideoPlayer.StalledMessage));
    }

    [Fact]
    public void Delete_while_a_video_plays_keeps_it_playing_until_the_page_closes()
    {
        AppRun.UseHosts(sandbox.Hosts);
        HenUserData.Downloader = new HenUserDataComposer();
        _app.Start();
        var player = _app.Player;
        var login = AppRun.Shell.Login(sandbox.World.Collector);
        Assert.True(player.RunUntil(() => login.IsCompleted, maxFrames: 6000, realTimeoutSeconds: 30));
        AppRun.Shell.OpenObjktSubView(VideoObjkt);
        var page = _app.Get<ObjktDataSubView>();
        Assert.True(player.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames: 6000, realTimeoutSeconds: 30));
        var media = page.objkt_image!;
        Assert.True(player.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Click(media.downloadBtn!, 6);
        Assert.True(player.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 20000, realTimeoutSeconds: 60));
        var video = media._video!;
        Assert.True(player.RunUntil(() => video.framesShown > 5, maxFrames: 6000, realTimeoutSeconds: 30), "the video did not play: " + media.shownKind);
        Assert.Equal(ObjktMediaType.VideoMp4, media.shownKind);

        _app.Click(media.deleteBtnSet!, 6);
        _app.Click(media.deleteConfirmSet!.Find("ConfirmDeleteButton")!, 6);
        Assert.False(HicetnuncCacher.Instance.isObjktArtifactExist(VideoObjkt));
        Assert.True(media.downloadBtn!.activeSelf);
        long shown = video.framesShown;
        Assert.True(player.RunUntil(() => video.framesShown > shown + 5, maxFrames: 6000, realTimeoutSeconds: 30), "the video stopped with the delete");
        Assert.Same(video.target, media.previewImg);

        page.BackButton();
        player.Run(40);
        Assert.False(page.IsAlive);
        Assert.False(video.isPrepared);
    }
}
