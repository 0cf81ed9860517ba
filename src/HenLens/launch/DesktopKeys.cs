using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Shell;

namespace HenLens.Launch;

/// <summary>
/// The desktop's keys over the whole app: Esc as the back key (closes an open menu first, else the top sub-view
/// through its own back button), the menu items' shortcuts (Ctrl+1… for the lists, shown in the menu) and F5,
/// which reloads what the top view shows.
/// </summary>
public sealed class DesktopKeys : Component
{
    /// <summary>The reload buttons of the views, by name.</summary>
    static readonly string[] ReloadButtonNames = { "ReloadListButton", "ReloadRecordsButton" };

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
        if (Input.GetKeyDown(Key.F5)) Reload();
        Shortcuts();
    }

    static void Shortcuts()
    {
        for (var key = Key.D0; key <= Key.Comma; key++) Shortcut(key);
        Shortcut(Key.F);
    }

    static void Shortcut(Key key)
    {
        if (Input.GetShortcutDown(key)) Open(key, shift: false);
        else if (Input.GetShortcutDown(key, shift: true)) Open(key, shift: true);
    }

    /// <summary>Does what the menu item of the shortcut does; a list needs someone logged in, as its menu does.</summary>
    public static void Open(Key key, bool shift)
    {
        if (MenuCatalog.ItemFor(key, shift) is not var (menu, item)) return;
        var shell = HicetnuncDataManager.Instance;
        if (shell == null || !shell.IsAlive) return;
        if (menu.needsLogin && !shell.isUserLogged)
        {
            Log.Debug("Shortcut " + item.shortcut!.label + " needs a logged-in address");
            return;
        }
        MainMenuControl.Instance?.MenuItemPicked();
        if (item.type == MenuItemEventType.SwitchView) shell.SwitchToView(item.data());
    }

    public void Back()
    {
        var menu = MainMenuControl.Instance;
        if (menu != null && menu.IsAlive && menu.anyOpen)
        {
            menu.MenuItemPicked();
            return;
        }
        var shell = HicetnuncDataManager.Instance;
        if (shell == null || shell.subViewStack.Count == 0) return;
        var top = shell.subViewStack.Peek();
        var back = top.GetComponentInChildren<IBackButton>();
        if (back != null) back.OnBackButton();
        else Log.Warning($"Sub-view '{top.name}' has no back button");
    }

    /// <summary>Presses the reload button of the top view (the top sub-view, else the main view), if it has one showing.</summary>
    public static bool Reload()
    {
        var shell = HicetnuncDataManager.Instance;
        if (shell == null || !shell.IsAlive) return false;
        var top = shell.subViewStack.Count > 0 ? shell.subViewStack.Peek() : shell.lastCreatedView;
        var button = top == null ? null : FindReloadButton(top);
        if (button == null) return false;
        button.onClick.Invoke();
        return true;
    }

    static Button? FindReloadButton(GameObject view)
    {
        foreach (var b in view.GetComponentsInChildren<Button>())
            if (Array.IndexOf(ReloadButtonNames, b.gameObject.name) >= 0 && b.IsInteractable()) return b;
        return null;
    }
}
