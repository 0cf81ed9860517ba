using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Trades;

/// <summary>
/// Trades and sales as a table on a wide window: a header of columns over rows stretched to the width, each part of a
/// row under its column. A click on a header sorts the rows by it, a second click reverses the order. At phone width
/// the header hides and the rows stand as the template built them. Resizing moves what is there; nothing is fetched.
/// </summary>
public sealed class RecordTable : Component
{
    public const float HeaderHeight = 64;
    public const string Ascending = " ▲", Descending = " ▼";

    public IReadOnlyList<RecordTableColumn> columns = RecordTableColumn.Trades;
    public ScrollRect? scroll;
    public GridLayoutGroup? grid;
    public GameObject? header;

    readonly List<(RecordTableColumn column, Text label, RectTransform cell)> _headers = new();
    readonly Dictionary<string, (float x, float width)> _places = new();
    float _scrollTop;
    float _width = -1;
    bool? _wide;
    int _rowsSeen = -1;

    /// <summary>The column the rows are sorted by, or null while they stand in the order they came.</summary>
    public RecordTableColumn? sortedBy { get; private set; }
    public bool descending { get; private set; }
    public bool isTable => _wide == true;

    /// <summary>Makes the header's buttons; the view's template calls it once.</summary>
    public void BuildHeader(GameObject parent)
    {
        header = UiBuild.Panel(parent, "RecordTableHeader", AppTheme.Surface, AppTheme.SmallRadius).gameObject;
        BuildColumns();
        header.SetActive(false);
    }

    /// <summary>Another set of columns for the same rows' place (the artist page's Trades and Sales share one list).</summary>
    public void UseColumns(IReadOnlyList<RecordTableColumn> next)
    {
        if (ReferenceEquals(next, columns)) return;
        columns = next;
        sortedBy = null;
        descending = false;
        foreach (var (_, _, cell) in _headers)
        {
            cell.gameObject.SetActive(false);
            Destroy(cell.gameObject);
        }
        _headers.Clear();
        if (header != null) BuildColumns();
        _width = -1;
    }

    void BuildColumns()
    {
        foreach (var column in columns)
        {
            var c = column;
            var button = UiBuild.Button(header!, "Header-" + c.header, c.header, () => SortBy(c), Color.clear, AppTheme.TinySize, 0);
            var label = button.gameObject.Find("Label")!.GetComponent<Text>()!;
            label.color = AppTheme.MutedText;
            label.alignment = c.header == RecordTableColumn.Price ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            label.transform.Stretch(16, 0, c.header == RecordTableColumn.Price ? 28 : 8, 0);
            _headers.Add((c, label, button.transform));
        }
    }

    /// <summary>Sorts by a column; the same column again reverses the order.</summary>
    public void SortBy(RecordTableColumn column)
    {
        descending = sortedBy == column ? !descending : column.header is RecordTableColumn.Date or RecordTableColumn.Price;
        sortedBy = column;
        foreach (var (c, label, _) in _headers) label.text = c.header + (c == sortedBy ? (descending ? Descending : Ascending) : "");
        Sort();
    }

    void Sort()
    {
        if (sortedBy == null) return;
        var rows = new List<RecordRow>();
        foreach (var child in gameObject.Children)
            if (child.activeSelf && child.GetComponent<RecordRow>() is { } r) rows.Add(r);
        var key = sortedBy.key;
        // Stable: rows of one key keep the order they came in.
        var sorted = (descending ? rows.OrderByDescending(r => key(r)) : rows.OrderBy(r => key(r))).ToList();
        for (int i = 0; i < sorted.Count; i++) sorted[i].transform.SetSiblingIndex(i);
        _rowsSeen = gameObject.Children.Count;
    }

    protected override void OnEnable() => Arrange();

    protected override void LateUpdate() => Arrange();

    void Arrange()
    {
        if (grid == null || scroll == null) return;
        bool wide = Breakpoints.RecordTable(SceneManager.CanvasRect.width);
        float width = scroll.viewport.rect.width - 2 * AppTheme.Padding;
        if (wide != _wide)
        {
            if (_wide == null) _scrollTop = -scroll.transform.offsetMax.Y;
            _wide = wide;
            header?.SetActive(wide);
            scroll.transform.offsetMax = new Vector2(scroll.transform.offsetMax.X, -(_scrollTop + (wide ? HeaderHeight + 8 : 0)));
            _width = -1;
        }
        int count = gameObject.Children.Count;
        if (!wide)
        {
            if (_width != -2)
            {
                grid.cellSize = new Vector2(RecordRowTemplates.Width, grid.cellSize.Y);
                foreach (var child in gameObject.Children) child.GetComponent<RecordRowArrangement>()?.Apply(null, 0);
                _width = -2;
            }
            else if (count != _rowsSeen) Sort();
            _rowsSeen = count;
            return;
        }
        if (width != _width)
        {
            _width = width;
            PlaceColumns(width);
            grid.cellSize = new Vector2(width, grid.cellSize.Y);
        }
        if (count != _rowsSeen) Sort();
        _rowsSeen = count;
        // New rows take the columns; a row already in them costs a compare.
        foreach (var child in gameObject.Children) child.GetComponent<RecordRowArrangement>()?.Apply(_places, width);
    }

    void PlaceColumns(float width)
    {
        _places.Clear();
        float x = 0;
        foreach (var (column, _, cell) in _headers)
        {
            float w = column.share * width;
            _places[column.header] = (x, w);
            cell.TopLeft(x, 0, w, HeaderHeight);
            x += w;
        }
        if (header != null) header.transform.TopBand(_scrollTop, HeaderHeight, AppTheme.Padding, AppTheme.Padding);
    }
}
