using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;

namespace HenLens.Shell;

/// <summary>
/// Coordinates the menu icons and their submenus: at most one open at a time. The three arrays are parallel.
/// An open menu takes the keys before the view under it: Up/Down (Tab, Home/End) move along its items, Left/Right to
/// the next menu, a letter to the next item starting with it, Enter or Space picks, Esc closes.
/// </summary>
public sealed class MainMenuControl : Component, ITextScope
{
    public static MainMenuControl Instance { get => _instanceSlot.Value; internal set => _instanceSlot.Value = value; }
    static readonly PerPlayer<MainMenuControl> _instanceSlot = new(() => null!);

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
        MarkCurrentView(i);
        UpdateBlocker();
        var events = EventSystem.current;
        if (events == null) return;
        events.OpenScope(this);
        // Opened from the keyboard: the keys go on with its first item.
        if (events.focusVisible) Highlight(i, 0);
    }

    /// <summary>The items of a submenu, in order.</summary>
    public List<MenuItemEvent> ItemsOf(int menu) =>
        submenus[menu].gameObject.GetComponentsInChildren<MenuItemEvent>(includeInactive: true);

    void MarkCurrentView(int menu)
    {
        var shown = HicetnuncDataManager.Instance?.lastCreatedView?.name;
        foreach (var item in ItemsOf(menu)) item.currentMark?.SetActive(item.OpensView(shown));
    }

    int HighlightedItem(out List<MenuItemEvent> items)
    {
        items = lastOnIndex >= 0 ? ItemsOf(lastOnIndex) : new List<MenuItemEvent>();
        var selected = EventSystem.current?.selectedObject;
        return items.FindIndex(it => it.gameObject == selected);
    }

    void Highlight(int menu, int index)
    {
        var items = ItemsOf(menu);
        if (items.Count == 0) return;
        EventSystem.current?.Select(items[(index % items.Count + items.Count) % items.Count].gameObject);
    }

    public bool OnScopeKey(Key key, bool ctrl, bool shift)
    {
        if (!anyOpen || lastOnIndex < 0) return false;
        int at = HighlightedItem(out var items);
        switch (key)
        {
            case Key.Down:
            case Key.Tab when !shift:
                Highlight(lastOnIndex, at + 1);
                return true;
            case Key.Up:
            case Key.Tab when shift:
                Highlight(lastOnIndex, at < 0 ? -1 : at - 1);
                return true;
            case Key.Home: Highlight(lastOnIndex, 0); return true;
            case Key.End: Highlight(lastOnIndex, -1); return true;
            case Key.Left or Key.Right:
                SwitchMenu(key == Key.Right ? 1 : -1);
                return true;
            case Key.Enter or Key.KeypadEnter or Key.Space:
                if (at >= 0) items[at].ButtonClickEvent();
                return true;
            case Key.Escape:
                CloseFromKeyboard();
                return true;
            default:
                return false;
        }
    }

    public bool OnScopeText(string text)
    {
        if (!anyOpen || lastOnIndex < 0 || string.IsNullOrWhiteSpace(text)) return false;
        int at = HighlightedItem(out var items);
        for (int n = 1; n <= items.Count; n++)
        {
            int i = ((at < 0 ? -1 : at) + n + items.Count) % items.Count;
            if (items[i].label.StartsWith(text, StringComparison.CurrentCultureIgnoreCase))
            {
                Highlight(lastOnIndex, i);
                break;
            }
        }
        return true;
    }

    // Among the menus whose icons are showing (the lists' only once someone is logged in).
    void SwitchMenu(int step)
    {
        for (int n = 1; n < icons.Length; n++)
        {
            int i = ((lastOnIndex + step * n) % icons.Length + icons.Length) % icons.Length;
            if (!icons[i].gameObject.activeInHierarchy) continue;
            ToggleMenuOn(submenuNames[i]);
            Highlight(i, 0);
            return;
        }
    }

    // Esc gives the keyboard back to the icon of the menu it closed.
    void CloseFromKeyboard()
    {
        var icon = lastOnIndex >= 0 ? icons[lastOnIndex] : null;
        MenuItemPicked();
        if (icon != null) EventSystem.current?.Select(icon.gameObject);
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

    void UpdateBlocker()
    {
        outsideBlocker?.SetActive(anyOpen);
        if (!anyOpen) EventSystem.current?.CloseScope(this);
    }
}
