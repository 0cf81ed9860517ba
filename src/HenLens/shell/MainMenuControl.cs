using HenLens.Engine;
using HenLens.Model;

namespace HenLens.Shell;

/// <summary>Coordinates the menu icons and their submenus: at most one open at a time. The three arrays are parallel.</summary>
public sealed class MainMenuControl : Component
{
    public static MainMenuControl Instance { get; internal set; } = null!;

    public string[] submenuNames = Array.Empty<string>();
    public SubmenuControl[] submenus = Array.Empty<SubmenuControl>();
    public MenuIconControl[] icons = Array.Empty<MenuIconControl>();
    public int lastOnIndex = -1;

    /// <summary>Covers the views while a menu is open, so a click beside the menu closes it.</summary>
    public GameObject? outsideBlocker;

    protected override void Awake() => Instance = this;

    public bool anyOpen => submenus.Any(s => s.isOn);

    public int IndexOf(string menuName) => Array.IndexOf(submenuNames, menuName);

    public void ToggleMenuOn(string menuName)
    {
        int i = IndexOf(menuName);
        if (i < 0)
        {
            Log.Warning($"Menu '{menuName}' does not exist");
            return;
        }
        if (lastOnIndex >= 0)
        {
            if (icons[lastOnIndex].isOn) icons[lastOnIndex].ToggleOff();
            if (submenus[lastOnIndex].isOn) submenus[lastOnIndex].MenuOff();
        }
        icons[i].ToggleOn();
        lastOnIndex = i;
        submenus[i].gameObject.SetActive(true);
        submenus[i].MenuOn();
        UpdateBlocker();
    }

    public void ToggleMenuOff(string menuName)
    {
        int i = IndexOf(menuName);
        if (i < 0) return;
        icons[i].ToggleOff();
        submenus[i].MenuOff();
        UpdateBlocker();
    }

    /// <summary>Closes every menu (an item was picked, or the user went back).</summary>
    public void MenuItemPicked()
    {
        for (int i = 0; i < submenuNames.Length; i++)
        {
            if (icons[i].isOn) icons[i].ToggleOff();
            if (submenus[i].isOn) submenus[i].MenuOff();
        }
        lastOnIndex = -1;
        UpdateBlocker();
    }

    void UpdateBlocker() => outsideBlocker?.SetActive(anyOpen);
}
