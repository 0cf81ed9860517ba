/*
 * Checks how the vertical and horizontal layout groups share out room and place children. Names
 * lists every case twice, once per direction, and the theory builds the matching group, swapping
 * lengths, padding, alignment and flags for the horizontal one. After a play, the rectangles are
 * read back and swapped again, so both directions are held to the same numbers. A separate test
 * checks the sizes that a group reports to its own parent.
 */
using System.Numerics;
using HenLens.Engine.Ui;
using static HenLens.Engine.Tests.Ui.LayoutProbe;

namespace HenLens.Engine.Tests.Ui;

/// <summary>
/// One table of cases, written for a column and run on both the vertical group and, transposed, on the
/// horizontal one: "main" is along the line (height of a column), "cross" across it.
/// </summary>
public sealed class LinearLayoutGroupTests
{
    /// <summary>
    /// Sizes along the line; −1 means that the child states nothing for that value.
    /// </summary>
    public sealed record Child(float min = -1, float pref = -1, float flex = -1);

    /// <summary>
    /// The main arrays hold one entry per child in order, while crossPos and crossSize hold for all
    /// children of the case. Padding and alignment are written as for a column, so the vertical
    /// part of an anchor acts along the line and the horizontal part across it.
    /// </summary>
    public sealed record Case(
        Child[] kids,
        float[] mainPos, float[] mainSize, float crossPos, float crossSize,
        RectOffset padding = default, float spacing = 0, TextAnchor alignment = TextAnchor.UpperLeft,
        bool controlMain = true, bool controlCross = true, bool expandMain = false, bool expandCross = false,
        float mainLength = 1000, float crossLength = 400);

