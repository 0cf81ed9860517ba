using HenLens.Engine;

namespace HenLens.Theme;

/// <summary>The app-wide colours that components read at run time: trade amounts and address links.</summary>
public sealed class UIColors : Component
{
    public static UIColors Instance { get => _instanceSlot.Value; internal set => _instanceSlot.Value = value; }
    static readonly PerPlayer<UIColors> _instanceSlot = new(() => null!);

    public Color sellTextColor = AppTheme.Sold;
    public Color boughtTextColor = AppTheme.Bought;
    public Color clickableTextNormalColor = AppTheme.Link;
    public Color clickableTextHoverColor = AppTheme.LinkHover;

    protected override void Awake() => Instance = this;
}
