using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Templates;

namespace HenLens.Core;

/// <summary>
/// Builds the main scene: its long-lived components, the main view root and the layer above it.
/// The components' object starts inactive so every reference is wired before they wake, and the
/// cache store wakes before the shell, which loads the settings and lists through it.
/// </summary>
public static class MainSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var canvas = UiBuild.Object(null, "MainCanvas");
        UiBuild.Panel(canvas, "Background", AppTheme.Background).raycastTarget = false;

        var mainViewRoot = UiBuild.Object(canvas, "MainViewRoot");
        var overlay = UiBuild.Object(canvas, "OverlayLayer");
        _ = overlay;

        var services = new GameObject("Services");
        services.SetActive(false);
        services.AddComponent<HicetnuncCacher>();
        services.AddComponent<HicetnuncFetchAPI>();
        var shell = services.AddComponent<HicetnuncDataManager>();
        shell.mainViewRoot = mainViewRoot;
        shell.systemSoundPlayer = services.AddComponent<AudioSource>();
        services.SetActive(true);
    }

    /// <summary>The view templates of the app.</summary>
    public static void RegisterTemplates()
    {
        ViewTemplates.Register(HicetnuncDataManager.LoginViewName, UserLoginViewTemplate.Build);
    }
}
