/*
 * Logs in to the demo world in a real window, then opens one objkt after another and saves a
 * numbered picture of each state. The local functions share the tour's player: Open loads a page,
 * Download fetches its artifact and waits until it shows, ScrollToEnd moves a tab to its bottom
 * and Shot takes the picture. Work happens only while the player runs frames, so waits are given
 * as conditions with a frame limit and a time limit. The steps are one sequence, and each Open
 * first closes what the one before left.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Testing;
using Xunit.Abstractions;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures of the objkt page in a real window against the demo world: an image objkt on each tab, works of every
/// kind after Download, auctions, a long history, full screen. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection("Engine")]
[Trait("Category", "ScreenshotTour")]
public sealed class ObjktPageScreenshotTour(ITestOutputHelper output)
{
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_the_objkt_page()
    {
        await using var tour = await WindowTour.DemoWorldAsync(output);
        tour.Start();
        var player = tour.Player;

        void Shot(string name)
        {
            // A few frames let the latest change be laid out and drawn before the picture is
            // taken.
            player.Run(3);
            tour.Shot(name);
        }

        tour.LogIn(tour.Host.World.Collector);
        player.Run(200); // the login message goes

        // Returns the page once its data has loaded or its error has shown; the preview gets a
        // further, bounded wait.
        ObjktDataSubView Open(int id)
        {
            var shell = HicetnuncDataManager.Instance;
            while (shell.subViewStack.Count > 0) shell.SubviewClosed();
            player.Run(2);
            shell.OpenObjktSubView(id);
            var page = SceneManager.FindObjectOfType<ObjktDataSubView>()!;
            Assert.True(player.RunUntil(() => page.loadsCompleted > 0 || page.errorSet!.activeSelf, maxFrames: 20000, realTimeoutSeconds: 120), "page " + id);
            var media = page.objkt_image!;
            // The result is not asserted, so a preview that stays away for ten seconds does not
            // stop the tour.
            player.RunUntil(() => media.previewImg!.texture != null, maxFrames: 600, realTimeoutSeconds: 10);
            player.Run(20);
            return page;
        }

        void ScrollToEnd(GameObject tab)
        {
            // The tab was just switched to, and its content needs frames to get its height before
            // a scroll position means anything.
            player.Run(3);
            var scroll = tab.GetComponentInChildren<HenLens.Engine.Ui.ScrollRect>()!;
            // Zero is the bottom of the content and one the top.
            scroll.verticalNormalizedPosition = 0;
        }

        // Three stages are checked in turn: the download task ends, the artifact is in the cache,
        // and the caller's shown condition holds. What counts as shown differs by kind, hence the
        // delegate.
        void Download(ObjktDataSubView page, Func<bool> shown)
        {
            var media = page.objkt_image!;
            media.StartDownloadArtifact();
            Assert.True(player.RunUntil(() => media.downloading!.IsCompleted, maxFrames: 6000, realTimeoutSeconds: 60), "download");
            Assert.True(HicetnuncCacher.Instance.isObjktArtifactExist(page.objkt_image!._objktId), "cached");
            Assert.True(player.RunUntil(shown, maxFrames: 6000, realTimeoutSeconds: 40), "shown");
        }

        var image = Open(152);
        Shot("01-image-info");
        image.SwitchToTab(ObjktDataSubView.MarketTab);
        Shot("02-image-market");
        image.SwitchToTab(ObjktDataSubView.HistoryTab);
        player.RunUntil(() => image.priceChart!.drawsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30);
        Shot("03-image-history");
        Download(image, () => image.objkt_image!.shownKind != null);
        image.SwitchToTab(ObjktDataSubView.ArchiveTab);
        Shot("04-image-archive-after-download");

        var html = Open(156);
        Download(html, () => html.objkt_image!.webviewCanvas!.framesShown > 2);
        player.Run(60);
        Shot("05-html-running");
        var web = html.objkt_image!.webviewCanvas!;
        // Counted before the click, so the wait below sees only frames that follow it.
        int before = web.framesShown;
        var r = web.transform.screenRect;
        // A point five percent in from the top left corner: a view at 100, 200 that measures 400
        // by 300 is pressed at 120, 215.
        var at = new System.Numerics.Vector2(r.x + r.width * 0.05f, r.y + r.height * 0.05f);
        // Press and current position are equal, so the pointer has not moved and the pair reads as
        // a click.
        var press = new HenLens.Engine.Ui.PointerEventData { position = at, pressPosition = at };
        web.OnPointerDown(press);
        web.OnPointerUp(press);
        player.RunUntil(() => web.framesShown > before + 3, maxFrames: 600, realTimeoutSeconds: 10);
        player.Run(30);
        Shot("06-html-after-click");

        var video = Open(184);
        // Waiting for more than twenty frames shows that the video advances and has not stopped at
        // its first picture.
        Download(video, () => video.objkt_image!._video!.framesShown > 20);
        Shot("07-video-playing");
        video.objkt_image!.ToggleFullScreen();
        player.Run(30);
        Shot("08-video-full-screen");
        // Leaves full screen again before the next objkt is opened.
        video.objkt_image.ToggleFullScreen();

        var svg = Open(155);
        Download(svg, () => svg.objkt_image!.webviewCanvas!.framesShown > 1);
        player.Run(60);
        Shot("09-svg");

        var model = Open(157);
        Download(model, () => model.objkt_image!.modelView!.isLoaded);
        player.Run(90);
        Shot("10-model");
        model.SwitchToTab(ObjktDataSubView.MarketTab);
        ScrollToEnd(model.tab_market!);
        Shot("11-dutch-auction-market");

        var english = Open(154);
        english.SwitchToTab(ObjktDataSubView.MarketTab);
        ScrollToEnd(english.tab_market!);
        Shot("12-english-auction-market");

        int busyId;
        using (var db = tour.Host.OpenDatabase())
        {
            var query = db.CreateCommand();
            // Picks the token with the most rows in the trade table, so the history is long
            // whatever ids the demo world holds.
            query.CommandText = "SELECT token_id FROM hic_et_nunc_trade GROUP BY token_id ORDER BY COUNT(*) DESC LIMIT 1";
            busyId = Convert.ToInt32(query.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        var busy = Open(busyId);
        busy.SwitchToTab(ObjktDataSubView.HistoryTab);
        // Asserted here, unlike for the first image, because the chart is the point of this
        // picture.
        Assert.True(player.RunUntil(() => busy.priceChart!.drawsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30), "chart");
        Shot("13-many-sales-history");
        busy.objkt_image!.ToggleFullScreen();
        Shot("14-image-full-screen");
    }
}
