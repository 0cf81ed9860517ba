namespace HenLens.Engine.Ui;

/// <summary>How the focused control is outlined while the keyboard moves focus; the app's theme sets it.</summary>
public readonly record struct FocusRingStyle(Color color, float thickness, float gap)
{
    public static FocusRingStyle Default => new(new Color(0.2f, 0.45f, 1f), 3f, 3f);
}
