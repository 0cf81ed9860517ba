using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Detail;

/// <summary>
/// A band of controls lying over a work that fades once the pointer rests, so it does not cover the work, and comes
/// back with the pointer moving over the work, a press on the band, or the keyboard's focus on one of its controls.
/// Faded, the band stays in the Tab order (only its alpha goes), so the keyboard can bring it back.
/// </summary>
public sealed class IdleFade
{
    /// <summary>Seconds without pointer movement after which the band goes.</summary>
    public const float IdleSeconds = 2.5f;

    readonly Func<CanvasGroup?> _band;
    Vector2 _lastPointer = new(float.NaN, float.NaN);
    float _shownAt;

    public IdleFade(Func<CanvasGroup?> band) => _band = band;

    public bool isShown => _band() is not { } band || band.alpha > 0;

    /// <summary>Brings the band back for another moment.</summary>
    public void Reveal()
    {
        _shownAt = Time.time;
        Show(true);
    }

    /// <summary>Once a frame: <paramref name="hold"/> keeps the band whatever the pointer does (a paused video).</summary>
    public void Tick(RectTransform? area, bool hold)
    {
        var band = _band();
        if (band == null) return;
        var pointer = Input.mousePosition;
        bool moved = pointer != _lastPointer;
        _lastPointer = pointer;
        if (moved && area != null && area.screenRect.Contains(pointer)) Reveal();
        if (HasFocus(band.gameObject) || Input.GetMouseButton() && isShown) _shownAt = Time.time;
        Show(hold || Time.time - _shownAt < IdleSeconds);
    }

    // A control pressed with the pointer holds the focus too; only the keyboard's focus keeps the band.
    static bool HasFocus(GameObject band)
    {
        if (EventSystem.current is not { focusVisible: true } events) return false;
        for (var o = events.selectedObject; o != null; o = o.parent)
            if (o == band) return true;
        return false;
    }

    void Show(bool shown)
    {
        if (_band() is not { } band || band.alpha > 0 == shown) return;
        band.alpha = shown ? 1 : 0;
    }
}
