/*
 * Holds the menu bar's content as data: which menus exist, in what order, and what each item does.
 * MenuBarTemplate builds the icons and rows from Menus, and ItemFor searches the same list for a
 * pressed key, so the shortcut shown beside a label is the one that is matched. An item's data
 * function gives the address or view name that MenuItemEvent acts on, according to the item's
 * type.
 */
using HenLens.Config;
using HenLens.Engine;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>One item of a submenu; <paramref name="shortcut"/> opens it from anywhere and is shown beside its label.</summary>
public sealed record MenuItemSpec(string label, MenuItemEventType type, Func<string> data, string icon = "", KeyShortcut? shortcut = null);

/// <summary>One menu of the bar: its name, icon, whether it needs a logged-in address, its items, and the tooltip of its icon.</summary>
public sealed record MenuSpec(string name, string icon, bool needsLogin, IReadOnlyList<MenuItemSpec> items, string title = "");

/// <summary>The menus of the bar. The list views add their own items to these menus as they arrive.</summary>
public static class MenuCatalog
{
    /// <summary>
    /// The view names go to SwitchToView and are also compared, exactly and with case, with the
    /// name of the last created view. A name that differs from the view object's own leaves its row
    /// without the current mark.
    /// </summary>
    public const string SettingsViewName = "Canvas--SettingsView";
    public const string CollectionViewName = "Canvas--UserCollectionView";
    public const string CreationViewName = "Canvas--UserCreationView";
    public const string TrackedViewName = "Canvas--TrackedObjktsView";
    public const string SwapAlarmViewName = "Canvas--SwapAlarmObjktsView";
    public const string CachedViewName = "Canvas--CachedObjktsView";
    public const string TradesViewName = "Canvas--UserRecentTradesView";
    public const string SalesViewName = "Canvas--UserRecentSellView";
    public const string SearchObjktViewName = "Canvas--SearchObjktView";
    public const string SearchArtistViewName = "Canvas--SearchArtistCreationView";
    /// <summary>
    /// Ends in "ListCanvas" where the other names end in "View", so these names cannot be put
    /// together by a rule.
    /// </summary>
    public const string FollowedViewName = "Canvas--FollowedArtistListCanvas";
    public const string RecentCreationsViewName = "Canvas--FollowedArtistRecentCreationView";
    /// <summary>
    /// The menu names are keys: MainMenuControl finds a menu by the first match, so each must be
    /// unique. The order in the bar comes from Menus, not from these constants; there this menu is
    /// last and so sits at the far right.
    /// </summary>
    public const string ListsMenu = "lists";
    public const string SitesMenu = "sites";
    public const string AccountMenu = "account";

    /// <summary>
    /// Each read builds new arrays and records, so a label taken from the settings is current at
    /// that moment. Code that counts and then indexes should hold on to one result, as
    /// MenuBarTemplate.Build does.
    /// </summary>
    public static IReadOnlyList<MenuSpec> Menus => new[]
    {
        new MenuSpec(SitesMenu, IconPainter.Sites, false, new[]
        {
            new MenuItemSpec("hic et nunc", MenuItemEventType.openUrl, () => AppSettings.Current.Sites.Hen, IconPainter.Globe),
            new MenuItemSpec("henext", MenuItemEventType.openUrl, () => AppSettings.Current.Sites.Henext, IconPainter.Globe),
            new MenuItemSpec(AppSettings.Current.Sites.ObjktName, MenuItemEventType.openUrl, () => AppSettings.Current.Sites.Objkt, IconPainter.Globe),
        }, "Marketplaces"),
        new MenuSpec(AccountMenu, IconPainter.Account, true, new[]
        {
            new MenuItemSpec("Settings", MenuItemEventType.SwitchView, () => SettingsViewName, IconPainter.Gear, KeyShortcut.Ctrl(Key.Comma)),
            new MenuItemSpec("Log out", MenuItemEventType.Logout, () => "", IconPainter.Logout),
        }, "Settings and log out"),
        new MenuSpec(ListsMenu, IconPainter.Lists, true, new[]
        {
            new MenuItemSpec("Collection", MenuItemEventType.SwitchView, () => CollectionViewName, IconPainter.Collection, KeyShortcut.Ctrl(Key.D1)),
            new MenuItemSpec("Creations", MenuItemEventType.SwitchView, () => CreationViewName, IconPainter.Creations, KeyShortcut.Ctrl(Key.D2)),
            new MenuItemSpec("Tracked", MenuItemEventType.SwitchView, () => TrackedViewName, IconPainter.Tracked, KeyShortcut.Ctrl(Key.D3)),
            new MenuItemSpec("Swap alarms", MenuItemEventType.SwitchView, () => SwapAlarmViewName, IconPainter.Bell, KeyShortcut.Ctrl(Key.D4)),
            new MenuItemSpec("Cached", MenuItemEventType.SwitchView, () => CachedViewName, IconPainter.Cached, KeyShortcut.Ctrl(Key.D5)),
            new MenuItemSpec("Trades", MenuItemEventType.SwitchView, () => TradesViewName, IconPainter.Trades, KeyShortcut.Ctrl(Key.D6)),
            new MenuItemSpec("Sales", MenuItemEventType.SwitchView, () => SalesViewName, IconPainter.Sales, KeyShortcut.Ctrl(Key.D7)),
            new MenuItemSpec("Search objkt", MenuItemEventType.SwitchView, () => SearchObjktViewName, IconPainter.Search, KeyShortcut.Ctrl(Key.F)),
            new MenuItemSpec("Search artist", MenuItemEventType.SwitchView, () => SearchArtistViewName, IconPainter.SearchArtist, KeyShortcut.Ctrl(Key.F, shift: true)),
            new MenuItemSpec("Followed", MenuItemEventType.SwitchView, () => FollowedViewName, IconPainter.Followed, KeyShortcut.Ctrl(Key.D8)),
            new MenuItemSpec("Recent creations", MenuItemEventType.SwitchView, () => RecentCreationsViewName, IconPainter.Recent, KeyShortcut.Ctrl(Key.D9)),
        }, "Lists and searches"),
    };

    /// <summary>The item a shortcut opens, with its menu; null when none has it.</summary>
    public static (MenuSpec menu, MenuItemSpec item)? ItemFor(Key key, bool shift)
    {
        // The first match in menu order wins, so a second item with the same key and shift would
        // never be reached. Ctrl is not compared, which leaves that check to the caller. Key.F
        // without shift gives "Search objkt", and with shift "Search artist". Items without a
        // shortcut are passed over. No login is checked here either; the menu comes back with the
        // item so that the caller can read needsLogin.
        foreach (var menu in Menus)
            foreach (var item in menu.items)
                if (item.shortcut is { } k && k.key == key && k.shift == shift) return (menu, item);
        // Shift must match as well as the key: Key.D1 gives "Collection", but Key.D1 with shift
        // ends here.
        return null;
    }
}
