/*
 * Registers the view templates and the main scene's builder; RegisterAll must run before
 * StartScene is loaded by its name.
 */
using HenLens.Engine;

namespace HenLens.Core;

/// <summary>The app's scenes and view templates.</summary>
public static class AppScenes
{
    public const string MainScene = "Main";
    public const string StartScene = MainScene;

    public static Color Background => Templates.AppTheme.Background;

    public static void RegisterAll()
    {
        MainSceneBuilder.RegisterTemplates();
        SceneManager.Register(MainScene, MainSceneBuilder.Build);
    }
}
