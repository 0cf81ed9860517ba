/*
 * Lays out the splash and wires its parts into a LogoSplash component, which does the decoding,
 * playing and scene change. The canvas is a column holding the logo frame and the progress bar,
 * with the background taken out of the layout. The component's object is switched on last, once
 * its references are set.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Launch;

/// <summary>The splash scene: the logo in the middle, a cover until its first frame, a thin progress bar below.</summary>
public static class SplashSceneTemplate
{
    public const float LogoSide = 720;

    public static void Build(Scene scene)
    {
        _ = scene;
        var canvas = UiBuild.Object(null, "SplashCanvas");
        // The logo and the bar below it, centred across at their own sizes.
        var column = UiBuild.Column(canvas, new RectOffset(0, 0, 480, 0), spacing: 80, alignment: TextAnchor.UpperCenter);
        // Leaves the children at the sizeDelta each is given below; otherwise the column would
        // size them itself.
        column.childControlWidth = column.childControlHeight = false;
        var background = UiBuild.Panel(canvas, "Background", AppTheme.Background);
        background.raycastTarget = false;
        // Without this the background would take a slot in the column and push the logo down.
        background.gameObject.IgnoreLayout();

        var frame = new GameObject("LogoFrame", canvas);
        frame.transform.sizeDelta = new Vector2(LogoSide, LogoSide);
        var display = new GameObject("Display", frame).AddComponent<RawImage>();
        display.transform.Stretch();
        // Transparent while there is no picture; LogoSplash turns it white along with setting the
        // first frame's texture.
        display.color = Color.clear;
        display.raycastTarget = false;
        var fitter = display.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectMode.FitInParent;

        var cover = UiBuild.Panel(frame, "Cover", AppTheme.Surface, LogoSide / 2);
        cover.raycastTarget = false;
        // An inset of 120 on each side leaves a cover of 480 in the 720 frame. LogoSplash hides it
        // at the first frame.
        cover.transform.Stretch(120, 120, 120, 120);

        // Starts 1280 down: 480 of top padding, 720 of logo and 80 of spacing.
        var barSet = new GameObject("Progress", canvas);
        barSet.transform.sizeDelta = new Vector2(420, 14);
        var track = UiBuild.Panel(barSet, "Track", AppTheme.SurfaceRaised, 7);
        track.raycastTarget = false;
        var fill = UiBuild.Panel(barSet, "Fill", AppTheme.Accent, 7);
        fill.raycastTarget = false;
        fill.fillAmount = 0;

        var host = new GameObject("Splash");
        // Inactive while it is wired, so LogoSplash does not start with its fields still unset.
        host.SetActive(false);
        var splash = host.AddComponent<LogoSplash>();
        splash.displayImage = display;
        splash.displayFitter = fitter;
        splash.coverImage = cover.gameObject;
        splash.progressBar = fill;
        splash.progressBarSet = barSet;
        splash.logoFile = "Logo";
        splash.nextScene = AppScenes.MainScene;
        host.SetActive(true);
    }
}
