namespace HenLens.Engine.Ui;

/// <summary>A control that invokes <see cref="onClick"/> when clicked (pressed and released on it without a drag).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
