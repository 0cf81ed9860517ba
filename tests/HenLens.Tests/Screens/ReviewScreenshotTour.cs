/*
 * Walks the app through its menus, settings, artist page and lists in a real window and saves a
 * picture at every stop. Nothing is asserted here: the waits drop their results, so a load that
 * never ends still gets its picture and the person looking at it is the judge. Each test builds
 * its own world through WindowTour, starts the window, logs in as the collector and then moves
 * between views through the shell singletons, running frames before each picture so that it
 * catches a settled state.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Testing;
using Xunit.Abstractions;

namespace HenLens.Tests.Screens;

/// <summary>
/// Pictures of the menus and the artist page (each tab) against the demo world, narrow and wide.
/// Runs when HENLENS_SCREENSHOTS names a folder and a display answers.
/// </summary>
[Collection("Engine")]
[Trait("Category", "ScreenshotTour")]
public sealed class ReviewScreenshotTour(ITestOutputHelper output)
{
    [WindowTheory(RequiresVariable = "HENLENS_SCREENSHOTS")]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    public async Task Screens_of_the_menus_and_the_artist_page(int width, int height)
    {
        await using var tour = await WindowTour.DemoWorldAsync(output);
        tour.Start(width, height);
        var player = tour.Player;

        // Adds the window size to the name, as in r-settings-540x960, so the runs of the two sizes
        // do not share file names.
        void Shot(string name) => tour.Shot($"{name}-{width}x{height}");

        tour.LogIn(tour.Host.World.Collector);
        player.Run(60);

        foreach (var menu in new[] { MenuCatalog.ListsMenu, MenuCatalog.AccountMenu, MenuCatalog.SitesMenu })
        {
            MainMenuControl.Instance.ToggleMenuOn(menu);
            player.Run(40);
            Shot("r-menu-" + menu);
            MainMenuControl.Instance.MenuItemPicked();
            player.Run(40);
        }

        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.SettingsViewName);
        player.Run(40);
        Shot("r-settings");

        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
        player.Run(30);
        HicetnuncDataManager.Instance.OpenArtistSubView(tour.Host.World.BigArtist);
        player.Run(20);
        Shot("r-artist-opening");
        var page = SceneManager.FindObjectOfType<ArtistCreationsSubView>()!;
        // A null tabLoad counts as not finished. The wait gives up after 6000 frames or 60 real
        // seconds, and 240 more frames then run before the picture.
        player.RunUntil(() => page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60);
        player.Run(240);
        Shot("r-artist-creations");
        foreach (var tab in new[] { "collection", "trades", "solds" })
        {
            page.ButtonClickSwitchTab(tab);
            // Lets the click take effect first: the finished load of the tab before would
            // otherwise satisfy the wait below at once.
            player.Run(5);
            player.RunUntil(() => page.tabLoad is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 60);
            player.Run(240);
            Shot("r-artist-" + tab);
        }
    }

    [WindowFact(RequiresVariable = "HENLENS_SCREENSHOTS")]
    public async Task Screens_of_lists_whose_indexer_fails()
    {
        await using var tour = await WindowTour.TinyWorldAsync(output);
        tour.Start();
        var player = tour.Player;

        tour.LogIn(tour.Host.World.Collector);
        player.Run(60);

        HicetnuncDataManager.Instance.AddArtistIntoFollowList(tour.Host.World.BigArtist);
        // All three services fail together, since one that still answered could fill the lists.
        foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) tour.Host.InjectFault(service, Fault.Error(502));
        foreach (var (view, name) in new[]
        {
            (MenuCatalog.CollectionViewName, "collection"), (MenuCatalog.TradesViewName, "trades"), (MenuCatalog.RecentCreationsViewName, "recent"),
            (MenuCatalog.CreationViewName, "creations"), (MenuCatalog.SalesViewName, "sales"), (MenuCatalog.FollowedViewName, "followed"),
        })
        {
            HicetnuncDataManager.Instance.SwitchToView(view);
            int elapsed = 0;
            foreach (var at in new[] { 1, 3, 6, 9, 12 })
            {
                // The times count from the switch of view while RunFor takes a span, so 1, 3, 6, 9
                // and 12 become runs of 1, 2, 3, 3 and 3 seconds.
                player.RunFor(at - elapsed);
                elapsed = at;
                tour.Shot($"r-failed-{name}-{at}s");
            }
        }
        tour.Host.ClearFaults();
        HicetnuncDataManager.Instance.SwitchToView(MenuCatalog.CollectionViewName);
        foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) tour.Host.InjectFault(service, Fault.Latency(4000));
        // Shorter than the 4000 ms delay, so the picture falls while the replies are still held
        // back.
        player.RunFor(3);
        tour.Shot("r-slow-collection");
        foreach (var service in new[] { "indexer", "mirror1", "mirror2" }) tour.Host.InjectFault(service, Fault.Error(502));
        player.RunFor(12);
        tour.Shot("r-failed-midway-collection");
    }
}
