/*
 * Carries out one submenu item's action when its button is clicked, with eventType choosing the
 * action and eventData as its argument.
 */
using HenLens.Engine;

namespace HenLens.Shell;

/// <summary>One submenu item: closes every menu, then does its action.</summary>
public sealed class MenuItemEvent : Component
{
    public MenuItemEventType eventType;
    /// <summary>
    /// The address for openUrl or the view name for SwitchView; Logout doesn't read it.
    /// </summary>
    public string eventData = "";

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
