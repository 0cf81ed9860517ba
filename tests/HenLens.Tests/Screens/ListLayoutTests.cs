using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Screens;

/// <summary>
/// The parts of a list view, narrow and wide, in screen pixels as a window draws them: controls side by side never
/// overlap, and their texts show whole at the theme's sizes.
/// </summary>
[Collection("Engine")]
public sealed class ListLayoutTests : IDisposable
{
    readonly AppRun _app = new();

    void Resize(int width, int height)
    {
        _app.Backend.WindowSize = new Vector2(width, height);
        _app.Player.Run(3);
    }

    static void AssertApart(IReadOnlyList<(string name, Rect rect)> parts)
    {
        for (int i = 0; i < parts.Count; i++)
        for (int j = i + 1; j < parts.Count; j++)
            Assert.False(parts[i].rect.Overlaps(parts[j].rect), $"{parts[i].name} {parts[i].rect} overlaps {parts[j].name} {parts[j].rect}");
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    DrawnItem DrawnText(string text, Rect within) =>
        _app.Backend.Recorder.Items.Single(i => i.kind == DrawKind.Text && i.text == text && within.Contains(i.rect.center));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    public void Ten_page_buttons_sit_between_the_arrows_with_labels_at_the_small_text_size(int width, int height)
    {
        _app.Start();
        AppRun.Shell.settings.objktsPerPage = 10;
        for (int id = 1; id <= 100; id++) AppRun.Shell.AddObjktIntoTrackedList(id);
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        _app.Player.Run(2);
        var view = _app.Get<TrackedObjktsView>();
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30));
        Resize(width, height);

        var p = view.pagination!;
        Assert.Equal(10, p.numberButtons.Count);
        var parts = new List<(string, Rect)> { ("‹", p.leftArrowBtn!.transform.screenRect) };
        parts.AddRange(p.numberButtons.Select(b => ((b.pageNum + 1).ToString(), b.transform.screenRect)));
        parts.Add(("›", p.rightArrowBtn!.transform.screenRect));
        AssertApart(parts);
        var screen = new Rect(0, 0, width, height);
        Assert.All(parts, part => Assert.True(Inside(part.Item2, screen), part.Item1 + " off screen"));

        float smallPx = AppTheme.SmallSize * SceneManager.CanvasScale;
        foreach (var b in p.numberButtons)
        {
            var label = DrawnText((b.pageNum + 1).ToString(), b.transform.screenRect);
            Assert.Equal(smallPx * 1.2f, label.rect.height, 2); // headless lines are 1.2 em
            Assert.True(Inside(label.rect, b.transform.screenRect), "label of " + (b.pageNum + 1) + " spills");
            Assert.Equal(b.isSelected ? AppTheme.Highlight : AppTheme.Text, label.color);
        }
    }

    public void Dispose() => _app.Dispose();
}
