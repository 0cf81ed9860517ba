using HenLens.Engine;

namespace HenLens.Shell;

/// <summary>One submenu item: closes every menu, then does its action.</summary>
public sealed class MenuItemEvent : Component
{
    public MenuItemEventType eventType;
    public string eventData = "";
    public string label = "";

    /// <summary>Shown while this item's view is the one open.</summary>
    public GameObject? currentMark;

    public bool OpensView(string? viewName) => eventType == MenuItemEventType.SwitchView && viewName != null && eventData == viewName;

    /// <summary>Bound to the item's button.</summary>
    public void ButtonClickEvent()
    {
        // Without a menu instance this is skipped and the action still runs.
        MainMenuControl.Instance?.MenuItemPicked();
        switch (eventType)
        {
            case MenuItemEventType.openUrl:
                Application.OpenURL(eventData);
                break;
            case MenuItemEventType.SwitchView:
                HicetnuncDataManager.Instance.SwitchToView(eventData);
                break;
            case MenuItemEventType.Logout:
                HicetnuncDataManager.Instance.Logout();
                break;
        }
    }
}
