namespace HenLens.Engine;

/// <summary>
/// Where an animation's frames come from: its canvas size, and for each frame the frame whose composed canvas
/// it is drawn onto, its delay, and the drawing itself. Drawing runs on one worker at a time.
/// </summary>
internal interface IAnimationFrames : IDisposable
{
    int width { get; }
    int height { get; }
    int frameCount { get; }

    /// <summary>The frame whose composed canvas this one is drawn onto; −1 for a clear canvas.</summary>
    int RequiredFrame(int index);

    /// <summary>The delay in the file, in milliseconds.</summary>
    int DurationMs(int index);

    /// <summary>
    /// Draws the frame onto the canvas, which holds the required frame's canvas when <paramref name="onPrior"/>
    /// (else it is clear). False when the frame could not be decoded.
    /// </summary>
    bool Draw(int index, byte[] canvas, bool onPrior, out string failure);
}
