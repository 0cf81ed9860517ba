using System.Globalization;
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Model;

namespace HenLens.Detail;

/// <summary>The rows of an objkt's trades, stacked downwards; after 199 rows one count line tells how many more there are.</summary>
public sealed class TradeHistoryCanvas : Component
{
    public const float RECORD_HEIGHT = 80.0f;
    public const int MaxRows = 199;

    public RectTransform? grouper;
    public string rowTemplate = TradeRecordTemplate.Name;
    public string countLineTemplate = TradeRecordTemplate.CountLineName;
    /// <summary>The count line after the last row; made when the 200th record comes.</summary>
    public Text? recordMessageText { get; private set; }
    public int recordCount;
    public float _currentHeight;

    public void AddRecordObject(ObjktTradeRecord inputRecord)
    {
        // Without a grouper the record is dropped before it is counted.
        if (grouper == null) return;
        int n = ++recordCount;
        if (n > MaxRows)
        {
            // Record 200 creates the line in the slot below the last row, at -15,920; record 201
            // finds it and changes only its text.
            if (recordMessageText == null)
            {
                var line = Place(countLineTemplate);
                recordMessageText = line.GetComponentInChildren<Text>(includeInactive: true) ?? throw new InvalidOperationException(countLineTemplate + " has no text");
            }
            recordMessageText.text = CountLine(n);
            return;
        }
        var row = Place(rowTemplate);
        var record = row.GetComponent<TradeRecordObject>() ?? throw new InvalidOperationException(rowTemplate + " has no TradeRecordObject");
        record.UpdateUI(inputRecord);
    }

    /// <summary>The line under the rows of <paramref name="total"/> records: how many of them have no row.</summary>
    public static string CountLine(int total)
    {
        int hidden = Math.Max(0, total - MaxRows);
        return "... and " + hidden.ToString(CultureInfo.InvariantCulture) + (hidden == 1 ? " more record" : " more records");
    }

    /// <summary>
    /// Takes the next 80-unit slot, with Y negative because the stack runs down: the third item
    /// sits at -160 and leaves the grouper 240 high.
    /// </summary>
    GameObject Place(string template)
    {
        var item = ViewTemplates.Instantiate(template, grouper!.gameObject);
        item.transform.anchoredPosition = new Vector2(0, -_currentHeight);
        _currentHeight += RECORD_HEIGHT;
        grouper.sizeDelta = new Vector2(grouper.sizeDelta.X, _currentHeight);
        return item;
    }
}
