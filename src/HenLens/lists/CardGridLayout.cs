using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Lists;

/// <summary>
/// Decides how a list's cards stand from the window's width: full cards on a phone-sized window or when the user asks
/// for the list, else square tiles in 4 to 6 columns (<see cref="Breakpoints"/>). A resize or a switch reflows the
/// cards already made (nothing is fetched again) and keeps the first card in sight near the top.
/// </summary>
public sealed class CardGridLayout : Component
{
    public GridLayoutGroup? grid;
    public ScrollRect? scroll;
    /// <summary>Whether the user picked the list (full cards) over tiles; read from the settings as the list opens.</summary>
    public bool asList;

    int _columns = -1;
    float _width = -1;

    /// <summary>Tile columns now; 0 while the cards are rows.</summary>
    public int tileColumns => Math.Max(0, _columns);
    public CardLook look => _columns > 0 ? CardLook.Tile : CardLook.Row;
    public Vector2 cellSize => grid?.cellSize ?? new Vector2(ObjktCardTemplate.Width, HENBaseView.CardHeight);
    public float rowPitch => cellSize.Y + (grid?.spacing.Y ?? 0);
    float topPadding => grid?.padding.top ?? 0;

    /// <summary>Columns the grid lays out now: the tiles', else as many full cards as the width holds.</summary>
    public int columns
    {
        get
        {
            if (_columns > 0) return _columns;
            // As the grid laid them out at the width last arranged, which a resize this frame has not reached yet.
            var cell = cellSize.X + (grid?.spacing.X ?? 0);
            float width = _width >= 0 ? _width : transform.rect.width;
            return cell <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((width + (grid?.spacing.X ?? 0) + 0.001f) / cell));
        }
    }

    /// <summary>The top of a card's row, in content units from the content's top edge.</summary>
    public float CardTop(int index) => topPadding + index / columns * rowPitch;

    protected override void OnEnable()
    {
        asList = CardLookChoice.ReadAsList();
        Arrange();
    }

    // Before layout and drawing: a width or a choice that changed, and new cards put in the current look (a look already
    // in force costs a compare per card).
    protected override void LateUpdate() => Arrange();

    void Arrange()
    {
        if (grid == null) return;
        float canvas = SceneManager.CanvasRect.width;
        float width = transform.rect.width;
        int wanted = asList ? 0 : Breakpoints.TileColumns(canvas, width);
        bool reflow = wanted != _columns || width != _width;
        int firstInSight = reflow && _columns >= 0 ? FirstInSight() : -1;
        if (reflow)
        {
            _columns = wanted;
            _width = width;
            ShapeGrid(width);
        }
        var tile = grid.cellSize.X;
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GetComponent<CardArrangement>()?.Apply(look, tile);
        if (firstInSight > 0) BringToTop(firstInSight);
    }

    void ShapeGrid(float width)
    {
        if (_columns <= 0)
        {
            grid!.constraint = GridLayoutGroup.Constraint.Flexible;
            grid.cellSize = new Vector2(ObjktCardTemplate.Width, HENBaseView.CardHeight);
            grid.spacing = new Vector2(AppTheme.Gap, 0);
            grid.padding = new RectOffset(0, 0, 0, 0);
            grid.childAlignment = TextAnchor.UpperCenter;
            return;
        }
        float inner = width - 2 * AppTheme.Padding - (_columns - 1) * AppTheme.Gap;
        float tile = MathF.Floor(inner / _columns);
        grid!.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = _columns;
        grid.cellSize = new Vector2(tile, tile + CardArrangement.CaptionHeight);
        grid.spacing = new Vector2(AppTheme.Gap, AppTheme.Gap);
        grid.padding = new RectOffset(AppTheme.Padding, AppTheme.Padding, AppTheme.Gap, AppTheme.Gap);
        // A short list starts at the left like the rows of a full one.
        grid.childAlignment = TextAnchor.UpperLeft;
    }

    // The index of the card whose row is at the top of the view, under the layout in force before the change.
    int FirstInSight()
    {
        if (!TryViewTop(out float top, out _)) return -1;
        int row = (int)MathF.Floor(MathF.Max(0, top - topPadding + 1) / MathF.Max(1, rowPitch));
        return row * columns;
    }

    void BringToTop(int index)
    {
        if (scroll == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(transform);
        if (!TryViewTop(out float top, out float unit)) return;
        scroll.StopMovement();
        scroll.MoveContent(new Vector2(0, (CardTop(index) - top) * unit));
    }

    bool TryViewTop(out float top, out float unit)
    {
        top = 0;
        unit = transform.Frame.frame.scale.Y;
        if (scroll == null || unit <= 0) return false;
        top = (transform.worldRect.yMax - scroll.viewport.worldRect.yMax) / unit;
        return true;
    }
}
