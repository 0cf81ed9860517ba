/*
 * Turns an aspect ratio into a sizeDelta for the component's rectangle, run on enable and again
 * every LateUpdate. Apply works out the wanted size from the current rectangle or the parent's,
 * subtracts the part of the parent that the anchors already cover, and stores the rest through
 * SetSizeDelta.
 */
using System.Numerics;

namespace HenLens.Engine.Ui;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>
/// Sizes its rectangle to an aspect ratio (width / height): from its width, from its height, or to fit
/// inside / cover the parent (centred). Applied every LateUpdate, or at once with <see cref="Apply"/>.
/// </summary>
public sealed class AspectRatioFitter : Component
{
    public AspectMode aspectMode = AspectMode.None;

    /// <summary>Width divided by height.</summary>
    public float aspectRatio = 1f;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (aspectMode == AspectMode.None || aspectRatio <= 0f || float.IsNaN(aspectRatio)) return;
        var rt = rectTransform;
        // A rectangle with no parent is measured against the canvas.
        var parentRect = rt.parent?.rect ?? SceneManager.CanvasRect;
        var parentSize = new Vector2(parentRect.width, parentRect.height);
        var anchorSpan = rt.anchorMax - rt.anchorMin;
        var size = rt.rect.size;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                // The size along an axis is the anchored share of the parent plus sizeDelta. With
                // width 200, ratio 2, parent height 300 and a span of 1, the wanted height is 100
                // and the delta is 100 - 300 = -200.
                SetSizeDelta(rt, new Vector2(rt.sizeDelta.X, size.X / aspectRatio - parentSize.Y * anchorSpan.Y));
                break;
            case AspectMode.HeightControlsWidth:
                SetSizeDelta(rt, new Vector2(size.Y * aspectRatio - parentSize.X * anchorSpan.X, rt.sizeDelta.Y));
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                // An empty parent leaves the rectangle as it was.
                if (parentSize.X <= 0 || parentSize.Y <= 0) return;
                var wanted = new Vector2(parentSize.X, parentSize.X / aspectRatio);
                bool tooTall = wanted.Y > parentSize.Y;
                // The first guess takes the full parent width. In a 400 by 200 parent with ratio 1
                // it is 400 by 400, too tall: fitting switches to 200 by 200, while enveloping
                // keeps it.
                if (aspectMode == AspectMode.FitInParent ? tooTall : !tooTall)
                    wanted = new Vector2(parentSize.Y * aspectRatio, parentSize.Y);
                if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
                if (rt.anchorMax != Vector2.One) rt.anchorMax = Vector2.One;
                if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
                SetSizeDelta(rt, wanted - parentSize);
                break;
            }
        }
    }

    /// <summary>
    /// Skips differences of up to about 0.0001 units, so a settled rectangle is not written again
    /// each frame.
    /// </summary>
    static void SetSizeDelta(RectTransform rt, Vector2 value)
    {
        if (Vector2.DistanceSquared(rt.sizeDelta, value) > 1e-8f) rt.sizeDelta = value;
    }
}
