/*
 * Keeps an on/off flag and paints the button's picture and colour to match it. Hovering only
 * recolours. A click flips the flag, raises the event for the new state and then repaints, while
 * SetupButtonState sets flag and looks without raising an event.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Controls;

/// <summary>A two-state picture button (an alarm bell, a bookmark): a picture and colours per state, an action per change.</summary>
public sealed class SwitchImageButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public bool isHover;
    public bool toggleStatus;
    public Image? buttonImg;
    public Texture2D? OnImage;
    public Texture2D? OffImage;
    public Color onNormalColor = Color.white;
    public Color onHoverColor = Color.white;
    public Color offNormalColor = Color.white;
    public Color offHoverColor = Color.white;
    public UiEvent toggleOnEvent { get; } = new();
    public UiEvent toggleOffEvent { get; } = new();

    public void OnPointerEnter(PointerEventData e)
    {
        isHover = true;
        if (buttonImg != null) buttonImg.color = toggleStatus ? onHoverColor : offHoverColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        isHover = false;
        if (buttonImg != null) buttonImg.color = toggleStatus ? onNormalColor : offNormalColor;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // The event runs after the flip and before the repaint. The lines below read toggleStatus
        // again, so a listener that refuses the change by calling SetupButtonState(false) gets the
        // off colour and picture, not the on ones.
        bool wasOn = toggleStatus;
        toggleStatus = !toggleStatus;
        if (wasOn) toggleOffEvent.Invoke();
        else toggleOnEvent.Invoke();
        if (buttonImg == null) return;
        UiColorFade.Start(buttonImg, toggleStatus ? onNormalColor : offNormalColor);
        buttonImg.sprite = toggleStatus ? OnImage : OffImage;
    }

    /// <summary>Shows a state set by code, at once; no action runs.</summary>
    public void SetupButtonState(bool toState)
    {
        toggleStatus = toState;
        if (buttonImg == null) return;
        buttonImg.sprite = toState ? OnImage : OffImage;
        buttonImg.color = toState ? onNormalColor : offNormalColor;
    }
}
