namespace HenLens.Engine.Ui;

/// <summary>Clips its subtree to its own rectangle; pointer hits outside it do not land on its children.</summary>
public sealed class RectMask : Component
{
    internal override bool AffectsDrawing => true;
}
