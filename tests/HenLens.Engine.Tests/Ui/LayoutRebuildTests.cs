/*
 * Checks when layout runs, how often, and how far a change spreads. Tests build a small tree under
 * a UiWorld, play it until layout has settled, change something and play again, then compare child
 * rectangles, the runs of a counting group or LayoutRebuilder.RebuildCount. The counters only ever
 * grow, so tests compare against an earlier reading or a running total. Column supplies the
 * vertical group that several tests share.
 */
using System.Numerics;
using HenLens.Engine.Ui;
using static HenLens.Engine.Tests.Ui.LayoutProbe;

namespace HenLens.Engine.Tests.Ui;

public sealed class LayoutRebuildTests
{
    /// <summary>A layout group that counts how often it is asked to lay out.</summary>
    sealed class CountingGroup : Component, ILayoutGroup
    {
        /// <summary>
        /// Only the horizontal pass adds to this, so one full layout, horizontal and vertical,
        /// counts once.
        /// </summary>
        public int Runs;
        public void SetLayoutHorizontal() => Runs++;
        public void SetLayoutVertical() { }
    }

    /// <summary>
    /// Forced expansion is off so that children keep the sizes they ask for. The world is handed
    /// over undisposed: each caller must put it in a using of its own.
    /// </summary>
    static (UiWorld w, GameObject group, VerticalLayoutGroup g) Column()
    {
        var w = new UiWorld();
        var group = Box(w.Root, "Group", 400, 1000);
        var g = group.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandHeight = false;
        g.childForceExpandWidth = false;
        return (w, group, g);
    }

    [Fact]
    public void A_layout_runs_once_for_a_change_and_not_again_while_nothing_changes()
    {
        using var w = new UiWorld();
        var group = Box(w.Root, "Group", 400, 1000);
        var counter = group.AddComponent<CountingGroup>();
        var kid = Kid(group, "Kid", prefH: 100);
        var label = UiBuild.Text(group, "Label", "a");
        w.Play();
        Assert.Equal(1, counter.Runs);
        int rebuilds = LayoutRebuilder.RebuildCount;
        w.Play(10);
        Assert.Equal(1, counter.Runs);
        Assert.Equal(rebuilds, LayoutRebuilder.RebuildCount);
        // False means that nothing was waiting to be laid out.
        Assert.False(LayoutRebuilder.RunDirty());

        // Each kind of change runs the layout once more.
        GameObject second = null!; // a plain child: nothing on it says it changed but the object itself
        // The order of this table matters: "second" is created by the third entry and used by
        // later ones, and it must be destroyed last. Moving "Kid" to the end is a real change
        // because other children follow it by then.
        var changes = new (string what, Action change)[]
        {
            ("layout input", () => kid.GetComponent<LayoutElement>()!.preferredHeight = 200),
            ("size", () => kid.transform.sizeDelta = new Vector2(5, 5)),
            ("child added", () => second = new GameObject("Second", group)),
            ("order", () => kid.transform.SetAsLastSibling()),
            ("active flag", () => second.SetActive(false)),
            ("active flag back", () => second.SetActive(true)),
            ("text", () => label.text = "b"),
            ("font size", () => label.fontSize = 12),
            ("group's own size", () => group.transform.sizeDelta = new Vector2(300, 900)),
            ("child destroyed", () => Object.Destroy(second)),
        };
        // The first layout is already counted. The total is cumulative, so a change that ran
        // layout twice, or not at all, fails at its own entry, and the message names it.
        int expected = 1;
        foreach (var (what, change) in changes)
        {
            change();
            w.Play(); // a destroy takes effect at the end of this frame
            // The object goes at the end of the first frame, so its layout run falls in the next
            // one.
            if (what == "child destroyed") w.Play();
            expected++;
            Assert.True(expected == counter.Runs, $"{what}: {counter.Runs} runs, {expected} expected");
        }
        // Moving a child is no change of layout.
        kid.transform.anchoredPosition += new Vector2(3, 3);
        w.Play(3);
        Assert.Equal(expected, counter.Runs);
    }

