/*
 * Keeps two states apart: hovering, which sets the colour, and being picked, which keeps the
 * underline up after the pointer has left. A click only raises onclickEvent; inside this class
 * isPicked changes in TabOn and TabOff alone, so the listener has to call them, on this tab and on
 * the one that loses the pick.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Detail;

/// <summary>A tab header of the objkt page: hover colour, an underline under the picked tab; a click on the picked tab does nothing.</summary>
public sealed class ObjktSubviewTabButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public const float UnderlineHeight = 3;

    public Color normalTextColor = Color.white;
    public Color hoverTextColor = Color.white;
    public Text? buttonText;
    public Image? underLine;
    public bool isHover;
    public bool isPicked;
    public UiEvent onclickEvent { get; } = new();

    public void OnPointerEnter(PointerEventData e)
    {
        isHover = true;
        Paint(hoverTextColor);
        SetUnderline(UnderlineHeight);
    }

    public void OnPointerExit(PointerEventData e)
    {
        isHover = false;
        Paint(normalTextColor);
        // The colour is reset either way, but a picked tab keeps its 3-unit underline.
        if (!isPicked) SetUnderline(0);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!isPicked) onclickEvent.Invoke();
    }

    public void TabOn()
    {
        isPicked = true;
        Paint(normalTextColor);
        SetUnderline(UnderlineHeight);
    }

    public void TabOff()
    {
        isPicked = false;
        Paint(normalTextColor);
        SetUnderline(0);
    }

    void Paint(Color c)
    {
        if (buttonText != null) buttonText.color = c;
        if (underLine != null) underLine.color = c;
    }

    void SetUnderline(float height)
    {
        if (underLine == null) return;
        var rt = underLine.transform;
        // Only the height changes; the width set when the tab was built stays.
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }
}
