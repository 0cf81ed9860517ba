/*
 * Sizes and places child rectangles in a grid, in steps that build on one another. The width
 * request comes first, from the child count and the constraint; the children then get their
 * anchors and sizes. The height request reads the group's actual width to learn how many columns
 * fit, and SetLayoutVertical uses the final width and height to place the children. Cell size,
 * spacing and constraint feed both the requests and the placement, so the column arithmetic in one
 * must stay in step with the other.
 */
using System.Numerics;

namespace HenLens.Engine.Ui;

/// <summary>
/// Children in cells of one size, row by row from a start corner. The number of columns fits the
/// width (<see cref="Constraint.Flexible"/>), or is fixed, or follows from a fixed number of rows.
/// The group asks for the height its rows take, so a content size fitter can size scroll content.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers carry meaning: value % 2 is 1 for the right side and value / 2 is 1 for the
    /// lower side, which SetLayoutVertical relies on.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    Corner _startCorner = Corner.UpperLeft;
    Constraint _constraint = Constraint.Flexible;
    int _constraintCount = 2;

    public Vector2 cellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Corner startCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public Constraint constraint { get => _constraint; set => Set(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the layout code divides by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // The small subtraction keeps a quotient a hair above a whole number from rounding
                // up: 7 children in 3 rows give 3 columns, 6 give 2.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Without a fixed count the group prefers a roughly square grid: 10 children ask
                // for 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column brings one spacing and the last one is taken off again: 3 columns of 100
        // with spacing 10 make 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int rows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                // Depends on the width already being set for this layout pass; with an older width
                // the row count, and so the height asked for, would be wrong.
                rows = (int)MathF.Ceiling(n / (float)ColumnsThatFit(rectTransform.rect.width));
                break;
        }
        float space = padding.vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    /// <summary>
    /// One spacing is added to the room because the last column needs none after it: 320 wide,
    /// cells of 100 and spacing 10 give 330 / 110 = 3. The tolerance keeps an exact fit from losing
    /// a column. A step of zero or less would break the division, so it counts as unlimited
    /// columns.
    /// </summary>
    int ColumnsThatFit(float width) =>
        _cellSize.X + _spacing.X <= 0 ? int.MaxValue
            : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));

    int RowsThatFit(float height) =>
        _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
            : Math.Max(1, (int)MathF.Floor((height - padding.vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));

    // Sizes go in the width pass; positions need both sizes, so they wait for the height pass.
    public override void SetLayoutHorizontal()
    {
        var top = new Vector2(0, 1);
        foreach (var child in rectChildren)
        {
            child.anchorMin = top;
            child.anchorMax = top;
            child.sizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        int n = rectChildren.Count;
        // An empty group must leave here, since the clamps below need an upper bound of at least
        // 1.
        if (n == 0) return;
        var rect = rectTransform.rect;
        int columns = 1, rows = 1;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                columns = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns take (7 + 2) / 3 = 3 rows.
                if (n > columns) rows = (n + columns - 1) / columns;
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                if (n > rows) columns = (n + rows - 1) / rows;
                break;
            default:
                columns = ColumnsThatFit(rect.width);
                rows = RowsThatFit(rect.height);
                break;
        }
        int perRow = columns;
        // The block is measured by the columns in use, so 2 children where 5 columns fit are
        // aligned as a block of 2. This also brings the unlimited count down to n.
        int usedColumns = Math.Clamp(columns, 1, n);
        int usedRows = Math.Clamp(rows, 1, (int)Math.Ceiling(n / (double)perRow));
        var required = new Vector2(
            usedColumns * _cellSize.X + (usedColumns - 1) * _spacing.X,
            usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        for (int i = 0; i < n; i++)
        {
            int x = i % perRow, y = i / perRow;
            // Counting from the far side mirrors the grid: with 3 columns in use, the first child
            // goes to column 2.
            if (cornerX == 1) x = usedColumns - 1 - x;
            if (cornerY == 1) y = usedRows - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
