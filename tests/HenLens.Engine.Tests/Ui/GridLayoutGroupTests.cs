/*
 * Checks where GridLayoutGroup places its cells and what height it asks for. Cases sit in a table
 * keyed by name; the theory takes a name, builds a 700 × 400 grid with seven plain children, plays
 * the world so that layout runs, then reads cells back relative to the grid's top-left corner. A
 * second test keeps one grid alive and changes its width between two plays.
 */
using System.Numerics;
using HenLens.Engine.Ui;
using static HenLens.Engine.Tests.Ui.LayoutProbe;

namespace HenLens.Engine.Tests.Ui;

public sealed class GridLayoutGroupTests
{
    // Seven cells of 200 × 100 with spacing 10 × 20 in a grid 700 wide and 400 tall.
    public sealed record Case(
        GridLayoutGroup.Constraint constraint, int count, (int index, float x, float y)[] cells, float height,
        GridLayoutGroup.Corner corner = GridLayoutGroup.Corner.UpperLeft, TextAnchor alignment = TextAnchor.UpperLeft,
        RectOffset padding = default);

    /// <summary>
    /// Three columns fit, as 3 × 200 + 2 × 10 = 620 and a fourth would need 830; seven cells then
    /// take three rows, 3 × 100 + 2 × 20 = 340 high. The start corner mirrors the order inside that
    /// 620 × 340 block, while the alignment places the block: from the upper right, cell 0 is at
    /// 420 and not at the grid's edge, and centring shifts by (700 − 620) / 2 = 40 and (400 − 340)
    /// / 2 = 30.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["flexible: as many columns as fit the width"] = new(GridLayoutGroup.Constraint.Flexible, 0,
            new[] { (0, 0f, 0f), (2, 420f, 0f), (3, 0f, 120f), (6, 0f, 240f) }, height: 340),
        ["fixed column count"] = new(GridLayoutGroup.Constraint.FixedColumnCount, 2,
            new[] { (1, 210f, 0f), (2, 0f, 120f), (6, 0f, 360f) }, height: 460),
        ["fixed row count"] = new(GridLayoutGroup.Constraint.FixedRowCount, 2,
            new[] { (3, 630f, 0f), (4, 0f, 120f), (6, 420f, 120f) }, height: 220),
        ["padding"] = new(GridLayoutGroup.Constraint.Flexible, 0,
            new[] { (0, 30f, 5f), (3, 30f, 125f) }, height: 5 + 340 + 7, padding: new RectOffset(30, 40, 5, 7)),
        ["from the upper right corner"] = new(GridLayoutGroup.Constraint.Flexible, 0,
            new[] { (0, 420f, 0f), (2, 0f, 0f), (3, 420f, 120f) }, height: 340, corner: GridLayoutGroup.Corner.UpperRight),
        ["from the lower left corner"] = new(GridLayoutGroup.Constraint.Flexible, 0,
            new[] { (0, 0f, 240f), (6, 0f, 0f) }, height: 340, corner: GridLayoutGroup.Corner.LowerLeft),
        ["centred block"] = new(GridLayoutGroup.Constraint.Flexible, 0,
            new[] { (0, 40f, 30f), (5, 460f, 150f) }, height: 340, alignment: TextAnchor.MiddleCenter),
    };

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Cells_go_row_by_row_from_the_start_corner(string name)
    {
        var c = Cases[name];
        using var w = new UiWorld();
        var grid = Box(w.Root, "Grid", 700, 400);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 100);
        g.spacing = new Vector2(10, 20);
        g.constraint = c.constraint;
        // Flexible cases carry a count of 0, which leaves the group's own constraintCount
        // untouched.
        if (c.count > 0) g.constraintCount = c.count;
        g.startCorner = c.corner;
        g.childAlignment = c.alignment;
        g.padding = c.padding;
        var kids = Enumerable.Range(0, 7).Select(i => new GameObject("Cell" + i, grid)).ToList();
        w.Play();

        foreach (var (index, x, y) in c.cells)
            Assert.Equal(new Vector4(x, y, 200, 100), From(grid, kids[index]));
        Assert.Equal(c.height, LayoutUtility.GetPreferredHeight(grid.transform));
    }

    [Fact]
    public void A_flexible_grid_reflows_when_its_width_changes()
    {
        using var w = new UiWorld();
        var grid = Box(w.Root, "Grid", 700, 400);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 100);
        var kids = Enumerable.Range(0, 4).Select(i => new GameObject("Cell" + i, grid)).ToList();
        w.Play();
        Assert.Equal(new Vector4(0, 100, 200, 100), From(grid, kids[3]));
        // At 700 three cells of 200 fit, so the fourth opens the second row; at 900 four fit, so
        // it moves up to x = 3 × 200.
        grid.transform.sizeDelta = new Vector2(900, 400);
        w.Play();
        Assert.Equal(new Vector4(600, 0, 200, 100), From(grid, kids[3]));
    }
}
