/*
 * Drives a real window through the tiny sample world and saves numbered pictures of media panels.
 * The main test logs in once per window size, then for each key in the list opens the page, makes
 * sure the work is shown, waits until it visibly plays, and takes it on the page and full screen.
 * The second test swaps a damaged file in under an open page and pictures the refusal. Waits that
 * are asserted stop the tour, while the waits for playing are not, so a slow work is still
 * pictured.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Web;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Testing;
using HenLens.Tests.Screens;
using Xunit.Abstractions;

namespace HenLens.Tests.Detail;

/// <summary>
/// Pictures in a real window of the media artist's works, one of every kind, each on its page playing and then full
/// screen, at a phone's and a laptop's window size, and a damaged GIF refused. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection(Serial.Display)]
[Trait("Category", "ScreenshotTour")]
public sealed class KindsPlayingScreenshotTour(ITestOutputHelper output)
{
    /// <summary>
    /// Keys into the sample world's Objkts, in picture order: wideDisplay becomes 01 and dracoModel
    /// 16. A key put in the middle renumbers every picture after it.
    /// </summary>
    static readonly string[] Works =
    [
        "wideDisplay", "hugeGif", "apng", "animatedWebp", "videoWithSound", "webm", "mp3", "wav", "ogg", "flac",
        "pdf", "svg", "htmlNested", "glb", "meshoptModel", "dracoModel",
    ];

    /// <summary>
    /// Each row is a tour of its own, and its size goes into the file names
    /// (kinds-540x960-01-wideDisplay), so the two rows do not overwrite each other's pictures.
    /// </summary>
    [WindowTheory(RequiresVariable = "HENLENS_SCREENSHOTS")]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public async Task Every_kind_playing_and_full_screen(int width, int height)
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start(width, height);
        var player = tour.Player;
        var shell = HicetnuncDataManager.Instance;
        var size = width + "x" + height;
        tour.LogIn(tour.Host.World.MediaArtist);
        player.RunFor(3);
        shell.SwitchToView(MenuCatalog.CreationViewName);
        player.RunFor(6);
        tour.Shot($"kinds-{size}-00-cards");

        int n = 1;
        foreach (var key in Works)
        {
            while (shell.subViewStack.Count > 0) shell.SubviewClosed();
            player.Run(2);
            var page = ObjktPages.Open(player, tour.Host.World.Objkts[key], maxFrames: 6000, realTimeoutSeconds: 30);
            var media = page.objkt_image!;
            Assert.True(player.RunUntil(() => media.downloadBtn!.activeSelf || media.shownKind != null, maxFrames: 3000, realTimeoutSeconds: 20), key);
            // A work may already be shown when its page opens. The wait above accepts either
            // state, and only a work not yet shown is downloaded.
            if (media.shownKind == null) media.StartDownloadArtifact();
            Assert.True(player.RunUntil(() => media.shownKind != null, maxFrames: 6000, realTimeoutSeconds: 30), key + " shown");
            // The result is not asserted: when the limits run out, the picture is taken of
            // whatever stands there.
            player.RunUntil(() => Playing(media), maxFrames: 6000, realTimeoutSeconds: 20);
            player.RunFor(1);
            ShowBar(tour, media);
            tour.Shot($"kinds-{size}-{n:00}-{key}");
            if (key == "pdf")
            {
                media.pdfPager!.Next();
                player.RunUntil(() => media.pdfPager.page == 1 && media.pdfPager.rendering is null or { IsCompleted: true }, maxFrames: 3000, realTimeoutSeconds: 20);
                player.RunFor(0.5);
                tour.Shot($"kinds-{size}-{n:00}-{key}-page-2");
            }
            media.ToggleFullScreen();
            player.RunFor(1.5);
            player.RunUntil(() => Playing(media), maxFrames: 6000, realTimeoutSeconds: 20);
            player.RunFor(0.5);
            ShowBar(tour, media);
            tour.Shot($"kinds-{size}-{n:00}-{key}-full-screen");
            // Leaves full screen again, so that the page is closed from its ordinary layout when
            // the next round begins.
            media.ToggleFullScreen();
            player.Run(10);
            n++;
        }
    }

    // A GIF of which nothing decodes, refused over its preview.
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task A_damaged_gif_refused()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start();
        var player = tour.Player;
        var shell = HicetnuncDataManager.Instance;
        tour.LogIn(tour.Host.World.Collector);
        player.RunFor(2);
        var cid = tour.Host.AddContent(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "GifSuite", "max-codes.gif")), "image/gif");
        var page = ObjktPages.Open(player, tour.Host.World.Objkts["gifPartialFrames"], maxFrames: 6000, realTimeoutSeconds: 30);
        var media = page.objkt_image!;
        Assert.True(player.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20));
        // The page has opened with the work's own preview by now. Changing the address before the
        // download starts makes only the file the damaged one.
        media.objktData!.artifactUri = "ipfs://" + cid;
        media.StartDownloadArtifact();
        Assert.True(player.RunUntil(() => media.panelMessageSet!.activeSelf, maxFrames: 6000, realTimeoutSeconds: 30));
        player.RunFor(1);
        tour.Shot("kinds-540x960-damaged-gif");
    }

    /// <summary>
    /// Tells whether there is something worth a picture, kind by kind. A 3D work also counts once
    /// it shows a message other than the loading one, so a refused model ends the wait at once.
    /// Sound must have passed half a second. Still and animated pictures, and a panel with nothing
    /// shown, count straight away.
    /// </summary>
    static bool Playing(ObjktFullImage media) => media.shownKind switch
    {
        ObjktMediaType.VideoMp4 => media._video!.frameIndex >= 0,
        ObjktMediaType.Svg or ObjktMediaType.Html => media.webviewCanvas!.state == WebViewState.Ready && media.webviewCanvas.texture != null,
        ObjktMediaType.Gltf => media.modelView!.isLoaded || media.modelView.message is not (null or ModelView.LoadingMessage),
        ObjktMediaType.Pdf => media.pdfPager!.texture != null,
        var k when k != null && HicetnuncHelper.IsSound(k.Value) => media._sound!.time > 0.5,
        _ => true,
    };

    // The playback bar up, as the pointer over the picture brings it.
    static void ShowBar(WindowTour tour, ObjktFullImage media)
    {
        // The pattern also covers a panel without a bar; a bar with no player attached is left
        // alone.
        if (media.playbackBar is { player: not null } bar) bar.Reveal();
        tour.Player.Run(3);
    }
}
