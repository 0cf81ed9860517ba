using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Detail;

/// <summary>A tab header of the artist page: caption and background colours for the picked tab and the others, a hover colour; a click on the picked tab does nothing.</summary>
public sealed class ArtistSubviewTabButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Color activeTextColor = Color.white;
    public Color inactiveTextColor = Color.white;
    public Color hoverTextColor = Color.white;
    public Color bgActiveColor = Color.white;
    public Color bgInactiveColor = Color.white;
    public Image? bgImg;
    public Text? buttonText;
    public bool isHover;
    public bool isPicked;
    public UiEvent onclickEvent { get; } = new();

    public void OnPointerEnter(PointerEventData e)
    {
        isHover = true;
        if (buttonText != null) buttonText.color = hoverTextColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        isHover = false;
        if (buttonText != null) buttonText.color = isPicked ? activeTextColor : inactiveTextColor;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isPicked) onclickEvent.Invoke();
    }

    public void TabOn()
    {
        isPicked = true;
        if (buttonText != null) buttonText.color = activeTextColor;
        if (bgImg != null) bgImg.color = bgActiveColor;
    }

    public void TabOff()
    {
        isPicked = false;
        if (buttonText != null) buttonText.color = inactiveTextColor;
        if (bgImg != null) bgImg.color = bgInactiveColor;
    }
}
