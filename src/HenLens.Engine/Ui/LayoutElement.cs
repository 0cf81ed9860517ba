namespace HenLens.Engine.Ui;

/// <summary>
/// Sizes a rectangle asks of its layout group, overriding what its other components say (a higher
/// priority); a negative value leaves that size to them. <see cref="ignoreLayout"/> takes the
/// rectangle out of the group, so it keeps its own anchors and size.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    bool _ignoreLayout;
    float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    int _layoutPriority = 1;

    public bool ignoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int layoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (gameObject != null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
}
