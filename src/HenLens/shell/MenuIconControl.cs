using HenLens.Engine;
using HenLens.Controls;

namespace HenLens.Shell;

/// <summary>An icon of the menu bar; its button opens or closes the submenu named <see cref="iconName"/>.</summary>
public sealed class MenuIconControl : Component
{
    public IconAnimation? _anim;
    public bool isOn;
    public string iconName = "";

    /// <summary>Bound to the icon's button.</summary>
    public void ToggleSubmenu()
    {
        bool wasOn = isOn;
        isOn = !isOn;
        if (wasOn) MainMenuControl.Instance.ToggleMenuOff(iconName);
        else MainMenuControl.Instance.ToggleMenuOn(iconName);
    }

    public void ToggleOn()
    {
        _anim?.Play(IconAnimation.ToggleOn);
        isOn = true;
    }

    public void ToggleOff()
    {
        _anim?.Play(IconAnimation.ToggleOff);
        isOn = false;
    }
}
