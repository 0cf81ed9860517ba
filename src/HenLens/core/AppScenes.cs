using HenLens.Engine;

namespace HenLens.Core;

/// <summary>The app's scenes and view templates.</summary>
public static class AppScenes
{
    public const string MainScene = "Main";
    public const string StartScene = MainScene;

    public static readonly Color Background = Color.FromHex(0x101114);

    public static void RegisterAll()
    {
        SceneManager.Register(MainScene, MainSceneBuilder.Build);
    }
}
