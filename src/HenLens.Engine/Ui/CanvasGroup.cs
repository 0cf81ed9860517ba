namespace HenLens.Engine.Ui;

/// <summary>Opacity and interactivity of a subtree (fades, disabled panels).</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    bool _blocksRaycasts = true;
    bool _interactable = true;

    public float alpha { get => _alpha; set => Set(ref _alpha, value); }

    /// <summary>When false, nothing in the subtree takes pointer hits.</summary>
    public bool blocksRaycasts { get => _blocksRaycasts; set => Set(ref _blocksRaycasts, value); }

    /// <summary>When false, controls in the subtree ignore the pointer.</summary>
    public bool interactable { get => _interactable; set => Set(ref _interactable, value); }

    internal override bool AffectsDrawing => true;

    void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        if (isLive) Player.RequestRedraw();
    }
}
