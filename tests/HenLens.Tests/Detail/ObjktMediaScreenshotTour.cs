/*
 * Walks one window through four objkt pages and saves six numbered pictures. Local functions open
 * a page, download its work and close the page again, and each page is closed before the next
 * opens. Only arrival is asserted; how the pictures look is left to whoever views them.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Shell;
using HenLens.Testing;
using HenLens.Tests.Screens;
using Xunit.Abstractions;

namespace HenLens.Tests.Detail;

/// <summary>
/// Pictures of the objkt page's media panel in a real window against the tiny sample world: a GIF playing (two
/// moments), a 3D work, the Delete question, and objkts without a preview. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection(Serial.Display)]
[Trait("Category", "ScreenshotTour")]
public sealed class ObjktMediaScreenshotTour(ITestOutputHelper output)
{
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_the_objkt_media_panel()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start();
        var player = tour.Player;
        var shell = HicetnuncDataManager.Instance;
        tour.LogIn(tour.Host.World.Collector);
        player.Run(20);

        ObjktDataSubView Open(int id) => ObjktPages.Open(player, id, maxFrames: 6000, realTimeoutSeconds: 30);

        void Download(ObjktFullImage media)
        {
            Assert.True(player.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20));
            media.StartDownloadArtifact();
            // Both conditions are needed: a download can end with nothing shown, and that must
            // fail here instead of giving an empty picture.
            Assert.True(player.RunUntil(() => media.downloading is { IsCompleted: true } && media.shownKind != null, maxFrames: 6000, realTimeoutSeconds: 30));
        }

        void Close(ObjktDataSubView page)
        {
            page.BackButton();
            player.Run(40);
        }

        var gif = Open(154);
        Download(gif.objkt_image!);
        player.Run(10);
        tour.Shot("media-1-gif");
        // Lets the GIF move on between the two pictures; nothing checks that they differ.
        player.Run(45);
        tour.Shot("media-2-gif-later");
        gif.objkt_image!.AskDeleteArtifact();
        player.Run(5);
        tour.Shot("media-3-delete-question");
        // Answers the question with no, so the page closes without it and the cached file is not
        // deleted by this tour.
        gif.objkt_image.KeepArtifact();
        Close(gif);

        var model = Open(157);
        Download(model.objkt_image!);
        // Either outcome is pictured: the model, or the message that it cannot be shown. Still
        // loading when the limits run out fails the tour.
        Assert.True(player.RunUntil(() => model.objkt_image!.modelView!.isLoaded || model.objkt_image.modelView.message == ModelView.CannotShowMessage, maxFrames: 3000, realTimeoutSeconds: 20));
        player.Run(30);
        tour.Shot("media-4-3d-work");
        Close(model);

        foreach (var id in new[] { 159, 160 })
        {
            var page = Open(id);
            player.Run(60);
            // Carries the numbering on after media-4: 159 - 154 gives 5 and 160 - 154 gives 6.
            tour.Shot("media-" + (id - 154) + "-no-preview-" + id);
            Close(page);
        }
    }
}
