/*
 * Turns clicks on one page number into a page switch, and colours the button meanwhile: the
 * plate's colour follows the pointer, the text's colour follows isSelected. SetupButton ties it to
 * a pagination and a page; without that a click still selects the button but switches nothing.
 */
using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Lists;

/// <summary>One page number under a list; the selected one shows in its own text colour.</summary>
public sealed class PaginationNumberButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public const float PressedSeconds = 0.1f;

    public Text? pageNumberText;
    public Image? buttonImg;
    public int pageNum;
    public ViewPagination? _targetPagination { get; private set; }
    public Color normalColor = Color.white;
    public Color hoverColor = Color.white;
    public Color clickColor = Color.white;
    public Color normalTextColor = Color.white;
    public Color selectedTextColor = Color.white;
    public bool isSelected;

    public void SetupButton(ViewPagination pagination, int buttonPageNum)
    {
        _targetPagination = pagination;
        pageNum = buttonPageNum;
        // Pages count from 0 and labels from 1: page 0 reads "1".
        if (pageNumberText != null) pageNumberText.text = (buttonPageNum + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void Select()
    {
        isSelected = true;
        if (pageNumberText != null) pageNumberText.color = selectedTextColor;
    }

    public void Unselect()
    {
        isSelected = false;
        if (pageNumberText != null) pageNumberText.color = normalTextColor;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!isSelected && buttonImg != null) buttonImg.color = hoverColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        // A button just selected by a click is skipped here; RestoreLater gives its plate
        // normalColor back.
        if (!isSelected && buttonImg != null) buttonImg.color = normalColor;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (isSelected) return;
        if (buttonImg != null) buttonImg.color = clickColor;
        RestoreLater().Forget("page button");
        _targetPagination?.SwitchToPage(pageNum);
        // Runs after SwitchToPage, so the button ends up selected whatever the switch did to its
        // state.
        Select();
    }

    async Task RestoreLater()
    {
        await Wait.Seconds(PressedSeconds, DestroyToken);
        // The button can be destroyed during the wait, hence the second look at the image.
        if (buttonImg != null && buttonImg.IsAlive) buttonImg.color = normalColor;
    }
}
