/*
 * Takes numbered pictures of the list views in a real window, for a person to look at; the
 * assertions only make sure that there is something to show. Each test creates a tour with its own
 * world, starts it, logs in the collector, and then alternates between waiting for a state and
 * taking a shot. The first test follows the Collection from its first cards to sorting and paging
 * and ends with Tracked. The second tracks the tiny world's objkts and scrolls through them.
 */
using HenLens.Engine;
using HenLens.Sandbox;
using Xunit.Abstractions;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Testing;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures of the lists in a real window against the demo world: the collector's Collection while market data
/// arrives and complete, sorted by price, the page dropdown, Tracked. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection("Engine")]
[Trait("Category", "ScreenshotTour")]
public sealed class ListScreenshotTour(ITestOutputHelper output)
{
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_the_collection()
    {
        // Disposed asynchronously at the end of the method, also when an assertion fails on the
        // way.
        await using var tour = await WindowTour.DemoWorldAsync(output);
        tour.Start();
        var player = tour.Player;

        tour.LogIn(tour.Host.World.Collector);
        player.Run(20);

        tour.Host.SetLag(0);
        MainMenuControl.Instance.ToggleMenuOn(MenuCatalog.ListsMenu);
        player.Run(40);
        tour.Shot("0-lists-menu");
        // Ends the menu before the view is opened by a direct call, so that it does not cover the
        // next pictures.
        MainMenuControl.Instance.MenuItemPicked();
        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
        var view = SceneManager.FindObjectOfType<UserCollectionView>()!;
        // Waits for the first card and not for the end of the load, so the shot can catch figures
        // still on their way; the picture after it waits for loadsFinished.
        Assert.True(player.RunUntil(() => view.canvasList.Count > 0, maxFrames: 6000, realTimeoutSeconds: 60));
        player.Run(2);
        tour.Shot("1-collection-arriving");
        Assert.True(player.RunUntil(() => view.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 60));
        // Previews are waited for on the first three cards only. The result is not asserted, so a
        // slow image changes the picture and does not fail the test.
        player.RunUntil(() => view.canvasList.Take(3).All(c => c.objktImage!.previewTexture != null), maxFrames: 3000, realTimeoutSeconds: 30);
        player.Run(40);
        tour.Shot("2-collection-complete");

        view.sortDropdown!.value = 2; // current price
        // The count is checked first because All is true for an empty list, which would end the
        // wait while the cards are being replaced.
        player.RunUntil(() => view.canvasList.Count > 0 && view.canvasList.Take(3).All(c => c.objktImage!.previewTexture != null), maxFrames: 3000, realTimeoutSeconds: 30);
        player.Run(40);
        tour.Shot("3-collection-by-price");

        view.pagination!.paginationDropdown!.Show();
        player.Run(10);
        tour.Shot("4-page-dropdown");
        // Closed again so that the list does not hang over the following view.
        view.pagination.paginationDropdown.Hide();

        // Takes the first two objkts of the order now shown, which gives Tracked something to
        // display.
        foreach (var r in view.objktDataList.Take(2)) HicetnuncDataManager.Instance.AddObjktIntoTrackedList(r._objktId);
        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.TrackedViewName);
        var tracked = SceneManager.FindObjectOfType<TrackedObjktsView>()!;
        Assert.True(player.RunUntil(() => tracked.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 60));
        player.RunUntil(() => tracked.canvasList.All(c => c.objktImage!.previewTexture != null), maxFrames: 3000, realTimeoutSeconds: 30);
        player.Run(40);
        tour.Shot("5-tracked");
    }

    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_the_awkward_objkts()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start();
        var player = tour.Player;
        tour.LogIn(tour.Host.World.Collector);
        // Several names in the world may stand for one id, so repeats are dropped before tracking.
        foreach (var id in tour.Host.World.Objkts.Values.Distinct()) HicetnuncDataManager.Instance.AddObjktIntoTrackedList((int)id);
        HicetnuncDataManager.Instance.AddObjktIntoTrackedList(999_999); // no metadata anywhere: the placeholder
        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.TrackedViewName);
        var view = SceneManager.FindObjectOfType<TrackedObjktsView>()!;
        Assert.True(player.RunUntil(() => view.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 60));
        // A card is settled in one of three ways: it is a placeholder, its preview has arrived, or
        // it shows the set for having no image. Waiting for previews alone would run to the limit
        // on the other two.
        player.RunUntil(() => view.canvasList.All(c => c.isPlaceholder || c.objktImage!.previewTexture != null || c.objktImage.noImageSet!.activeSelf),
            maxFrames: 6000, realTimeoutSeconds: 60);
        player.Run(60);
        var scroll = view.GetComponentInChildren<HenLens.Engine.Ui.ScrollRect>()!;
        // Goes from one end of the list to the other by way of the middle. The shots are numbered
        // from 1, so they end in 6-awkward-1 to 6-awkward-3.
        float[] positions = { 1f, 0.5f, 0f };
        for (int i = 0; i < positions.Length; i++)
        {
            scroll.verticalNormalizedPosition = positions[i];
            player.Run(5);
            tour.Shot($"6-awkward-{i + 1}");
        }
        // Writes each name with its id to the test output, so that a card in a picture can be
        // matched to its case.
        output.WriteLine("awkward objkts: " + string.Join(", ", tour.Host.World.Objkts.Select(kv => kv.Key + "=" + kv.Value)));
    }
}
