using HenLens.Detail;
using HenLens.Engine;
using HenLens.Shell;
using HenLens.Testing;
using HenLens.Tests.Screens;
using Xunit.Abstractions;

namespace HenLens.Tests.Detail;

/// <summary>
/// Pictures in a real window of the media artist's creations (a work of every kind) and of the pages of the models
/// with compressed geometry, one of them without its decoder. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection(Serial.Display)]
[Trait("Category", "ScreenshotTour")]
public sealed class WorkKindsScreenshotTour(ITestOutputHelper output)
{
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_every_kind_of_work()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start(1280, 1000);
        var player = tour.Player;
        var shell = HicetnuncDataManager.Instance;
        tour.LogIn(tour.Host.World.MediaArtist);
        player.RunFor(3);
        shell.SwitchToView(MenuCatalog.CreationViewName);
        player.RunFor(6);
        tour.Shot("kinds-1-creations");

        ObjktDataSubView Open(long id) => ObjktPages.Open(player, id, maxFrames: 6000, realTimeoutSeconds: 30);

        var n = 2;
        foreach (var (key, draco) in new[] { ("meshoptModel", (string?)null), ("dracoModel", "/nonexistent/draco_decoder"), ("dracoModel", null) })
        {
            var page = Open(tour.Host.World.Objkts[key]);
            var media = page.objkt_image!;
            // Set before the download: the work shows once it is saved.
            if (draco != null) media.modelView!.dracoProgram = draco;
            Assert.True(player.RunUntil(() => media.downloadBtn!.activeSelf || media.shownKind != null, maxFrames: 3000, realTimeoutSeconds: 20));
            if (media.shownKind == null) media.StartDownloadArtifact();
            Assert.True(player.RunUntil(() => media.modelView!.isLoaded || media.modelView.message is not (null or ModelView.LoadingMessage), maxFrames: 6000, realTimeoutSeconds: 30));
            player.Run(40);
            tour.Shot($"kinds-{n++}-{key}{(draco != null ? "-no-decoder" : "")}");
            page.BackButton();
            player.Run(40);
        }
    }
}
