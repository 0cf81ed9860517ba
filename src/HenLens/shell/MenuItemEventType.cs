namespace HenLens.Shell;

/// <summary>What a menu item does; stored as its number.</summary>
public enum MenuItemEventType
{
    openUrl = 0,
    SwitchView = 1,
    Logout = 2,
}
