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
    public const string SettingsViewName = "Canvas--SettingsView";
    public const string SitesMenu = "sites";
    public const string AccountMenu = "account";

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
    };
}
