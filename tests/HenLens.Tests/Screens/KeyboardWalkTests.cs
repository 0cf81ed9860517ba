using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Screens;

/// <summary>The app against the tiny sample world used with the keyboard alone: no pointer event is ever sent.</summary>
public sealed class KeyboardWalkTests : IAsyncLifetime, IDisposable
{
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    static EventSystem Events => EventSystem.current!;

    void Press(Key key, bool shift = false, bool ctrl = false)
    {
        _app.Backend.PressKey(key, ctrl: ctrl, shift: shift);
        _app.Player.Run(2);
    }

    bool RingShown() => _app.Backend.Recorder.Items.Any(i => i.kind == DrawKind.Outline && i.color == AppTheme.FocusRing.color);

    /// <summary>Tabs until the focused control has a component of type <typeparamref name="T"/> (on it or up its parents).</summary>
    GameObject TabTo<T>(int most = 80) where T : class
    {
        for (int i = 0; i < most; i++)
        {
            Press(Key.Tab);
            var on = Events.selectedObject;
            for (var o = on; o != null; o = o.parent)
                if (o.components.Any(c => c is T && c.isActiveAndEnabled)) return on!;
        }
        throw new InvalidOperationException($"Tab never reached a {typeof(T).Name}; last on '{Events.selectedObject?.name}'");
    }

    [Fact]
    public void Login_then_the_Collection_an_objkt_its_artist_and_back_with_keys_only()
    {
        _app.Start();
        var address = Assert.IsType<InputField>(Events.focused);
        Assert.Equal("AddressInput", address.gameObject.name);

        _app.Backend.TypeText(_app.Host.World.Collector);
        Press(Key.Enter);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged && _app.Find("LoginSucceedSet").activeInHierarchy, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(3);
        Assert.Equal("Open-Collection", Events.selectedObject?.name);

        Press(Key.Enter);
        Assert.Equal(MenuCatalog.CollectionViewName, AppRun.Shell.lastCreatedView!.name);
        var list = AppRun.Shell.lastCreatedView.GetComponent<HENBaseView>()!;
        Assert.True(_app.Player.RunUntil(() => !list.isLoading && _app.Get<ObjktThumbnailImage>() != null, maxFrames: 6000, realTimeoutSeconds: 30));
        _app.Player.Run(5);

        TabTo<ObjktThumbnailImage>();
        Assert.True(RingShown());
        Press(Key.Enter);
        Assert.Single(AppRun.Shell.subViewStack);
        var objktPage = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ObjktDataSubView>()!;
        Assert.True(_app.Player.RunUntil(() => !objktPage.isSliding && objktPage.artist_canvas!.isActiveAndEnabled, maxFrames: 6000, realTimeoutSeconds: 30));
        _app.Player.Run(30);

        TabTo<ArtistCanvas>();
        Assert.True(RingShown());
        Press(Key.Enter);
        Assert.Equal(2, AppRun.Shell.subViewStack.Count);
        var artistPage = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ArtistCreationsSubView>()!;
        Assert.True(_app.Player.RunUntil(() => !artistPage.isSliding, maxFrames: 3000, realTimeoutSeconds: 20));

        Press(Key.Escape);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 1, maxFrames: 600));
        Press(Key.Escape);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 0, maxFrames: 600));
        Assert.Equal(MenuCatalog.CollectionViewName, AppRun.Shell.lastCreatedView!.name);
    }
}
