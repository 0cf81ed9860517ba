/*
 * Drives the logged-in app with key events and reads back the focused object, the view last
 * created and the recorded drawing. The constructor installs the downloader and logs in, so each
 * test starts from the login view. The theory opens each main view by its shortcut, then walks Tab
 * forwards and backwards and tries F5; the facts cover the lists menu, the uniqueness of icons and
 * shortcuts, and the Ctrl state carried by a key event. Input goes through Press or the backend
 * and has an effect only once frames have run.
 */
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Screens;

/// <summary>Every main view of the real main scene, logged in, reached and used with keys alone.</summary>
public sealed class KeyboardTests : IDisposable
{
    readonly AppRun _app = new();

    public KeyboardTests()
    {
        // Set before the login, so that requests made by the login already go through the
        // recording downloader.
        HenUserData.Downloader = new RecordingDownloader();
        _app.LogIn(TestAddresses.Tz1("keys"));
    }

    public void Dispose() => _app.Dispose();

    static EventSystem Events => EventSystem.current!;

    void Press(Key key, bool shift = false, bool ctrl = false, int frames = 2)
    {
        // The backend only queues the key; the frames run next let the app handle it and draw the
        // result. Callers ask for more frames where a view opens or a menu moves.
        _app.Backend.PressKey(key, ctrl: ctrl, shift: shift);
        _app.Player.Run(frames);
    }

    /// <summary>
    /// Looks in the recorded drawing rather than at the focus state, so it proves that the ring is
    /// visible. It goes by shape and colour and does not tell which control is ringed.
    /// </summary>
    bool RingShown() => _app.Backend.Recorder.Items.Any(i => i.kind == DrawKind.Outline && i.color == AppTheme.FocusRing.color);

    static bool IsUnder(GameObject? o, GameObject ancestor)
    {
        // Climbs from the object through its parents. The ancestor itself counts as under it, and
        // a null object gives false.
        for (; o != null; o = o.parent) if (o == ancestor) return true;
        return false;
    }

