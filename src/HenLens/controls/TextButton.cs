/*
 * Recolours a text on hover and click, and raises onClickEvent within the click itself, without
 * waiting for the flash to end. RestoreLater undoes the flash on its own and is tied to the
 * component's life through DestroyToken.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Controls;

/// <summary>A text that acts as a button: hover colour, a short pressed flash, the action at once.</summary>
public sealed class TextButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public const float PressedSeconds = 0.1f;

    public Text? targetText;
    public Color normalColor = Color.white;
    public Color hoverColor = Color.white;
    public Color buttonDownColor = Color.white;
    public UiEvent onClickEvent { get; } = new();

    public void OnPointerEnter(PointerEventData e)
    {
        if (targetText != null) targetText.color = hoverColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (targetText != null) targetText.color = normalColor;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (targetText != null)
        {
            targetText.color = buttonDownColor;
            RestoreLater().Forget("text button");
        }
        onClickEvent.Invoke();
    }

    async Task RestoreLater()
    {
        await Wait.Seconds(PressedSeconds, DestroyToken);
        // Checked again because the text may have been destroyed or unset during the wait, even
        // while this component lives on.
        if (targetText != null && targetText.IsAlive) targetText.color = normalColor;
    }
}
