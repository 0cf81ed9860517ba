using System.Numerics;

namespace HenLens.Engine;

/// <summary>
/// Layout of a UI object in its parent: anchors, pivot, anchored position, size delta, scale.
/// The layout space has its origin at the bottom left and y growing upwards, in reference units.
/// </summary>
public sealed class RectTransform
{
    public GameObject gameObject { get; }

    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _localScale = Vector2.One;

    // Anchors, size delta and pivot decide the size and where a layout group puts a child, so a change re-runs
    // the layouts that depend on it as well as redrawing.
    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value, layout: true); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value, layout: true); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value, layout: true); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value, layout: false); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value, layout: true); }
    public Vector2 localScale { get => _localScale; set => Set(ref _localScale, value, layout: false); }

    internal RectTransform(GameObject owner) => gameObject = owner;

    // A hidden object's move shows only when it is shown, and showing it redraws anyway.
    void Set(ref Vector2 field, Vector2 value, bool layout)
    {
        if (field == value) return;
        SceneThread.Check(gameObject, "The rectangle");
        field = value;
        if (layout) DirtyLayouts.Mark(this);
        if (gameObject.activeInHierarchy) Player.RequestRedraw();
    }

    /// <summary>Sets the size along one axis (0: width, 1: height) whatever the anchors, keeping the pivot in place.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentRect = ParentLocalRect();
        var d = sizeDelta;
        if (axis == 0) d.X = size - parentRect.width * (anchorMax.X - anchorMin.X);
        else d.Y = size - parentRect.height * (anchorMax.Y - anchorMin.Y);
        sizeDelta = d;
    }

    public RectTransform? parent => gameObject.parent?.transform;
    public int childCount => gameObject.children.Count;
    public RectTransform GetChild(int index) => gameObject.children[index].transform;
    public string name => gameObject.name;

    public void SetParent(RectTransform? newParent) => gameObject.SetParent(newParent?.gameObject);

    public int GetSiblingIndex()
    {
        var list = Siblings();
        return list.IndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Siblings();
        int from = list.IndexOf(gameObject);
        list.Remove(gameObject);
        int to = Math.Clamp(index, 0, list.Count);
        list.Insert(to, gameObject);
        if (from == to) return;
        if (parent != null) DirtyLayouts.Mark(parent);
        if (gameObject.activeInHierarchy) Player.RequestRedraw();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    List<GameObject> Siblings() => gameObject.parent?.children ?? gameObject.scene!.roots;

    /// <summary>Stretches to fill the parent exactly.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        SetOffsets(left, bottom, right, top);
        return this;
    }

    /// <summary>Sets the edges' distances from the anchors.</summary>
    public void SetOffsets(float left, float bottom, float right, float top)
    {
        // offsetMin = (left, bottom), offsetMax = (-right, -top)
        sizeDelta = new Vector2(-right - left, -top - bottom);
        anchoredPosition = new Vector2(left + sizeDelta.X * pivot.X, bottom + sizeDelta.Y * pivot.Y);
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>The rectangle in its own local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = LocalSize(ParentLocalRect());
            return new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        }
    }

    Rect ParentLocalRect() => parent?.rect ?? SceneManager.CanvasRect;

    internal Vector2 LocalSize(Rect parentRect) =>
        new(parentRect.width * (anchorMax.X - anchorMin.X) + sizeDelta.X,
            parentRect.height * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y);

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    internal Vector2 PivotInParent(Rect parentRect)
    {
        float ax0 = parentRect.x + parentRect.width * anchorMin.X;
        float ax1 = parentRect.x + parentRect.width * anchorMax.X;
        float ay0 = parentRect.y + parentRect.height * anchorMin.Y;
        float ay1 = parentRect.y + parentRect.height * anchorMax.Y;
        return new Vector2(ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X, ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y);
    }

    /// <summary>Maps this transform's local space to layout (world) space.</summary>
    public LayoutFrame Frame
    {
        get
        {
            if (parent == null) return LayoutFrame.Identity.Child(this, SceneManager.CanvasRect);
            var pf = parent.Frame;
            return pf.frame.Child(this, pf.localRect);
        }
    }

    /// <summary>The rectangle in layout space (reference units, y up).</summary>
    public Rect worldRect
    {
        get
        {
            var f = Frame;
            return f.frame.ToWorld(f.localRect);
        }
    }

    /// <summary>The rectangle on screen, in pixels (y down).</summary>
    public Rect screenRect => SceneManager.LayoutToScreen(worldRect);

    /// <summary>Position of a world (layout) point in this transform's local space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var f = Frame;
        return (world - f.frame.origin) / f.frame.scale;
    }
}

/// <summary>An affine map without rotation: world = origin + scale * local.</summary>
public readonly record struct Frame2D(Vector2 origin, Vector2 scale)
{
    public Rect ToWorld(Rect local)
    {
        var p0 = origin + scale * new Vector2(local.x, local.y);
        var p1 = origin + scale * new Vector2(local.xMax, local.yMax);
        return Rect.MinMax(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
    }
}

/// <summary>A transform's frame together with its local rectangle.</summary>
public readonly record struct LayoutFrame(Frame2D frame, Rect localRect)
{
    public static readonly Frame2D Identity = new(Vector2.Zero, Vector2.One);

    public Rect worldRect => frame.ToWorld(localRect);
}

public static class Frame2DExtensions
{
    /// <summary>The frame and local rectangle of a child laid out in a parent's frame.</summary>
    public static LayoutFrame Child(this Frame2D parent, RectTransform child, Rect parentLocalRect)
    {
        var size = child.LocalSize(parentLocalRect);
        var pivotPos = child.PivotInParent(parentLocalRect);
        var frame = new Frame2D(parent.origin + parent.scale * pivotPos, parent.scale * child.localScale);
        var local = new Rect(-size.X * child.pivot.X, -size.Y * child.pivot.Y, size.X, size.Y);
        return new LayoutFrame(frame, local);
    }
}
