/*
 * Opens works on the objkt page in a real window, downloads them and takes pictures while they
 * play. The local function OpenAndDownload does the common part and returns once the caller's own
 * condition says the work is on show. The tour logs in first and then goes through one window in
 * order, so each work starts by closing the page of the one before.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Testing;
using Xunit.Abstractions;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures of works playing on the objkt page in a real window against the tiny world: the big GIF on two of
/// its frames and a sound work over its cover. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection("Engine")]
[Trait("Category", "ScreenshotTour")]
public sealed class MediaPlayScreenshotTour(ITestOutputHelper output)
{
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_works_playing()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start();
        var player = tour.Player;
        tour.LogIn(tour.Host.World.Collector);
        player.Run(200);

        // Waits in turn for the page data, the download button, the finished download and the
        // caller's condition. Each wait carries the name of the work, so a timeout tells which
        // step got stuck.
        ObjktFullImage OpenAndDownload(string name, Func<ObjktFullImage, bool> shown)
        {
            var shell = HicetnuncDataManager.Instance;
            while (shell.subViewStack.Count > 0) shell.SubviewClosed();
            player.Run(2);
            shell.OpenObjktSubView(tour.Host.World.Objkts[name]);
            var page = SceneManager.FindObjectOfType<ObjktDataSubView>()!;
            Assert.True(player.RunUntil(() => page.loadsCompleted > 0, maxFrames: 20000, realTimeoutSeconds: 60), name);
            var media = page.objkt_image!;
            Assert.True(player.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 6000, realTimeoutSeconds: 30), name + " download button");
            media.StartDownloadArtifact();
            Assert.True(player.RunUntil(() => media.downloading!.IsCompleted, maxFrames: 6000, realTimeoutSeconds: 60), name + " download");
            Assert.True(player.RunUntil(() => shown(media), maxFrames: 6000, realTimeoutSeconds: 40), name + " shown");
            return media;
        }

        // Find gives null until the player exists, and null >= 0 is false, so the wait simply goes
        // on.
        var gif = OpenAndDownload("hugeGif", m => GifPlayer.Find(m._objktId + "_artifact")?.currentFrame >= 0);
        var gifPlayer = GifPlayer.Find(gif._objktId + "_artifact")!;
        tour.Shot("play-01-gif-first-frame");
        int first = gifPlayer.currentFrame;
        player.RunUntil(() => gifPlayer.currentFrame != first, maxFrames: 600, realTimeoutSeconds: 10);
        player.Run(2);
        tour.Shot("play-02-gif-next-frame");

        // Half a second of progress shows that the sound is really running before the picture is
        // taken.
        var sound = OpenAndDownload("mp3", m => m._sound!.time > 0.5);
        player.Run(2);
        tour.Shot("play-03-sound-playing");
        Assert.True(sound._sound!.isPlaying);
    }
}
