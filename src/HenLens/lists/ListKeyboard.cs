using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Lists;

/// <summary>
/// The keys of a list, beside the wheel and drag: PageUp/PageDown, Home/End and the arrows scroll it,
/// Ctrl+Left/Ctrl+Right go to the previous and next page. Nothing while a text field has the keyboard.
/// </summary>
public sealed class ListKeyboard : Component
{
    public ScrollRect? scroll;
    public ViewPagination? pagination;

    /// <summary>How far an arrow key scrolls, in layout units: half a card.</summary>
    public float arrowStep = HENBaseView.CardHeight / 2f;

    protected override void Update()
    {
        if (scroll == null) return;
        if (EventSystem.current?.focused is InputField) return;
        bool ctrl = Input.ctrl;
        if (ctrl && Input.GetKeyDown(Key.Left)) pagination?.LastPage();
        else if (ctrl && Input.GetKeyDown(Key.Right)) pagination?.NextPage();
        else if (Input.GetKeyDown(Key.Home)) scroll.verticalNormalizedPosition = 1;
        else if (Input.GetKeyDown(Key.End)) scroll.verticalNormalizedPosition = 0;
        else if (Input.GetKeyDown(Key.PageDown)) ScrollBy(PageHeight());
        else if (Input.GetKeyDown(Key.PageUp)) ScrollBy(-PageHeight());
        else if (Input.GetKeyDown(Key.Down)) ScrollBy(ArrowHeight());
        else if (Input.GetKeyDown(Key.Up)) ScrollBy(-ArrowHeight());
    }

    // A page less a little, so the card at the edge stays in sight.
    float PageHeight() => scroll!.viewport.worldRect.height * 0.9f;

    float ArrowHeight() => arrowStep * (scroll!.viewport.Frame.frame.scale.Y);

    /// <summary>Positive moves down the list.</summary>
    void ScrollBy(float worldUnits)
    {
        scroll!.StopMovement();
        scroll.MoveContent(new Vector2(0, worldUnits));
    }
}
