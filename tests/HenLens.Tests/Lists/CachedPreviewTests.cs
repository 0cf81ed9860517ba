using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Launch;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Lists;

/// <summary>A list whose previews are all in the cache never shows a card "waiting" for one.</summary>
[Collection("Engine")]
public sealed class CachedPreviewTests : IAsyncLifetime, IDisposable
{
    const string Waiting = "waiting for image";

    readonly AppRun _app = new();
    SandboxHost _host = null!;

    public async Task InitializeAsync()
    {
        _host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(_app.DataDir, "sandbox") });
        AppRun.UseHosts(AppLauncher.SandboxHosts(_host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
    }

    public async Task DisposeAsync() => await _host.DisposeAsync();

    public void Dispose() => _app.Dispose();

    UserCollectionView OpenCollection()
    {
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-Collection"), 3);
        var view = _app.Get<UserCollectionView>();
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0 && AllShown(view), maxFrames: 6000, realTimeoutSeconds: 30),
            "the collection's pictures did not all come");
        return view;
    }

    static bool AllShown(HENBaseView view) =>
        view.canvasList.Count > 0 && view.canvasList.All(c => c.isPlaceholder || c.objktImage!.ShowsPictureOf(c.tokenId));

    /// <summary>Steps frames until <paramref name="done"/>, failing on any frame that draws the wait text; returns the frames drawn.</summary>
    int StepWithoutWaiting(Func<bool> done, string what)
    {
        int drawn = 0;
        for (int frame = 0; frame < 3000 && !done(); frame++)
        {
            _app.Player.Step();
            var texts = _app.Backend.Recorder.Texts.ToList();
            if (texts.Count > 0) drawn++;
            Assert.False(texts.Contains(Waiting), $"{what}: frame {frame} draws '{Waiting}'");
        }
        Assert.True(done(), what + " did not finish");
        return drawn;
    }

    [Fact]
    public void A_resort_and_a_return_to_the_list_never_draw_a_cached_card_waiting()
    {
        _app.LogIn(_host.World.Collector, startFrames: 6);
        var view = OpenCollection();
        var before = view.canvasList.Select(c => c.tokenId).ToList();

        // Re-sorted: the same objkts in the other order; each new card has its picture in the frame it is made.
        view.ToggleSortingOrder();
        int frames = 0;
        StepWithoutWaiting(() =>
        {
            frames++;
            var cards = view.canvasList.Where(c => c.IsAlive).ToList();
            Assert.All(cards, c => Assert.True(c.isPlaceholder || c.objktImage!.ShowsPictureOf(c.tokenId),
                $"card {c.tokenId} has no picture in frame {frames}"));
            return cards.Count == before.Count && !cards.Select(c => c.tokenId).SequenceEqual(before) && AllShown(view);
        }, "the re-sort");
        Assert.NotEqual(before, view.canvasList.Select(c => c.tokenId).ToList());

        // Away and back: the cards read their pictures from the disk again, without a wait text meanwhile.
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-Creations"), 3);
        _app.Player.Run(30);
        _app.Click(_app.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-Collection"), 3);
        var again = _app.Get<UserCollectionView>();
        StepWithoutWaiting(() => again.loadsFinished > 0 && AllShown(again), "the return");
    }
}
