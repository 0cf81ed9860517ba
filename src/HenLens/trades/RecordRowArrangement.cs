/*
 * Lets one row serve both layouts by repositioning its rects. RecordTable calls Apply on the rows
 * under it as it arranges them: the first call with columns stores each rect's place, a later call
 * with another width only repositions, and a call with null puts the stored places back.
 * RecordRowTemplates fills the references when it builds the row.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Trades;

/// <summary>
/// Moves a trade or sale row's parts between the phone row (the template's places) and the table's columns on a wide
/// window, without rebuilding it.
/// </summary>
public sealed class RecordRowArrangement : Component
{
    public RectTransform? thumbnail;
    public RectTransform? title;
    public RectTransform? time;
    public Text? side;
    public RectTransform? parties;
    public RectTransform? market;
    public Text? amount;

    readonly List<(RectTransform rect, Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size)> _rowPlaces = new();
    bool _inTable;
    TextAnchor _sideAlign;
    float _width = -1;

    public bool inTable => _inTable;

    /// <summary>Into the table's columns (their left edges and widths by header), or back to the row with null.</summary>
    public void Apply(IReadOnlyDictionary<string, (float x, float width)>? columns, float rowWidth)
    {
        if (columns == null)
        {
            if (!_inTable) return;
            _inTable = false;
            foreach (var (rect, min, max, pivot, pos, size) in _rowPlaces)
            {
                rect.anchorMin = min;
                rect.anchorMax = max;
                rect.pivot = pivot;
                rect.anchoredPosition = pos;
                rect.sizeDelta = size;
            }
            if (side != null) side.alignment = _sideAlign;
            return;
        }
        // RecordTable calls this on every late update while wide, so an unchanged width ends here.
        // The width counts only while the row is in the table; after a return to the phone row the
        // same width places it again.
        if (_inTable && rowWidth == _width) return;
        // Only on entry: a second snapshot taken in the table would overwrite the phone places
        // with column places.
        if (!_inTable) Remember();
        _inTable = true;
        _width = rowWidth;
        const float pad = 16;
        float h = RecordRowTemplates.Height;
        if (columns.TryGetValue(RecordTableColumn.Date, out var d)) time?.TopLeft(d.x + pad, (h - 40) / 2, d.width - pad, 40);
        if (columns.TryGetValue(RecordTableColumn.Objkt, out var o))
        {
            thumbnail?.TopLeft(o.x + 8, 10, 100, 100);
            title?.TopLeft(o.x + 124, (h - 42) / 2, o.width - 132, 42);
        }
        if (columns.TryGetValue(RecordTableColumn.Side, out var s)) if (side != null)
        {
            side.transform.TopLeft(s.x + pad, (h - 40) / 2, s.width - pad, 40);
            side.alignment = TextAnchor.MiddleLeft;
        }
        // Trades have the one header and sales the other, so the same rect serves whichever the
        // dictionary holds.
        if (columns.TryGetValue(RecordTableColumn.Counterparty, out var c) || columns.TryGetValue(RecordTableColumn.SellerToBuyer, out c)) parties?.TopLeft(c.x + pad, (h - 36) / 2, c.width - pad, 36);
        if (columns.TryGetValue(RecordTableColumn.Market, out var m)) market?.TopLeft(m.x + pad, (h - 72) / 2, m.width - pad, 72);
        // The text ends 28 short of the column's right edge: a column at 870 of width 130 gives
        // 870 to 972.
        if (columns.TryGetValue(RecordTableColumn.Price, out var p)) amount?.transform.TopLeft(p.x, (h - 52) / 2, p.width - pad - 12, 52);
    }

    void Remember()
    {
        _rowPlaces.Clear();
        _sideAlign = side?.alignment ?? TextAnchor.MiddleRight;
        foreach (var rect in new[] { thumbnail, title, time, side?.transform, parties, market, amount?.transform })
            if (rect != null) _rowPlaces.Add((rect, rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition, rect.sizeDelta));
    }
}
