using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>One pointer event, in screen pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the last event, in screen pixels (y down).</summary>
    public Vector2 delta;
    /// <summary>Wheel movement; positive scrolls up.</summary>
    public float scrollDelta;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public bool dragging;
    public int clickCount;

    /// <summary>The position in layout units (y up).</summary>
    public Vector2 layoutPosition => SceneManager.ScreenToLayout(position);
}

public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>A control that takes keyboard focus when pressed.</summary>
public interface IFocusable : IEventHandler
{
    void OnFocus();
    void OnBlur();
    void OnKey(Key key, bool ctrl, bool shift);
    void OnText(string text);
}
