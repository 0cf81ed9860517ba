/*
 * Assembles the two objects that TradeHistoryCanvas instantiates by name, both RECORD_HEIGHT tall
 * because the canvas stacks them by that step. Build adds the texts in left-to-right order and
 * stores those that vary in a TradeRecordObject, whose UpdateUI fills them later. Label makes a
 * one-line cell of fixed width, and Address turns such a cell into a user button.
 */
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Theme;

namespace HenLens.Detail;

/// <summary>
/// "Canvas--TradeRecord": one history row, 80 units high across its parent: time, seller → buyer, the market's
/// two-line label and the price at the right. "Canvas--TradeRecordCount": the count line after the last row.
/// </summary>
public static class TradeRecordTemplate
{
    public const string Name = "Canvas--TradeRecord";
    public const string CountLineName = "Canvas--TradeRecordCount";
    const float Small = AppTheme.TinySize - 4;

    public static GameObject Build(GameObject parent)
    {
        var row = UiBuild.Object(parent, "TradeRecord");
        row.transform.TopBand(0, TradeHistoryCanvas.RECORD_HEIGHT);
        // Stays inactive until every cell exists and the record's fields are set.
        row.SetActive(false);
        var line = UiBuild.Panel(row, "Divider", AppTheme.Divider);
        line.raycastTarget = false;
        // Keeps the divider out of the row layout added below, which would otherwise give it a
        // cell beside the texts.
        line.gameObject.IgnoreLayout();
        line.transform.Place(new(0, 0), new(0.5f, 0), new(0, 0), new(0, 2));
        // Moving only the right anchor stretches the line over the row's full width, which is why
        // its own width is 0.
        line.transform.anchorMax = new(1, 0);
        UiBuild.Row(row, new RectOffset(AppTheme.Gap, AppTheme.Gap, 0, 0), spacing: 12);
        var record = row.AddComponent<TradeRecordObject>();

        record.tradeTimeText = Label(row, "TradeTime", 236, Small - 2, AppTheme.MutedText);
        record.sellerButton = Address(row, "Seller");
        // The arrow never changes, so the record holds no reference to it.
        Label(row, "Arrow", 28, Small, AppTheme.MutedText).text = "→";
        record.buyerButton = Address(row, "Buyer");
        var type = Label(row, "TradeType", 200, Small - 6, AppTheme.MutedText);
        // Undoes Label's single-line setting, as the market's label contains a line break.
        type.wrap = true;
        type.maxLines = 2;
        record.tradeTypeText = type;
        var price = Label(row, "Price", -1, AppTheme.TinySize, AppTheme.Highlight);
        price.alignment = TextAnchor.MiddleRight;
        // The one cell that stretches: it takes the width the others leave, which brings the
        // right-aligned price to the row's end.
        price.gameObject.GetComponent<LayoutElement>()!.flexibleWidth = 1;
        record.priceText = price;
        row.SetActive(true);
        return row;
    }

    public static GameObject BuildCountLine(GameObject parent)
    {
        var root = UiBuild.Object(parent, "TradeRecordCount");
        root.transform.TopBand(0, TradeHistoryCanvas.RECORD_HEIGHT);
        // Starts empty; the canvas looks for a Text below the root and writes the count there, so
        // one must remain.
        var text = UiBuild.Text(root, "CountText", "", AppTheme.TinySize - 2, AppTheme.MutedText, TextAnchor.MiddleCenter);
        text.wrap = false;
        return root;
    }

    static Text Label(GameObject row, string name, float width, float size, Color color)
    {
        var t = UiBuild.Text(row, name, "", size, color, TextAnchor.MiddleLeft);
        t.wrap = false;
        t.overflow = TextOverflow.Ellipsis;
        t.gameObject.Prefer(width, TradeHistoryCanvas.RECORD_HEIGHT);
        return t;
    }

    static UserAddressButton Address(GameObject row, string name)
    {
        var t = Label(row, name, 180, Small, AppTheme.Link);
        // The button sits on the text's own object, so the text itself has to receive the pointer.
        t.raycastTarget = true;
        var button = t.gameObject.AddComponent<UserAddressButton>();
        button.uiText = t;
        return button;
    }
}
