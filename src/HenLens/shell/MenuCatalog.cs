/*
 * Describes the bar's menus as data: each menu has a name, an icon, a login flag and items that
 * pair a label with an action type and a function returning that action's data. For a SwitchView
 * item the data is one of the view names declared here, for openUrl it is an address taken from
 * the current settings, and for Logout it is empty because that action needs none. MenuItemEvent
 * carries out the same action types, and TopBarTemplate uses the number of menus to place the
 * indexer light.
 */
using HenLens.Config;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>One item of a submenu.</summary>
public sealed record MenuItemSpec(string label, MenuItemEventType type, Func<string> data, string icon = "");

/// <summary>One menu of the bar: its name, icon, whether it needs a logged-in address, and its items.</summary>
public sealed record MenuSpec(string name, string icon, bool needsLogin, IReadOnlyList<MenuItemSpec> items);

/// <summary>The menus of the bar. The list views add their own items to these menus as they arrive.</summary>
public static class MenuCatalog
{
    /// <summary>
    /// View names are matched as strings: the Settings item hands this one on as the view to switch
    /// to, and SettingsViewTemplate gives it to the root object it builds. Use the constant on both
    /// sides so that they can't drift apart.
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
    public const string FollowedViewName = "Canvas--FollowedArtistListCanvas";
    public const string RecentCreationsViewName = "Canvas--FollowedArtistRecentCreationView";
    public const string ListsMenu = "lists";
    public const string SitesMenu = "sites";
    public const string AccountMenu = "account";

    /// <summary>
    /// Builds a new array and new records at each read, so two reads never share instances. The
    /// third site's label is read from the settings at that moment, but an item's data function
    /// reads them only when it is called: a list built earlier follows a changed address and keeps
    /// its old label. Adding a menu here also moves the indexer light further left, since its
    /// offset grows with the count.
    /// </summary>
    public static IReadOnlyList<MenuSpec> Menus => new[]
    {
        new MenuSpec(SitesMenu, IconPainter.Sites, false, new[]
        {
            new MenuItemSpec("hic et nunc", MenuItemEventType.openUrl, () => AppSettings.Current.Sites.Hen, IconPainter.Globe),
            new MenuItemSpec("henext", MenuItemEventType.openUrl, () => AppSettings.Current.Sites.Henext, IconPainter.Globe),
            new MenuItemSpec(AppSettings.Current.Sites.ObjktName, MenuItemEventType.openUrl, () => AppSettings.Current.Sites.Objkt, IconPainter.Globe),
        }),
        new MenuSpec(AccountMenu, IconPainter.Account, true, new[]
        {
            new MenuItemSpec("Settings", MenuItemEventType.SwitchView, () => SettingsViewName, IconPainter.Gear),
            new MenuItemSpec("Log out", MenuItemEventType.Logout, () => "", IconPainter.Logout),
        }),
        new MenuSpec(ListsMenu, IconPainter.Lists, true, new[]
        {
            new MenuItemSpec("Collection", MenuItemEventType.SwitchView, () => CollectionViewName, IconPainter.Lists),
            new MenuItemSpec("Creations", MenuItemEventType.SwitchView, () => CreationViewName, IconPainter.Lists),
            new MenuItemSpec("Tracked", MenuItemEventType.SwitchView, () => TrackedViewName, IconPainter.Lists),
            new MenuItemSpec("Swap alarms", MenuItemEventType.SwitchView, () => SwapAlarmViewName, IconPainter.Bell),
            new MenuItemSpec("Cached", MenuItemEventType.SwitchView, () => CachedViewName, IconPainter.Lists),
            new MenuItemSpec("Trades", MenuItemEventType.SwitchView, () => TradesViewName, IconPainter.Lists),
            new MenuItemSpec("Sales", MenuItemEventType.SwitchView, () => SalesViewName, IconPainter.Lists),
            new MenuItemSpec("Search objkt", MenuItemEventType.SwitchView, () => SearchObjktViewName, IconPainter.Lists),
            new MenuItemSpec("Search artist", MenuItemEventType.SwitchView, () => SearchArtistViewName, IconPainter.Lists),
            new MenuItemSpec("Followed", MenuItemEventType.SwitchView, () => FollowedViewName, IconPainter.Account),
            new MenuItemSpec("Recent creations", MenuItemEventType.SwitchView, () => RecentCreationsViewName, IconPainter.Bell),
        }),
    };
}
