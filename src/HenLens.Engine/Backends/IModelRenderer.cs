namespace HenLens.Engine;

/// <summary>
/// 3D models for a renderer: loaded from a checked glTF binary, drawn lit into a rectangle of the
/// frame being drawn, and freed. Every call is on the main thread.
/// </summary>
public interface IModelRenderer
{
    /// <summary>Loads a model; null with a reason when the backend cannot.</summary>
    object? Load(string path, ModelViewBounds checkedBounds, out string? problem);

    /// <summary>The box the loaded model fills as the backend placed it.</summary>
    ModelViewBounds Bounds(object model);

    /// <summary>Draws the model as seen by <paramref name="camera"/> into <paramref name="dest"/> (screen pixels) over <paramref name="background"/>.</summary>
    void Draw(object model, Rect dest, in ModelViewCamera camera, Color background);

    void Unload(object model);
}
