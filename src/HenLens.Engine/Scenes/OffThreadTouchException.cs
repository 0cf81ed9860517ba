namespace HenLens.Engine;

/// <summary>A scene object (component, graphic, transform) was changed off the thread that runs its scene.</summary>
public sealed class OffThreadTouchException(string message) : InvalidOperationException(message);
