namespace HenLens.Engine.Ui;

/// <summary>Opacity and interactivity of a subtree (fades, disabled panels).</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    /// <summary>When false, nothing in the subtree takes pointer hits.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When false, controls in the subtree ignore the pointer.</summary>
    public bool interactable = true;
}