    [Fact]
    public void Setting_the_same_values_again_is_no_change()
    {
        var (w, group, g) = Column();
        using var _ = w;
        var counter = group.AddComponent<CountingGroup>();
        var kid = Kid(group, "Kid", prefH: 100);
        w.Play();
        // Taken after the first layout, so that only runs caused by the assignments below would
        // show.
        int runs = counter.Runs;
        // Each of these assigns the value already held, which must not mark the layout as changed.
        g.spacing = g.spacing;
        kid.GetComponent<LayoutElement>()!.preferredHeight = 100;
        kid.transform.sizeDelta = kid.transform.sizeDelta;
        w.Play(3);
        Assert.Equal(runs, counter.Runs);
    }

    [Fact]
    public void A_forced_rebuild_lays_out_at_once_within_the_frame()
    {
        var (w, group, _) = Column();
        using var __ = w;
        // The empty group is laid out first; the children come afterwards and no frame is played
        // before the checks, so their places can only come from the forced rebuild.
        w.Play();
        var a = Kid(group, "A", prefW: 100, prefH: 100);
        var b = Kid(group, "B", prefW: 100, prefH: 50);
        // The call names only B, yet A must be placed too: the rebuild covers the group that the
        // child belongs to.
        LayoutRebuilder.ForceRebuildLayoutImmediate(b.transform);
        Assert.Equal(new Vector4(0, 0, 100, 100), From(group, a));
        Assert.Equal(new Vector4(0, 100, 100, 50), From(group, b));
    }

    [Fact]
    public void Inactive_children_and_those_that_ignore_layout_take_no_room()
    {
        var (w, group, _) = Column();
        using var __ = w;
        var a = Kid(group, "A", prefW: 100, prefH: 100);
        var hidden = Kid(group, "Hidden", prefW: 100, prefH: 100);
        var loose = Kid(group, "Loose", prefW: 100, prefH: 100);
        // The loose child stands between A and B in the order, but keeps the rectangle set by hand
        // and pushes nothing down.
        loose.GetComponent<LayoutElement>()!.ignoreLayout = true;
        loose.transform.TopLeft(250, 600, 60, 70);
        var b = Kid(group, "B", prefW: 100, prefH: 100);
        hidden.SetActive(false);
        w.Play();
        Assert.Equal(new Vector4(0, 0, 100, 100), From(group, a));
        Assert.Equal(new Vector4(0, 100, 100, 100), From(group, b));
        Assert.Equal(new Vector4(250, 600, 60, 70), From(group, loose));

        // Back in its old place in the order, it takes the second slot and B moves down by 100.
        hidden.SetActive(true);
        w.Play();
        Assert.Equal(new Vector4(0, 100, 100, 100), From(group, hidden));
        Assert.Equal(new Vector4(0, 200, 100, 100), From(group, b));
    }

    [Fact]
    public void Nested_groups_size_from_the_inside_out_and_place_from_the_outside_in()
    {
        var (w, outer, g) = Column();
        using var _ = w;
        g.padding = RectOffset.All(10);
        g.spacing = 20;
        // The fitter replaces the box's height of 1000 by what the content asks for, 170 at first.
        outer.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var row = new GameObject("Row", outer);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        // The row asks for 120 + 5 + 80 = 205 across and for its tallest child, 90, in height. The
        // outer group places it inside the padding of 10, and "Below" follows at 10 + 90 + 20 =
        // 120.
        h.spacing = 5;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        var left = Kid(row, "Left", prefW: 120, prefH: 50);
        var right = Kid(row, "Right", prefW: 80, prefH: 90);
        var below = Kid(outer, "Below", prefW: 300, prefH: 40);
        w.Play();

        Assert.Equal(new Vector4(10, 10, 205, 90), From(outer, row));      // the row's preferred size
        Assert.Equal(new Vector4(0, 0, 120, 50), From(row, left));
        Assert.Equal(new Vector4(125, 0, 80, 90), From(row, right));
        Assert.Equal(new Vector4(10, 120, 300, 40), From(outer, below));
        Assert.Equal(10 + 90 + 20 + 40 + 10f, outer.transform.rect.height);

        // A change deep inside reaches the outer fitter.
        right.GetComponent<LayoutElement>()!.preferredHeight = 190;
        w.Play();
        Assert.Equal(new Vector4(10, 220, 300, 40), From(outer, below));
        Assert.Equal(10 + 190 + 20 + 40 + 10f, outer.transform.rect.height);
    }

