using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Controls;

/// <summary>The "reload picture" button of a card: hover colours for its plate and label; a click asks the card to fetch its picture again.</summary>
public sealed class ReloadButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public IImageReloadable? targetCanvas;
    public Image? buttonImg;
    public Text? buttonText;
    public Color normalTextColor = Color.white;
    public Color normalButtonColor = Color.white;
    public Color hoverTextColor = Color.white;
    public Color hoverButtonColor = Color.white;

    public void OnPointerEnter(PointerEventData e) => Paint(hoverButtonColor, hoverTextColor);

    public void OnPointerExit(PointerEventData e) => Paint(normalButtonColor, normalTextColor);

    public void OnPointerClick(PointerEventData e) => targetCanvas?.ReloadImage();

    void Paint(Color plate, Color label)
    {
        if (buttonImg != null) buttonImg.color = plate;
        if (buttonText != null) buttonText.color = label;
    }
}
