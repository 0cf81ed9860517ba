using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Controls;

/// <summary>A two-state text button (follow / followed): colours for each state and hover; a click tells <see cref="eventCatcher"/> by method name.</summary>
public sealed class ToggleButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public bool isHover;
    public bool toggleStatus;
    public Image? buttonImg;
    public Text? buttonText;
    public string OnText = "Toggled";
    public string OffText = "+ Toggle";
    public Color normalColor = Color.white;
    public Color mouseOverColor = Color.white;
    public Color followedColor = Color.white;
    public Color followedOverColor = Color.white;
    public GameObject? eventCatcher;
    public string OnEvent = "";
    public string OffEvent = "";

    public void OnPointerEnter(PointerEventData e)
    {
        isHover = true;
        if (buttonImg != null) buttonImg.color = toggleStatus ? followedOverColor : mouseOverColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        isHover = false;
        if (buttonImg != null) buttonImg.color = toggleStatus ? followedColor : normalColor;
    }

    public void OnPointerClick(PointerEventData e)
    {
        bool wasOn = toggleStatus;
        toggleStatus = !toggleStatus;
        var method = wasOn ? OffEvent : OnEvent;
        if (eventCatcher != null && method != "") eventCatcher.SendMessage(method);
        // The hover colour comes back only with the next pointer enter.
        if (buttonImg != null) UiColorFade.Start(buttonImg, toggleStatus ? followedColor : normalColor);
        if (buttonText != null) buttonText.text = toggleStatus ? OnText : OffText;
    }

    /// <summary>Shows a state set by code; no event is sent.</summary>
    public void SetupButtonState(bool toState)
    {
        toggleStatus = toState;
        var target = toState ? (isHover ? followedOverColor : followedColor) : (isHover ? mouseOverColor : normalColor);
        if (buttonImg != null) UiColorFade.Start(buttonImg, target);
        if (buttonText != null) buttonText.text = toState ? OnText : OffText;
    }
}
