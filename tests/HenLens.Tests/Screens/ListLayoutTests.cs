/*
 * Measures list views as drawn: rectangles come from the controls' screen positions and from the
 * items the headless recorder collects. Each test starts the app, opens a list, waits for
 * loadsFinished, and then checks its parts with AssertApart for overlaps and Inside for spilling.
 * Resize changes the window and runs frames, and must come before any rectangle is read. The tests
 * cover the page buttons, the collection summary, the notes of empty lists and the columns of
 * cards.
 */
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
public sealed class ListLayoutTests : IDisposable
{
    readonly AppRun _app = new();

    void Resize(int width, int height)
    {
        // The new size reaches layout and drawing only in later frames, so rectangles read before
        // these three would still be the old ones.
        _app.Backend.WindowSize = new Vector2(width, height);
        _app.Player.Run(3);
    }

    static void AssertApart(IReadOnlyList<(string name, Rect rect)> parts)
    {
        // The inner loop starts after i, so each pair is compared once and no part is compared
        // with itself.
        for (int i = 0; i < parts.Count; i++)
        for (int j = i + 1; j < parts.Count; j++)
            Assert.False(parts[i].rect.Overlaps(parts[j].rect), $"{parts[i].name} {parts[i].rect} overlaps {parts[j].name} {parts[j].rect}");
    }