    // The shortcut of each main view, and whether the view has a reload button for F5.
    public static TheoryData<Key, bool, string, bool> Views => new()
    {
        { Key.D1, false, MenuCatalog.CollectionViewName, true },
        { Key.D2, false, MenuCatalog.CreationViewName, true },
        { Key.D3, false, MenuCatalog.TrackedViewName, true },
        { Key.D4, false, MenuCatalog.SwapAlarmViewName, true },
        { Key.D5, false, MenuCatalog.CachedViewName, true },
        { Key.D6, false, MenuCatalog.TradesViewName, true },
        { Key.D7, false, MenuCatalog.SalesViewName, true },
        { Key.D8, false, MenuCatalog.FollowedViewName, false },
        { Key.D9, false, MenuCatalog.RecentCreationsViewName, true },
        { Key.F, false, MenuCatalog.SearchObjktViewName, true },
        { Key.F, true, MenuCatalog.SearchArtistViewName, true },
        { Key.Comma, false, MenuCatalog.SettingsViewName, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_shortcut_opens_the_view_Tab_walks_its_controls_with_the_ring_and_back_and_F5_reloads(Key key, bool shift, string viewName, bool reloads)
    {
        Press(key, shift: shift, ctrl: true, frames: 10);
        var view = AppRun.Shell.lastCreatedView!;
        Assert.Equal(viewName, view.name);

        var walk = new List<GameObject>();
        // Ends when Tab comes back to the first control, which is not added again. With controls
        // A, B and C the walk holds those three, and the fourth Tab leaves the focus on A. The
        // limit of 120 stops a focus that never returns to its start.
        for (int i = 0; i < 120; i++)
        {
            Press(Key.Tab);
            var on = Events.selectedObject!;
            Assert.NotNull(on);
            Assert.True(RingShown(), $"no ring around '{on.name}'");
            if (walk.Count > 0 && on == walk[0]) break;
            walk.Add(on);
        }
        // One control inside the view is enough, because the walk may also pass controls outside
        // it, such as the menu icons.
        Assert.Contains(walk, o => IsUnder(o, view));
        // Catches a loop that leaves out the start: A, B, C, B, C would use up the 120 presses and
        // show up here as repeats.
        Assert.Equal(walk.Count, walk.Distinct().Count());
        // Backwards from the first: the last, then the one before it.
        Press(Key.Tab, shift: true);
        // The forward walk ended on its first control, so one step back wraps round to the last.
        Assert.Equal(walk[^1], Events.selectedObject);
        if (walk.Count > 1)
        {
            Press(Key.Tab, shift: true);
            Assert.Equal(walk[^2], Events.selectedObject);
        }

        int reloadsSeen = 0;
        // The reload button has one of two names, depending on the view. A view with neither gets
        // no listener, so its count stays at 0.
        foreach (var b in view.GetComponentsInChildren<Button>().Where(b => b.gameObject.name is "ReloadListButton" or "ReloadRecordsButton"))
            b.onClick.AddListener(() => reloadsSeen++);
        Press(Key.F5);
        // Exactly 1 where a button exists: F5 must click it, and must not click it twice.
        Assert.Equal(reloads ? 1 : 0, reloadsSeen);
    }

    [Fact]
    public void The_lists_menu_takes_arrows_letters_Enter_and_Esc_and_marks_the_view_shown()
    {
        var icon = _app.Find("MenuIcon-" + MenuCatalog.ListsMenu);
        // The number of stops before the icon is not fixed here, so it tabs until the icon is
        // reached, at most 40 times; the assertion after the loop reports a miss.
        for (int i = 0; i < 40 && Events.selectedObject != icon; i++) Press(Key.Tab);
        Assert.Equal(icon, Events.selectedObject);
        Press(Key.Enter, frames: 30);
        var menu = MainMenuControl.Instance;
        Assert.True(menu.anyOpen);
        // Gives null when the focus is not on a menu item, so a lost focus fails the comparison
        // instead of throwing.
        string? On() => Events.selectedObject?.GetComponent<MenuItemEvent>()?.label;
        Assert.Equal("Collection", On());
        Press(Key.Down);
        Assert.Equal("Creations", On());
        // A letter moves to the next item that starts with it: from Creations the first t reaches
        // Tracked, and the second goes on to Trades.
        _app.Backend.TypeText("t");
        _app.Player.Run(2);
        Assert.Equal("Tracked", On());
        _app.Backend.TypeText("t");
        _app.Player.Run(2);
        Assert.Equal("Trades", On());
        Press(Key.Up);
        Assert.Equal("Cached", On());
        Assert.Equal(HicetnuncDataManager.LoginViewName, AppRun.Shell.lastCreatedView!.name); // nothing under the menu moved

        Press(Key.Enter, frames: 30);
        Assert.False(menu.anyOpen);
        Assert.Equal(MenuCatalog.CachedViewName, AppRun.Shell.lastCreatedView!.name);

        menu.ToggleMenuOn(MenuCatalog.ListsMenu);
        _app.Player.Run(30);
        // Reads the marks of all the items in the menu, so a second mark left on a view shown
        // earlier would fail as well.
        var marked = menu.ItemsOf(menu.IndexOf(MenuCatalog.ListsMenu)).Where(i => i.currentMark!.activeSelf).Select(i => i.label);
        Assert.Equal(new[] { "Cached" }, marked);
        // Esc closes the menu and picks nothing, so the view stays as it was.
        Press(Key.Escape, frames: 30);
        Assert.False(menu.anyOpen);
        Assert.Equal(MenuCatalog.CachedViewName, AppRun.Shell.lastCreatedView!.name);
    }

    [Fact]
    public void Every_menu_item_has_its_own_icon_and_every_list_its_own_shortcut()
    {
        var items = MenuCatalog.Menus.Single(m => m.name == MenuCatalog.ListsMenu).items;
        Assert.Equal(items.Count, items.Select(i => i.icon).Distinct().Count());
        // Compares labels across all the menus, since two items in different menus would still
        // clash. Items without a shortcut are left out here; the next check demands one for each
        // item of the lists menu.
        var shortcuts = MenuCatalog.Menus.SelectMany(m => m.items).Where(i => i.shortcut != null).Select(i => i.shortcut!.label).ToList();
        Assert.Equal(shortcuts.Count, shortcuts.Distinct().Count());
        Assert.All(items, i => Assert.NotNull(i.shortcut));
        // The submenu is closed at this point, so its texts are found only when inactive objects
        // are included.
        Assert.Contains(_app.Find("Submenu-" + MenuCatalog.ListsMenu).GetComponentsInChildren<Text>(includeInactive: true), t => t.text == "Ctrl+1");
    }

    [Fact]
    public void A_shortcut_whose_Ctrl_is_up_again_by_the_frame_still_counts()
    {
        // As a window delivers a quick Ctrl+1: the key event says Ctrl was held, the keys held no longer do.
        _app.Backend.InOneFrame(InputEvent.KeyDown(Key.D2, ctrl: true));
        _app.Player.Run(3);
        Assert.Equal(MenuCatalog.CreationViewName, AppRun.Shell.lastCreatedView!.name);
        _app.Backend.InOneFrame(InputEvent.KeyDown(Key.F, ctrl: true, shift: true));
        _app.Player.Run(3);
        Assert.Equal(MenuCatalog.SearchArtistViewName, AppRun.Shell.lastCreatedView!.name);
        // The counterpart: the same kind of event without Ctrl must leave the view alone, which
        // shows that the modifier in the event decides.
        _app.Backend.InOneFrame(InputEvent.KeyDown(Key.D3));
        _app.Player.Run(3);
        Assert.Equal(MenuCatalog.SearchArtistViewName, AppRun.Shell.lastCreatedView!.name);
    }
}
