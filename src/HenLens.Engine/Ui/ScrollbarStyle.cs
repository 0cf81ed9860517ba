namespace HenLens.Engine.Ui;

/// <summary>How a scroll view's bar looks, in layout units; the app's theme sets it.</summary>
public readonly record struct ScrollbarStyle(Color track, Color thumb, Color thumbActive, float width, float thumbWidth)
{
    public static ScrollbarStyle Default => new(new Color(0.5f, 0.5f, 0.5f, 0.15f), new Color(0.5f, 0.5f, 0.5f, 0.6f),
        new Color(0.5f, 0.5f, 0.5f, 0.9f), 32f, 14f);

    /// <summary>The thumb never gets shorter than this, however long the content.</summary>
    public float minThumbLength => width * 2.5f;
}
