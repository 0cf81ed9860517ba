namespace HenLens.Engine.Ui;

/// <summary>
/// Base of the layout groups: padding, where the children sit when they take less room than there is,
/// and the sizes the group asks of its own parent. Children that are inactive or that ignore layout are
/// left alone. Children are placed from the group's top-left corner (the layout space is y up).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    RectOffset _padding;
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    float _minW, _minH, _prefW, _prefH, _flexW, _flexH;

    /// <summary>The children this pass lays out, in order.</summary>
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding { get => _padding; set => Set(ref _padding, value); }
    public TextAnchor childAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public float minWidth => _minW;
    public float preferredWidth => _prefW;
    public float flexibleWidth => _flexW;
    public float minHeight => _minH;
    public float preferredHeight => _prefH;
    public float flexibleHeight => _flexH;
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.activeInHierarchy || Ignores(child)) continue;
            rectChildren.Add(child.transform);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    static bool Ignores(GameObject child)
    {
        var components = child.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } && components[i].isActiveAndEnabled) return true;
        return false;
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _minW = min; _prefW = preferred; _flexW = flexible; }
        else { _minH = min; _prefH = preferred; _flexH = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _minW : _minH;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _prefW : _prefH;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flexW : _flexH;

    /// <summary>0 at the left or top, 0.5 in the middle, 1 at the right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size (padding excluded) starts, from the left or the top.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Places a child <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge, and
    /// sizes it when a size is given; the child is anchored at the top-left corner.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        var top = new System.Numerics.Vector2(0, 1);
        rect.anchorMin = top;
        rect.anchorMax = top;
        var d = rect.sizeDelta;
        float s;
        if (size is float given)
        {
            s = given;
            if (axis == 0) d.X = s; else d.Y = s;
            rect.sizeDelta = d;
        }
        else s = axis == 0 ? d.X : d.Y;
        var p = rect.anchoredPosition;
        if (axis == 0) p.X = pos + s * rect.pivot.X;
        else p.Y = -pos - s * (1f - rect.pivot.Y);
        rect.anchoredPosition = p;
    }

    protected void SetDirty()
    {
        if (gameObject != null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}