    [Fact]
    public void A_group_inside_a_stretched_plain_object_follows_its_size()
    {
        using var w = new UiWorld();
        var frame = Box(w.Root, "Frame", 400, 400);
        var inner = UiBuild.Object(frame, "Inner");
        var g = inner.AddComponent<VerticalLayoutGroup>();
        g.childAlignment = TextAnchor.MiddleCenter;
        g.childForceExpandHeight = false;
        g.childForceExpandWidth = false;
        var kid = Kid(inner, "Kid", prefW: 100, prefH: 100);
        w.Play();
        Assert.Equal(new Vector4(150, 150, 100, 100), From(frame, kid));
        // Only the frame is resized; the group on the inner object has to notice through its
        // stretched rectangle. The centred child moves from (400 − 100) / 2 = 150 to (800 − 100) /
        // 2 = 350 across and (600 − 100) / 2 = 250 down.
        frame.transform.sizeDelta = new Vector2(800, 600);
        w.Play();
        Assert.Equal(new Vector4(350, 250, 100, 100), From(frame, kid));
    }

    [Fact]
    public void A_wider_window_lays_out_again()
    {
        var (w, group, g) = Column();
        using var _ = w;
        // Stretching ties the group's width to the canvas instead of the fixed 400, and the forced
        // expansion below passes that width on to the child.
        group.transform.Stretch();
        g.childControlWidth = true;
        g.childForceExpandWidth = true;
        var kid = Kid(group, "Kid", prefH: 100);
        w.Play();
        Assert.Equal(1080f, kid.transform.rect.width);
        w.Backend.WindowSize = new Vector2(1280, 800); // canvas 2880 × 1920 at 0.4166 pixels a unit
        w.Play();
        // The new canvas width is read from the scene manager, and compared to two decimals
        // because the scale is not a round number.
        Assert.Equal(SceneManager.CanvasRect.width, kid.transform.rect.width, 2);
    }

    [Fact]
    public void A_change_inside_a_grid_cell_lays_out_that_cell_only()
    {
        using var w = new UiWorld();
        var grid = Box(w.Root, "Grid", 900, 900);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(300, 300);
        var texts = new List<Text>();
        for (int i = 0; i < 3; i++)
        {
            var cell = new GameObject("Cell" + i, grid);
            UiBuild.Column(cell, spacing: 10);
            UiBuild.Panel(cell, "Thumb", Color.white).gameObject.Prefer(height: 100);
            texts.Add(UiBuild.Text(cell, "Title", "t", fontSize: 40));
        }
        w.Play();
        // Moved by hand: a layout of the second cell would put it back.
        var stray = texts[1].rectTransform;
        // Moving a child does not trigger layout by itself, so the text stays displaced until
        // something lays out its cell. That makes it a marker for work done outside the first
        // cell.
        stray.anchoredPosition += new Vector2(0, -500);
        var strayAt = stray.anchoredPosition;

        int before = LayoutRebuilder.RebuildCount;
        // 18 characters at 22 units make 396, more than the cell's 300, so the text grows to two
        // lines of 48. The cell keeps its fixed size, so the change need not go up to the grid.
        texts[0].text = "a title that wraps"; // 22 units a character: two lines in 300
        w.Play();
        Assert.Equal(before + 1, LayoutRebuilder.RebuildCount);
        Assert.Equal(2 * 48f, texts[0].rectTransform.rect.height, 2);
        Assert.Equal(strayAt, stray.anchoredPosition);

        // A cell that comes or goes changes the grid itself.
        grid.Find("Cell0")!.SetActive(false);
        w.Play();
        Assert.NotEqual(strayAt, stray.anchoredPosition);
        Assert.Equal(new Vector4(0, 0, 300, 300), From(grid, grid.Find("Cell1")!));
    }

    [Fact]
    public void A_text_in_a_group_asks_for_its_own_size()
    {
        var (w, group, _) = Column();
        using var __ = w;
        var text = UiBuild.Text(group, "Label", "abcd", fontSize: 40);
        // Without wrapping the width follows the text alone: 4 × 0.55 × 40 = 88, and 176 for eight
        // characters, with the height staying at one line of 1.2 × 40 = 48.
        text.wrap = false;
        w.Play();
        // Headless: 0.55 of the font size a character, 1.2 a line.
        Assert.Equal(new Vector4(0, 0, 88, 48), From(group, text.gameObject));
        text.text = "abcdefgh";
        w.Play();
        Assert.Equal(new Vector4(0, 0, 176, 48), From(group, text.gameObject));
    }
}
