/*
 * Walks a real window through the failure states of several screens and takes a picture of each.
 * It logs in while the sandbox still answers, then injects faults and opens the screen concerned.
 * Before each shot it runs frames until the failure is on display. The order matters, since every
 * step starts from the screen and the faults left by the one before.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Lists;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Testing;
using Xunit.Abstractions;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures of what the app says while the indexer fails, in a real window against the tiny world: the objkt page and
/// its Download, a searched objkt's card, a list on an error reply, the indexer light. Runs when HENLENS_SCREENSHOTS names a folder.
/// </summary>
[Collection("Engine")]
[Trait("Category", "ScreenshotTour")]
public sealed class FailureScreenshotTour(ITestOutputHelper output)
{
    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_failures()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start();
        var player = tour.Player;
        var shell = HicetnuncDataManager.Instance;
        tour.LogIn(tour.Host.World.Collector);
        player.Run(300);

        // Gives the main indexer and both mirrors the same fault, so that no mirror can answer in
        // its place.
        void IndexerFails(Fault fault)
        {
            foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) tour.Host.InjectFault(service, fault);
        }

        IndexerFails(Fault.Error(503));
        shell.OpenObjktSubView(154);
        var page = SceneManager.FindObjectOfType<ObjktDataSubView>()!;
        // Waits for the slide to end as well as for the error, or the picture would catch the page
        // halfway in.
        Assert.True(player.RunUntil(() => page.errorSet!.activeSelf && !page.isSliding, maxFrames: 6000, realTimeoutSeconds: 30));
        // Starts a download while the page has no data, so the shot also shows what the app says
        // about that.
        page.objkt_image!.StartDownloadArtifact();
        player.Run(10);
        tour.Shot("failure-objkt-page-503");
        while (shell.subViewStack.Count > 0) shell.SubviewClosed();

        shell.SwitchToView(MenuCatalog.SearchObjktViewName);
        player.Run(5);
        var search = SceneManager.FindObjectOfType<SearchObjktView>()!;
        search.objktIdInput!.text = "155";
        search.SearchTargetObjkt();
        Assert.True(player.RunUntil(() => search.searchesFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30));
        player.Run(10);
        tour.Shot("failure-search-card-503");

        // Unlike the 503, this is a GraphQL error reply, so it exercises the list's handling of
        // errors reported in the answer.
        IndexerFails(Fault.GraphQlError("field 'hic_et_nunc_token_holder' not found in type: 'query_root'", "validation-failed"));
        shell.SwitchToView(MenuCatalog.CollectionViewName);
        var collection = SceneManager.FindObjectOfType<UserCollectionView>()!;
        // The collection can fail in a later stage or already at its list of ids; either outcome
        // ends the wait.
        Assert.True(player.RunUntil(() => collection.failedStages.Count > 0 || HicetnuncDataManager.Instance.messageBox!.displayText!.text == UserCollectionView.IdsFailedMessage, maxFrames: 6000, realTimeoutSeconds: 30));
        player.Run(30);
        tour.Shot("failure-collection-error-reply");

        tour.Host.InjectFault("indexer", Fault.Drop());
        var monitor = SceneManager.FindObjectOfType<ServerStatusMonitor>()!;
        // Asks for the status directly, so the shot does not depend on the monitor's own timing.
        var update = monitor.UpdateStatus();
        Assert.True(player.RunUntil(() => update.IsCompleted, maxFrames: 6000, realTimeoutSeconds: 30));
        monitor.ToggleStatusDesc();
        player.Run(5);
        tour.Shot("failure-indexer-light");
    }
}
