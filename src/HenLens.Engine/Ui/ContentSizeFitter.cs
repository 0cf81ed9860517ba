namespace HenLens.Engine.Ui;

/// <summary>
/// Sizes its own rectangle to the min or preferred size of what it holds (a layout group or a text
/// on the same object), per axis: scroll content that grows with its rows. The pivot stays put.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode _horizontalFit = FitMode.Unconstrained;
    FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => _horizontalFit; set { if (value != _horizontalFit) { _horizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => _verticalFit; set { if (value != _verticalFit) { _verticalFit = value; SetDirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors(axis, size);
    }

    void SetDirty()
    {
        if (gameObject != null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}
