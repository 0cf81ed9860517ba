/*
 * Walks through the app against a local sandbox world with keys and typed text, and checks that
 * focus and its ring follow what is on top. The first test goes from login to the Collection, an
 * objkt page and its artist page, then back with Esc, comparing the focused objects with the ones
 * remembered on the way in. The second opens a page from code over the home shortcuts. Loads and
 * slides take many frames, so each step waits for its state before the next key.
 */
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

    /// <summary>
    /// The test framework awaits this before the test body, so the sandbox world is ready when a
    /// test starts the app. On the way out the sandbox is stopped first and the app disposed after
    /// it.
    /// </summary>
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
        // Tab is pressed before the first look, so a control that already has the focus is not
        // returned unless the walk comes round to it.
        for (int i = 0; i < most; i++)
        {
            Press(Key.Tab);
            var on = Events.selectedObject;
            // The component may sit on a parent of the focused control, but it is the focused
            // control that is returned. Callers compare that same object with the focus later.
            for (var o = on; o != null; o = o.parent)
                if (o.components.Any(c => c is T && c.isActiveAndEnabled)) return on!;
        }
        throw new InvalidOperationException($"Tab never reached a {typeof(T).Name}; last on '{Events.selectedObject?.name}'");
    }

    [Fact]
    public void Login_then_the_Collection_an_objkt_its_artist_and_back_with_keys_only()
    {
        _app.Start();
        // The address field has the focus from the start, which is why the text typed below lands
        // in it without a Tab or a click.
        var address = Assert.IsType<InputField>(Events.focused);
        Assert.Equal("AddressInput", address.gameObject.name);

        _app.Backend.TypeText(_app.Host.World.Collector);
        Press(Key.Enter);
        // Waits for the success panel as well as the login flag, because the focus is expected on
        // a shortcut next.
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged && _app.Find("LoginSucceedSet").activeInHierarchy, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(3);
        Assert.Equal("Open-Collection", Events.selectedObject?.name);

        Press(Key.Enter);
        Assert.Equal(MenuCatalog.CollectionViewName, AppRun.Shell.lastCreatedView!.name);
        var list = AppRun.Shell.lastCreatedView.GetComponent<HENBaseView>()!;
        // Not loading is not enough by itself, as it could also hold before a load begins; a
        // thumbnail must exist for Tab to reach.
        Assert.True(_app.Player.RunUntil(() => !list.isLoading && _app.Get<ObjktThumbnailImage>() != null, maxFrames: 6000, realTimeoutSeconds: 30));
        _app.Player.Run(5);

        var card = TabTo<ObjktThumbnailImage>();
        Assert.True(RingShown());
        Press(Key.Enter);
        Assert.Single(AppRun.Shell.subViewStack);
        var objktPage = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ObjktDataSubView>()!;
        // The artist canvas must be active before the walk below, or Tab could not find it on the
        // page.
        Assert.True(_app.Player.RunUntil(() => !objktPage.isSliding && objktPage.artist_canvas!.isActiveAndEnabled, maxFrames: 6000, realTimeoutSeconds: 30));
        _app.Player.Run(30);
        // The card is under the page now: no ring around it, and Tab starts afresh.
        Assert.Null(Events.selectedObject);
        Assert.False(RingShown());

        var artistLink = TabTo<ArtistCanvas>();
        Assert.True(RingShown());
        Press(Key.Enter);
        Assert.Equal(2, AppRun.Shell.subViewStack.Count);
        var artistPage = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ArtistCreationsSubView>()!;
        Assert.True(_app.Player.RunUntil(() => !artistPage.isSliding, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(5);
        Assert.Null(Events.selectedObject);
        Assert.False(RingShown());

        // Each Back gives the focus, ring and all, to the control that opened the page.
        Press(Key.Escape);
        // Esc does not empty the stack at once, so frames run until the page is gone and only then
        // is the focus read.
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 1, maxFrames: 600));
        _app.Player.Run(3);
        // Tests for the very same object, so a new control that merely looks alike would not pass.
        Assert.Same(artistLink, Events.selectedObject);
        Assert.True(RingShown());
        Press(Key.Escape);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.subViewStack.Count == 0, maxFrames: 600));
        _app.Player.Run(3);
        Assert.Equal(MenuCatalog.CollectionViewName, AppRun.Shell.lastCreatedView!.name);
        Assert.Same(card, Events.selectedObject);
        Assert.True(RingShown());
        // Shows that the restored focus works as well as shows: Enter opens a page from the card
        // again.
        Press(Key.Enter);
        Assert.Single(AppRun.Shell.subViewStack);
    }

    [Fact]
    public void A_page_opened_from_a_link_takes_the_ring_off_the_home_shortcut_under_it()
    {
        _app.Start();
        _app.Backend.TypeText(_app.Host.World.Collector);
        Press(Key.Enter);
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged && _app.Find("LoginSucceedSet").activeInHierarchy, maxFrames: 3000, realTimeoutSeconds: 20));
        _app.Player.Run(3);
        Assert.Equal("Open-Collection", Events.selectedObject?.name);
        Assert.True(RingShown());

        // Called directly, with no key on a control, so the focus is still on the home shortcut
        // when the page arrives.
        AppRun.Shell.OpenObjktSubView(_app.Host.World.Objkts.Values.First());
        _app.Player.Run(60);
        Assert.Null(Events.selectedObject);
        Assert.False(RingShown());
        // Enter no longer presses the shortcut hidden under the page.
        Press(Key.Enter);
        Assert.Single(AppRun.Shell.subViewStack);
        // The view may be null if none has been created, and that passes too: what matters is that
        // Enter did not open the Collection.
        Assert.NotEqual(MenuCatalog.CollectionViewName, AppRun.Shell.lastCreatedView?.name);
    }
}
