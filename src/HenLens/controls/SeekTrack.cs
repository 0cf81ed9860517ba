using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Controls;

/// <summary>
/// A horizontal track that shows a share (its fill) and takes a press or a drag along it as a new share,
/// as a seek bar or a volume control does.
/// </summary>
public sealed class SeekTrack : Component, IPointerDownHandler, IDragHandler
{
    /// <summary>The fill, scaled along x from its left edge.</summary>
    public RectTransform? fill;

    /// <summary>Called with 0..1 when the user presses or drags on the track.</summary>
    public Action<float>? onPick;

    public float value { get; private set; }

    /// <summary>Shows a share without telling <see cref="onPick"/>.</summary>
    public void Show(float share)
    {
        share = Math.Clamp(float.IsNaN(share) ? 0 : share, 0, 1);
        if (Math.Abs(share - value) < 0.0005f && fill != null && fill.localScale.X == share) return;
        value = share;
        if (fill != null) fill.localScale = new Vector2(share, 1);
    }

    public void OnPointerDown(PointerEventData e) => Pick(e.position);

    public void OnDrag(PointerEventData e) => Pick(e.position);

    /// <summary>A press at a point on the screen (tests use it as the pointer does).</summary>
    public void Pick(Vector2 screenPoint)
    {
        var r = transform.screenRect;
        if (r.width <= 0) return;
        var share = Math.Clamp((screenPoint.X - r.x) / r.width, 0, 1);
        Show(share);
        onPick?.Invoke(share);
    }
}
