using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Controls;

/// <summary>
/// Keeps a form or a settings column at a readable width, centred: on a phone-sized window it keeps the insets it was
/// built with, on a wide one it takes the theme's readable width. With a layout group on the object the group's side
/// padding grows; else the stretched rectangle's side insets do. Follows the window as it is resized.
/// </summary>
public sealed class ReadableWidth : Component
{
    float _baseLeft = float.NaN, _baseRight;
    float _lastCanvas = -1, _lastScale = -1, _lastParent = -1;

    /// <summary>The side padding (or inset) it keeps on each side now.</summary>
    public float sideInset { get; private set; }

    public static ReadableWidth On(GameObject target) => target.GetComponent<ReadableWidth>() ?? target.AddComponent<ReadableWidth>();

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        var canvas = SceneManager.CanvasRect.width;
        var scale = SceneManager.CanvasScale;
        var parentWidth = transform.parent?.rect.width ?? canvas;
        if (canvas == _lastCanvas && scale == _lastScale && parentWidth == _lastParent) return;
        _lastCanvas = canvas;
        _lastScale = scale;
        _lastParent = parentWidth;

        var group = gameObject.GetComponent<LayoutGroup>();
        if (float.IsNaN(_baseLeft))
        {
            if (group != null) { _baseLeft = group.padding.left; _baseRight = group.padding.right; }
            else { _baseLeft = transform.offsetMin.X; _baseRight = -transform.offsetMax.X; }
        }
        float width = Breakpoints.FormWidth(canvas, scale);
        float extra = MathF.Max(0, (parentWidth - width) / 2);
        sideInset = extra;
        if (group != null)
        {
            var p = group.padding;
            group.padding = new RectOffset(_baseLeft + extra, _baseRight + extra, p.top, p.bottom);
        }
        else
        {
            transform.offsetMin = new System.Numerics.Vector2(_baseLeft + extra, transform.offsetMin.Y);
            transform.offsetMax = new System.Numerics.Vector2(-(_baseRight + extra), transform.offsetMax.Y);
        }
    }
}