    /// <summary>
    /// Allows half a pixel on each side, so that rounding during layout does not count as spilling.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// Picks the text by its centre, so a label that spills over the edge is still found and can
    /// then fail the Inside check. Single throws when the text is missing or drawn twice in that
    /// area.
    /// </summary>
    DrawnItem DrawnText(string text, Rect within) =>
        _app.Backend.Recorder.Items.Single(i => i.kind == DrawKind.Text && i.text == text && within.Contains(i.rect.center));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    public void Ten_page_buttons_sit_between_the_arrows_with_labels_at_the_small_text_size(int width, int height)
    {
        _app.Start();
        AppRun.Shell.settings.objktsPerPage = 10;
        // 100 objkts at 10 a page make ten pages, hence the ten number buttons expected below.
        // Both are set before the view opens.
        for (int id = 1; id <= 100; id++) AppRun.Shell.AddObjktIntoTrackedList(id);
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        _app.Player.Run(2);
        var view = _app.Get<TrackedObjktsView>();
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30));
        // Resized after the load, so this also checks that a view already open lays itself out
        // again.
        Resize(width, height);

        var p = view.pagination!;
        Assert.Equal(10, p.numberButtons.Count);
        var parts = new List<(string, Rect)> { ("‹", p.leftArrowBtn!.transform.screenRect) };
        // Page numbers count from 0 and labels from 1, so page 0 reads "1".
        parts.AddRange(p.numberButtons.Select(b => ((b.pageNum + 1).ToString(), b.transform.screenRect)));
        parts.Add(("›", p.rightArrowBtn!.transform.screenRect));
        AssertApart(parts);
        var screen = new Rect(0, 0, width, height);
        Assert.All(parts, part => Assert.True(Inside(part.Item2, screen), part.Item1 + " off screen"));

        // Theme sizes are in canvas units; the canvas scale turns them into the screen pixels that
        // the recorder reports.
        float smallPx = AppTheme.SmallSize * SceneManager.CanvasScale;
        foreach (var b in p.numberButtons)
        {
            var label = DrawnText((b.pageNum + 1).ToString(), b.transform.screenRect);
            Assert.Equal(smallPx * 1.2f, label.rect.height, 2); // headless lines are 1.2 em
            Assert.True(Inside(label.rect, b.transform.screenRect), "label of " + (b.pageNum + 1) + " spills");
            // The selected page is told apart by colour alone, at the same text size as the
            // others.
            Assert.Equal(b.isSelected ? AppTheme.Highlight : AppTheme.Text, label.color);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 800)]
    public void A_long_collection_summary_wraps_beside_the_export_button_and_shows_whole(int width, int height)
    {
        _app.Start();
        Resize(width, height);
        AppRun.Shell.SwitchToView(MenuCatalog.CollectionViewName);
        _app.Player.Run(2);
        var view = _app.Get<UserCollectionView>();
        _app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30);
        // Built by the view's own formatter with large figures, then put in after the load, so
        // that the load's own summary does not replace it.
        string line = HENBaseView.SummaryLine(new ListSummary(2588, 2591, 30_248_600_000, 1209), true, HoldingsFigures.Known);
        view.summaryText!.text = line;
        _app.Player.Run(3);

        var summary = view.summaryText.transform.screenRect;
        var export = _app.Find("ExportButton").transform.screenRect;
        var title = _app.Find(MenuCatalog.CollectionViewName).Find("Title")!.transform.screenRect;
        AssertApart(new[] { ("summary", summary), ("export", export), ("title", title) });
        // Each wrapped line is a drawn item of its own. The filter by centre collects those that
        // belong to the summary, and at most two are allowed.
        var lines = _app.Backend.Recorder.Items.Where(i => i.kind == DrawKind.Text && summary.Contains(i.rect.center)).ToList();
        Assert.InRange(lines.Count, 1, 2);
        // Joining the lines with a space puts back the one lost at the wrap, so a line that was
        // shortened or dropped makes the texts differ.
        Assert.Equal(line, string.Join(" ", lines.Select(l => l.text)));
        Assert.All(lines, l => Assert.True(Inside(l.rect, summary), l.text + " spills"));
    }

    public static TheoryData<string, string, int, int> EmptyLists => new()
    {
        { MenuCatalog.TrackedViewName, TrackedObjktsView.EmptyNoteText, 540, 960 },
        { MenuCatalog.SwapAlarmViewName, SwapAlarmObjktsView.EmptyNoteText, 540, 960 },
        { MenuCatalog.CachedViewName, CachedObjktsView.EmptyNoteText, 1200, 800 },
        { MenuCatalog.RecentCreationsViewName, HenLens.Following.FollowedArtistRecentCreationView.NobodyFollowedNote, 540, 960 },
        { MenuCatalog.RecentCreationsViewName, HenLens.Following.FollowedArtistRecentCreationView.NobodyFollowedNote, 1200, 800 },
    };

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void An_empty_list_says_what_it_is_in_the_list_area_in_full_and_clear_of_the_controls(string viewName, string note, int width, int height)
    {
        _app.Start();
        Resize(width, height);
        AppRun.Shell.SwitchToView(viewName);
        _app.Player.Run(2);
        // Found by view name and read as the base type, because the rows of the theory open views
        // of different classes.
        var view = _app.Find(viewName).GetComponent<HENBaseView>()!;
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30));
        _app.Player.Run(3);

        var shown = _app.Find("EmptyNote");
        Assert.True(shown.activeInHierarchy);
        var rect = shown.transform.screenRect;
        var lines = _app.Backend.Recorder.Items.Where(i => i.kind == DrawKind.Text && rect.Contains(i.rect.center)).Select(i => i.text!).ToList();
        // The drawn lines are joined and compared with the full note, so text that is cut off
        // fails even though the note object is active.
        Assert.Equal(note, string.Join(" ", lines));
        Assert.All(_app.Backend.Recorder.Items.Where(i => i.kind == DrawKind.Text && rect.Contains(i.rect.center)), l => Assert.True(Inside(l.rect, rect)));
        var scroll = _app.Find(viewName).Find("ObjktScroll")!.transform.screenRect;
        Assert.True(Inside(rect, scroll), "the note is outside the list area");
        // Not every view has this row; where it exists, the note must stay clear of it.
        var hours = _app.Find(viewName).Find("HoursRow");
        if (hours != null) Assert.False(hours.transform.screenRect.Overlaps(rect));
    }

    [Fact]
    public void A_list_with_objkts_shows_no_empty_note()
    {
        _app.Start();
        AppRun.Shell.AddObjktIntoTrackedList(5);
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        _app.Player.Run(2);
        var view = _app.Get<TrackedObjktsView>();
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30));
        // The note object still exists in a filled list but is inactive; the next check makes sure
        // that its text is not drawn either.
        Assert.False(_app.Find("EmptyNote").activeInHierarchy);
        Assert.DoesNotContain(TrackedObjktsView.EmptyNoteText, _app.Backend.Recorder.Texts);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// With ten cards, one column gives ten rows, four columns give rows of 4, 4 and 2, and six
    /// give rows of 6 and 4.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(820, 900, 4)]
    [InlineData(1200, 800, 6)]
    public void Cards_fill_the_width_in_as_many_columns_as_fit_without_overlapping(int width, int height, int columns)
    {
        _app.Start();
        AppRun.Shell.settings.objktsPerPage = 10;
        for (int id = 1; id <= 10; id++) AppRun.Shell.AddObjktIntoTrackedList(id);
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        _app.Player.Run(2);
        var view = _app.Get<TrackedObjktsView>();
        // Needs ten cards as well as a finished load, so the rows below are counted on a full
        // page.
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0 && view.canvasList.Count == 10, maxFrames: 3000, realTimeoutSeconds: 30));
        Resize(width, height);

        var cards = view.canvasList.Select(c => (c.tokenId.ToString(), c.transform.screenRect)).ToList();
        AssertApart(cards);
        // Rounding keeps cards of one row together despite fractions of a pixel. Groups keep the
        // order of first appearance, so rows[0] is the row of the first card, which is a full one.
        var rows = cards.GroupBy(c => MathF.Round(c.Item2.y)).ToList();
        Assert.Equal(columns, rows[0].Count());
        // The columns sit in the middle of the window.
        float left = rows[0].Min(c => c.Item2.x), right = width - rows[0].Max(c => c.Item2.xMax);
        // Compares the free space on both sides: 10 pixels on the left and 11 on the right differ
        // by 1 and pass, while a difference above 2 fails.
        Assert.InRange(MathF.Abs(left - right), 0, 2);
    }
}
