/*
 * Ties the splash and main scene names to their build methods and registers the view templates.
 * RegisterAll has to run before a scene is loaded by either name.
 */
using HenLens.Engine;
using HenLens.Theme;

namespace HenLens.Launch;

/// <summary>The app's scenes and view templates.</summary>
public static class AppScenes
{
    public const string SplashScene = "Splash";
    public const string MainScene = "Main";
    public const string StartScene = SplashScene;

    public static Color Background => AppTheme.Background;

    public static void RegisterAll()
    {
        MainSceneBuilder.RegisterTemplates();
        SceneManager.Register(SplashScene, SplashSceneTemplate.Build);
        SceneManager.Register(MainScene, MainSceneBuilder.Build);
    }
}
