using HenLens.Engine;

namespace HenLens.Core;

/// <summary>Builds the main scene: its long-lived components, the main view root and the sub-view layer.</summary>
public static class MainSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new GameObject("MainCanvas");
        root.transform.Stretch();
    }
}