    // Every child asks for 100 across (preferred); children not controlled are 77 across and 120 along.
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["preferred sizes stack from the start"] = new(
            new[] { new Child(pref: 100), new Child(pref: 200) },
            mainPos: new[] { 0f, 100 }, mainSize: new[] { 100f, 200 }, crossPos: 0, crossSize: 100),
        ["padding and spacing"] = new(
            new[] { new Child(pref: 100), new Child(pref: 200) },
            mainPos: new[] { 30f, 135 }, mainSize: new[] { 100f, 200 }, crossPos: 10, crossSize: 100,
            padding: new RectOffset(10, 20, 30, 40), spacing: 5),
        ["centred when nothing is flexible"] = new(
            new[] { new Child(pref: 100), new Child(pref: 200) },
            mainPos: new[] { 350f, 450 }, mainSize: new[] { 100f, 200 }, crossPos: 150, crossSize: 100,
            alignment: TextAnchor.MiddleCenter),
        ["at the far end"] = new(
            new[] { new Child(pref: 100), new Child(pref: 200) },
            mainPos: new[] { 700f, 800 }, mainSize: new[] { 100f, 200 }, crossPos: 300, crossSize: 100,
            alignment: TextAnchor.LowerRight),
        ["start along, centred across"] = new(
            new[] { new Child(pref: 100) },
            mainPos: new[] { 0f }, mainSize: new[] { 100f }, crossPos: 150, crossSize: 100,
            alignment: TextAnchor.UpperCenter),
        ["forced expansion shares the spare room equally"] = new(
            new[] { new Child(pref: 100), new Child(pref: 200) },
            mainPos: new[] { 0f, 450 }, mainSize: new[] { 450f, 550 }, crossPos: 0, crossSize: 100,
            expandMain: true),
        ["flexible sizes share the spare room by weight"] = new(
            new[] { new Child(pref: 100, flex: 1), new Child(pref: 100, flex: 3) },
            mainPos: new[] { 0f, 300 }, mainSize: new[] { 300f, 700 }, crossPos: 0, crossSize: 100),
        ["flexibility makes alignment moot"] = new(
            new[] { new Child(pref: 100, flex: 1), new Child(pref: 100) },
            mainPos: new[] { 0f, 900 }, mainSize: new[] { 900f, 100 }, crossPos: 300, crossSize: 100,
            alignment: TextAnchor.LowerRight),
        ["short room squeezes from preferred towards min"] = new(
            new[] { new Child(min: 200, pref: 600), new Child(min: 400, pref: 800) },
            mainPos: new[] { 0f, 400 }, mainSize: new[] { 400f, 600 }, crossPos: 0, crossSize: 100),
        ["never below min"] = new(
            new[] { new Child(min: 700), new Child(min: 500) },
            mainPos: new[] { 0f, 700 }, mainSize: new[] { 700f, 500 }, crossPos: 0, crossSize: 100),
        ["uncontrolled children keep their size and are only placed"] = new(
            new[] { new Child(pref: 500), new Child(pref: 500) },
            mainPos: new[] { 0f, 130 }, mainSize: new[] { 120f, 120 }, crossPos: 161.5f, crossSize: 77,
            spacing: 10, alignment: TextAnchor.UpperCenter, controlMain: false, controlCross: false),
        ["forced expansion across fills the inner size"] = new(
            new[] { new Child(pref: 100) },
            mainPos: new[] { 0f }, mainSize: new[] { 100f }, crossPos: 10, crossSize: 360,
            padding: new RectOffset(10, 30, 0, 0), expandCross: true),
    };

    public static TheoryData<string, bool> Names()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    /// <summary>
    /// Spare room goes by weight: 1000 − 200 = 800 split 1 to 3 adds 200 and 600 to the preferred
    /// 100s, giving 300 and 700. When room is short, each child gets the same fraction between min
    /// and preferred: (1000 − 600) / (1400 − 600) = 0.5, so 200 to 600 gives 400 and 400 to 800
    /// gives 600. Mins that add up to more than the room, 700 + 500, run over the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Children_are_placed_and_sized(string name, bool vertical)
    {
        var c = Cases[name];
        using var w = new UiWorld();
        var group = Box(w.Root, "Group", vertical ? c.crossLength : c.mainLength, vertical ? c.mainLength : c.crossLength);
        // The shared base type lets the settings below be written once for both groups.
        HorizontalOrVerticalLayoutGroup g = vertical ? group.AddComponent<VerticalLayoutGroup>() : group.AddComponent<HorizontalLayoutGroup>();
        // For a row, the column's (10, 20, 30, 40) turns into (30, 40, 10, 20), so the first child
        // still starts 30 along and 10 across.
        var p = c.padding;
        // The table's padding is (left, right, top, bottom) of a column: across-start, across-end, along-start, along-end.
        g.padding = vertical ? p : new RectOffset(p.top, p.bottom, p.left, p.right);
        g.spacing = c.spacing;
        g.childAlignment = vertical ? c.alignment : Transposed(c.alignment);
        // Width is the cross direction of a column but the main direction of a row, hence the
        // swapped flags here and below.
        g.childControlWidth = vertical ? c.controlCross : c.controlMain;
        g.childControlHeight = vertical ? c.controlMain : c.controlCross;
        g.childForceExpandWidth = vertical ? c.expandCross : c.expandMain;
        g.childForceExpandHeight = vertical ? c.expandMain : c.expandCross;
        var kids = new List<GameObject>();
        foreach (var k in c.kids)
        {
            var kid = vertical
                ? Kid(group, "Kid", prefW: 100, minH: k.min, prefH: k.pref, flexH: k.flex)
                : Kid(group, "Kid", minW: k.min, prefW: k.pref, flexW: k.flex, prefH: 100);
            // These sizes survive only where the group does not control the child: centred across,
            // 77 in 400 starts at (400 − 77) / 2 = 161.5, and the second child follows at 120 + 10
            // = 130. Elsewhere layout overwrites them.
            kid.transform.sizeDelta = vertical ? new Vector2(77, 120) : new Vector2(120, 77);
            kids.Add(kid);
        }
        w.Play();

        for (int i = 0; i < kids.Count; i++)
        {
            var r = From(group, kids[i]);
            // The vector holds x, y, width and height as X, Y, Z and W; a row swaps the pairs to
            // get back to main and cross.
            var (mainPos, mainSize, crossPos, crossSize) = vertical ? (r.Y, r.W, r.X, r.Z) : (r.X, r.Z, r.Y, r.W);
            // Comparing all four as one tuple shows the whole placement when a case fails. Exact
            // equality works because the probe rounds to hundredths.
            Assert.Equal((c.mainPos[i], c.mainSize[i], c.crossPos, c.crossSize), (mainPos, mainSize, crossPos, crossSize));
        }
    }

    /// <summary>
    /// Swaps row and column of the anchor, relying on the enum being numbered from 0 row by row,
    /// three to a row. UpperCenter, 1, becomes 1 × 3 + 0 = 3, MiddleLeft; anchors on the diagonal,
    /// such as MiddleCenter, 4, stay as they are.
    /// </summary>
    static TextAnchor Transposed(TextAnchor a) => (TextAnchor)((int)a % 3 * 3 + (int)a / 3);

    [Fact]
    public void The_group_asks_its_parent_for_what_its_children_take()
    {
        using var w = new UiWorld();
        var group = Box(w.Root, "Group", 400, 1000);
        var g = group.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 20, 30, 40);
        g.spacing = 5;
        // Only this child states a min width, so the group's min width is 50 plus the side padding
        // of 30.
        Kid(group, "A", minW: 50, prefW: 100, minH: 20, prefH: 100, flexH: 1);
        Kid(group, "B", prefW: 300, minH: 30, prefH: 200, flexH: 2);
        w.Play();
        var rt = group.transform;
        Assert.Equal(30 + 300f, LayoutUtility.GetPreferredWidth(rt));   // the widest child plus padding
        Assert.Equal(30 + 50f, LayoutUtility.GetMinWidth(rt));
        Assert.Equal(70 + 100 + 5 + 200f, LayoutUtility.GetPreferredHeight(rt)); // the sum, spacing and padding
        Assert.Equal(70 + 20 + 5 + 30f, LayoutUtility.GetMinHeight(rt));
        // Flexible weights add up, 1 + 2, and padding and spacing have no part in them.
        Assert.Equal(3f, LayoutUtility.GetFlexibleHeight(rt));
    }
}
