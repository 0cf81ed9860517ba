using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Shell;

namespace HenLens.Launch;

/// <summary>Esc as a desktop's back key: closes an open menu first, else the top sub-view through its own back button.</summary>
public sealed class DesktopKeys : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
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
}
