/*
 * Checks layout arithmetic against rectangles worked out by hand, without drawing. World
 * rectangles are in layout units with y up, screen rectangles in pixels with y down.
 */
using System.Numerics;
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Core;

public sealed class LayoutTests
{
    [Fact]
    public void Anchors_pivot_position_and_scale_place_a_child_in_its_parent()
    {
        // 540 x 960 window: half the reference resolution.
        using var player = new Player(new HeadlessBackend(540, 960));
        player.Step();
        var panel = new GameObject("panel");
        panel.transform.Stretch(left: 40, bottom: 100, right: 40, top: 20); // 1000 x 1800 at (40,100)
        Assert.Equal(new Rect(40, 100, 1000, 1800), panel.transform.worldRect);

        var child = new GameObject("child", panel);
        var t = child.transform;
        t.anchorMin = t.anchorMax = new Vector2(1, 1); // top right
        t.pivot = new Vector2(1, 1);
        t.sizeDelta = new Vector2(200, 100);
        t.anchoredPosition = new Vector2(-10, -10);
        // The panel's top right is (1040, 1900); 10 in from it is (1030, 1890), and taking off the
        // size gives (830, 1790). On screen the top is (1920 - 1890) / 2 = 15.
        Assert.Equal(new Rect(830, 1790, 200, 100), t.worldRect);
        // on screen: pixels, y down
        Assert.Equal(new Rect(415, 15, 100, 50), t.screenRect);

        panel.transform.localScale = new Vector2(0.5f, 0.5f); // scales around the panel's pivot (540, 1000)
        Assert.Equal(new Rect(290, 550, 500, 900), panel.transform.worldRect);
        // Distances from (540, 1000) halve: 290 becomes 145, so x is 685; 790 becomes 395, so y is
        // 1395.
        Assert.Equal(new Rect(685, 1395, 100, 50), t.worldRect);
    }

    [Fact]
    public void The_canvas_grows_with_the_window_aspect_and_keeps_the_reference_scale()
    {
        using var player = new Player(new HeadlessBackend(1080, 960));
        player.Step();
        // The height sets the scale, 960 / 1920 = 0.5, and the width follows: 1080 / 0.5 = 2160.
        Assert.Equal(0.5f, SceneManager.CanvasScale);
        Assert.Equal(new Rect(0, 0, 2160, 1920), SceneManager.CanvasRect);
    }
}
