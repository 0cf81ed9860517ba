/*
 * Turns the menus of MenuCatalog into scene objects: one round icon, one drop-down and its rows
 * per menu. Build stores names, icons and submenus at the same index in three arrays, which
 * MainMenuControl walks in parallel. A click on an icon goes through MenuIconControl to
 * MainMenuControl by menu name, and a click on a row runs its MenuItemEvent. Clicks beside an open
 * menu land on a blocker that closes it.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Controls;
using HenLens.Theme;

namespace HenLens.Shell;

/// <summary>The menu icons at the right of the top bar and their drop-down submenus in an overlay above the views.</summary>
public static class MenuBarTemplate
{
    public const float IconGap = 16;

    /// <summary>
    /// Builds one icon per menu under <paramref name="bar"/> (right-aligned; icons of menus that need a
    /// login go under <paramref name="loggedInSet"/>) and the submenus under <paramref name="overlay"/>.
    /// </summary>
    public static MainMenuControl Build(GameObject host, GameObject bar, GameObject loggedInSet, GameObject overlay, float barHeight)
    {
        // Read once and kept: the property builds a new list on each read, and the three arrays
        // below are sized and filled from this one.
        var menus = MenuCatalog.Menus;
        var control = host.AddComponent<MainMenuControl>();
        var names = new string[menus.Count];
        var icons = new MenuIconControl[menus.Count];
        var submenus = new SubmenuControl[menus.Count];
        for (int i = 0; i < menus.Count; i++)
        {
            var menuSpec = menus[i];
            // The last menu sits at the far right.
            int fromRight = menus.Count - 1 - i;
            // With three menus, the first has fromRight 2 and lies two steps in, while the last
            // has 0 and sits at the padding. Icons under either parent use this one row of places,
            // so both parents must share the same top right corner for them to line up.
            float x = AppTheme.Padding + fromRight * (AppTheme.IconSize + IconGap); // from the right edge
            names[i] = menuSpec.name;
            icons[i] = BuildIcon(menuSpec.needsLogin ? loggedInSet : bar, menuSpec, x, (barHeight - AppTheme.IconSize) / 2);
            submenus[i] = BuildSubmenu(overlay, menuSpec, barHeight + 12);
        }
        // The three arrays must keep the same order and length, because an index found in the
        // names is used directly on the icons and submenus.
        control.submenuNames = names;
        control.icons = icons;
        control.submenus = submenus;
        control.outsideBlocker = BuildOutsideBlocker(overlay, barHeight, control);
        return control;
    }

    static MenuIconControl BuildIcon(GameObject parent, MenuSpec menuSpec, float x, float y)
    {
        var plate = UiBuild.Panel(parent, "MenuIcon-" + menuSpec.name, AppTheme.SurfaceRaised, AppTheme.IconSize / 2);
        plate.transform.TopRight(x, y, AppTheme.IconSize, AppTheme.IconSize);
        // Scale about the centre for the pop.
        plate.transform.pivot = new Vector2(0.5f, 0.5f);
        // The position is now that of the centre, so half the icon's size is added to each offset.
        // An icon of size 80 with x = 24 has its centre 64 from the right edge.
        plate.transform.anchoredPosition = new Vector2(-x - AppTheme.IconSize / 2, -y - AppTheme.IconSize / 2);
        var glyph = UiBuild.Picture(plate.gameObject, "Glyph", IconPainter.Get(menuSpec.icon));
        glyph.transform.Stretch(26, 26, 26, 26);
        glyph.color = AppTheme.Text;
        // The glyph lets the pointer through, so the plate, which carries the button, gets the
        // click.
        glyph.raycastTarget = false;
        var button = plate.gameObject.AddComponent<Button>();
        var anim = plate.gameObject.AddComponent<IconAnimation>();
        anim.plate = plate;
        anim.glyph = new Graphic[] { glyph };
        anim.plateOff = AppTheme.SurfaceRaised;
        anim.plateOn = AppTheme.Accent;
        anim.glyphOff = AppTheme.Text;
        // The glyph has the same colour on and off; only the plate's colour tells an open menu
        // from a closed one.
        anim.glyphOn = AppTheme.Text;
        var icon = plate.gameObject.AddComponent<MenuIconControl>();
        icon._anim = anim;
        // Must equal this menu's entry in submenuNames. ToggleMenuOn finds the submenu by this
        // name and only logs a warning when there is none.
        icon.iconName = menuSpec.name;
        if (menuSpec.title != "") Tips.Add(plate.gameObject, menuSpec.title);
        button.onClick.AddListener(icon.ToggleSubmenu);
        return icon;
    }

    // Below the bar only, so the other icon can still be clicked straight away.
    static GameObject BuildOutsideBlocker(GameObject overlay, float barHeight, MainMenuControl control)
    {
        var blocker = UiBuild.Panel(overlay, "MenuOutsideBlocker", Color.clear);
        blocker.transform.Stretch(top: barHeight);
        // One below the submenus' 100, so an open menu lies above the blocker and its rows still
        // get their clicks.
        blocker.gameObject.AddComponent<Canvas>().sortingOrder = 99;
        blocker.gameObject.AddComponent<Button>().onClick.AddListener(control.MenuItemPicked);
        // Off until MainMenuControl.UpdateBlocker shows it with an open menu; left on, it would
        // take the clicks meant for the views.
        blocker.gameObject.SetActive(false);
        return blocker.gameObject;
    }

    static SubmenuControl BuildSubmenu(GameObject overlay, MenuSpec menuSpec, float top)
    {
        // The 24 is the column's padding, 12 above and 12 below the rows. Change both together, or
        // the rows no longer fit the panel.
        float contentHeight = menuSpec.items.Count * AppTheme.MenuItemHeight + 24;
        var root = new GameObject("Submenu-" + menuSpec.name, overlay);
        // Each submenu hangs from this one place at the right edge rather than under its own icon,
        // which works because at most one is open at a time.
        root.transform.TopRight(AppTheme.Padding, top, AppTheme.MenuWidth, contentHeight);
        var sort = root.AddComponent<Canvas>();
        sort.sortingOrder = 100;

        var mask = new GameObject("Mask", root);
        // The mask starts with no height and so clips the whole content; the content itself has
        // its full size from the start.
        mask.transform.TopLeft(0, 0, AppTheme.MenuWidth, 0);
        mask.AddComponent<RectMask>();

        var content = UiBuild.Panel(mask, "Content", AppTheme.SurfaceRaised, AppTheme.Radius);
        content.transform.TopLeft(0, 0, AppTheme.MenuWidth, contentHeight);
        content.outlineWidth = 0;
        UiBuild.Column(content.gameObject, RectOffset.All(12));

        for (int i = 0; i < menuSpec.items.Count; i++)
            BuildItem(content.gameObject, menuSpec.items[i], i == menuSpec.items.Count - 1);

        var sub = root.AddComponent<SubmenuControl>();
        sub.menuRect = content.transform;
        sub.maskRect = mask.transform;
        sub.menuExpandCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        sub.animTime = 0.3f;
        return sub;
    }

    static void BuildItem(GameObject parent, MenuItemSpec menuSpec, bool last)
    {
        var row = UiBuild.Panel(parent, "Item-" + menuSpec.label, Color.clear, AppTheme.SmallRadius);
        row.gameObject.Prefer(height: AppTheme.MenuItemHeight);
        var button = row.gameObject.AddComponent<Button>();
        if (menuSpec.icon != "")
        {
            var glyph = UiBuild.Picture(row.gameObject, "Icon", IconPainter.Get(menuSpec.icon));
            glyph.transform.TopLeft(28, (AppTheme.MenuItemHeight - 52) / 2, 52, 52);
            glyph.color = AppTheme.MutedText;
            glyph.raycastTarget = false;
        }
        // The mark of the view shown now: a bar at the row's left edge.
        var mark = UiBuild.Panel(row.gameObject, "CurrentMark", AppTheme.Accent, 4);
        mark.raycastTarget = false;
        // Cutting 48 from the row's height leaves 24 above and below the bar.
        mark.transform.TopLeft(4, 24, 8, AppTheme.MenuItemHeight - 48);
        // MainMenuControl.MarkCurrentView sets this each time the menu opens, by asking the item
        // whether it opens the view shown.
        mark.gameObject.SetActive(false);
        var label = UiBuild.Text(row.gameObject, "Label", menuSpec.label, AppTheme.BodySize * 0.9f, AppTheme.Text, TextAnchor.MiddleLeft);
        // The icon ends at 28 + 52 = 80, and 28 more gives 108. Rows without an icon keep the same
        // inset, so the labels line up. A row with a shortcut gives up more width at the right for
        // the key text.
        label.transform.Stretch(left: 108, right: menuSpec.shortcut != null ? 170 : 24);
        label.wrap = false;
        label.overflow = TextOverflow.Ellipsis;
        if (!last)
        {
            var line = UiBuild.Panel(row.gameObject, "Divider", AppTheme.Divider);
            line.raycastTarget = false;
            line.transform.anchorMin = new Vector2(0, 0);
            line.transform.anchorMax = new Vector2(1, 0);
            line.transform.pivot = new Vector2(0.5f, 0);
            line.transform.sizeDelta = new Vector2(-40, 2);
            line.transform.anchoredPosition = Vector2.Zero;
        }
        if (menuSpec.shortcut is { } shortcut)
        {
            var keys = UiBuild.Text(row.gameObject, "Shortcut", shortcut.label, AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleRight);
            keys.transform.Stretch(left: AppTheme.MenuWidth - 200, right: 24);
            keys.wrap = false;
            keys.raycastTarget = false;
        }
        var ev = row.gameObject.AddComponent<MenuItemEvent>();
        // Also what the type-ahead in MainMenuControl.OnScopeText compares typed letters with.
        ev.label = menuSpec.label;
        ev.currentMark = mark.gameObject;
        ev.eventType = menuSpec.type;
        // The function runs here, once: a site address is the one in the settings when the bar is
        // built, and a later change does not reach this row.
        ev.eventData = menuSpec.data();
        button.onClick.AddListener(ev.ButtonClickEvent);
    }
}
