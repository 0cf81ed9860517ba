/*
 * Clicks through the menu bar of a logged-in app and checks the two things that must agree for
 * every menu: its icon and its submenu. The constructor logs in first, because the account menu is
 * hidden without an address. Clicks change isOn quickly, while the submenu's mask follows in an
 * animation of 0.3 seconds, so tests that look at the final picture call Settle first. Sites,
 * items and Esc are then checked by what they cause: an opened page, a new view or a step back.
 */
using HenLens.Engine;
using HenLens.Config;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Tests.Screens;

/// <summary>The menu bar of the real main scene, logged in, clicked like a user would.</summary>
public sealed class MenuTests : IDisposable
{
    readonly AppRun _app = new();

    public MenuTests()
    {
        HenUserData.Downloader = new RecordingDownloader();
        _app.Start();
        _app.TypeAddress(TestAddresses.Tz1("m"));
        _app.Click(_app.Find("LoginButton"));
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 60));
        _app.Player.Run(2);
    }

    /// <summary>
    /// Looked up on each use, so a test always talks to the menu of the app that is running now.
    /// </summary>
    static MainMenuControl Menu => MainMenuControl.Instance;
    /// <summary>
    /// Submenus and icons are parallel lists: the index of a name fits both.
    /// </summary>
    SubmenuControl Sub(string name) => Menu.submenus[Menu.IndexOf(name)];
    MenuIconControl Icon(string name) => Menu.icons[Menu.IndexOf(name)];
    void ClickIcon(string name) => _app.Click(_app.Find("MenuIcon-" + name), 3);
    /// <summary>
    /// Half a second at 60 frames a second, longer than the opening or closing takes.
    /// </summary>
    void Settle() => _app.Player.Run(30);

    [Fact]
    public void Opening_one_menu_closes_the_other_and_clicking_its_icon_closes_it()
    {
        ClickIcon(MenuCatalog.SitesMenu);
        Settle();
        Assert.True(Sub(MenuCatalog.SitesMenu).isOn);
        Assert.True(Icon(MenuCatalog.SitesMenu).isOn);
        // Fully open means that the mask has grown to the whole height of the submenu.
        Assert.Equal(Sub(MenuCatalog.SitesMenu).menuRect!.rect.height, Sub(MenuCatalog.SitesMenu).maskHeight);

        ClickIcon(MenuCatalog.AccountMenu);
        Settle();
        Assert.False(Sub(MenuCatalog.SitesMenu).isOn);
        Assert.False(Icon(MenuCatalog.SitesMenu).isOn);
        Assert.False(Sub(MenuCatalog.SitesMenu).gameObject.activeSelf);
        Assert.True(Sub(MenuCatalog.AccountMenu).isOn);
        // The account menu has index 1. The value names the last menu opened, not one that is open
        // now.
        Assert.Equal(1, Menu.lastOnIndex);

        ClickIcon(MenuCatalog.AccountMenu);
        Settle();
        Assert.False(Sub(MenuCatalog.AccountMenu).isOn);
        Assert.False(Sub(MenuCatalog.AccountMenu).gameObject.activeSelf);
        Assert.Equal(1, Menu.lastOnIndex); // closing by the icon leaves it
    }

    [Fact]
    public void A_click_beside_an_open_menu_closes_it_and_reaches_nothing_below()
    {
        ClickIcon(MenuCatalog.SitesMenu);
        Settle();
        var screen = SceneManager.ScreenSize;
        // A point away from the bar and the open submenu.
        _app.Backend.Click(new System.Numerics.Vector2(screen.X * 0.2f, screen.Y * 0.8f));
        _app.Player.Run(3);
        Settle();
        Assert.False(Sub(MenuCatalog.SitesMenu).isOn);
        Assert.False(Icon(MenuCatalog.SitesMenu).isOn);
        // The list of opened pages stays empty, so the click was used up by closing the menu.
        Assert.Empty(_app.Urls.Opened);

        // One click must open it again; an icon that still counted as on would take this click as
        // closing.
        ClickIcon(MenuCatalog.SitesMenu);
        Settle();
        Assert.True(Sub(MenuCatalog.SitesMenu).isOn);
    }

    [Fact]
    public void A_closing_submenu_stays_visible_until_its_animation_ends()
    {
        ClickIcon(MenuCatalog.AccountMenu);
        Settle();
        Menu.ToggleMenuOff(MenuCatalog.AccountMenu);
        _app.Player.Run(9); // 0.15 s of 0.3 s
        var sub = Sub(MenuCatalog.AccountMenu);
        Assert.True(sub.gameObject.activeSelf);
        // Strictly between closed and fully open, which shows the mask moving and not jumping.
        Assert.InRange(sub.maskHeight, 1, sub.menuRect!.rect.height - 1);
        // Together 21 frames, or 0.35 seconds, just past the end of the animation.
        _app.Player.Run(12);
        Assert.False(sub.gameObject.activeSelf);
        Assert.Equal(0, sub.maskHeight);
    }

    [Fact]
    public void Picking_an_item_closes_every_menu_before_the_view_switches()
    {
        ClickIcon(MenuCatalog.AccountMenu);
        Settle();
        _app.Click(_app.Find("Item-Settings"), 3);
        Assert.False(Sub(MenuCatalog.AccountMenu).isOn);
        Assert.False(Icon(MenuCatalog.AccountMenu).isOn);
        // Unlike closing by the icon, picking an item also forgets which menu was last open.
        Assert.Equal(-1, Menu.lastOnIndex);
        Assert.Equal(MenuCatalog.SettingsViewName, AppRun.Shell.lastCreatedView!.name);
    }

    [Fact]
    public void A_site_item_opens_the_page_in_the_browser()
    {
        ClickIcon(MenuCatalog.SitesMenu);
        Settle();
        _app.Click(_app.Find("Item-hic et nunc"), 3);
        Assert.Equal(new[] { AppSettings.Current.Sites.Hen }, _app.Urls.Opened);
    }

    [Fact]
    public void Log_out_from_the_menu_returns_to_the_greeting()
    {
        ClickIcon(MenuCatalog.AccountMenu);
        Settle();
        _app.Click(_app.Find("Item-Log out"), 3);
        Assert.False(AppRun.Shell.isUserLogged);
        Assert.Equal(HicetnuncDataManager.LoginViewName, AppRun.Shell.lastCreatedView!.name);
        // The account menu needs an address: its icon goes with the session.
        Assert.False(_app.Find("MenuIcon-" + MenuCatalog.AccountMenu).activeInHierarchy);
    }

    /// <summary>
    /// Counts the back steps it receives, so a test can tell whether Esc reached the page or
    /// stopped at the menu.
    /// </summary>
    sealed class FakeSubView : Component, IBackButton
    {
        public int Backs;
        public void OnBackButton() => Backs++;
    }

    [Fact]
    public void Esc_closes_an_open_menu_first_then_goes_back_on_the_top_sub_view()
    {
        var sub = new GameObject("FakeSubView", AppRun.Shell.mainViewRoot);
        var page = sub.AddComponent<FakeSubView>();
        // Pushed straight onto the shell's stack, which makes it the top page without loading a
        // real one.
        AppRun.Shell.subViewStack.Push(sub);
        ClickIcon(MenuCatalog.SitesMenu);
        Settle();

        _app.Backend.PressKey(Key.Escape);
        _app.Player.Run(2);
        Assert.False(Sub(MenuCatalog.SitesMenu).isOn);
        // The first Esc is used up by the menu; only the second may reach the page.
        Assert.Equal(0, page.Backs);

        _app.Backend.PressKey(Key.Escape);
        _app.Player.Run(2);
        Assert.Equal(1, page.Backs);
    }

    public void Dispose() => _app.Dispose();
}
