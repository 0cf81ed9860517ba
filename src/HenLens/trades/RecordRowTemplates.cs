/*
 * Builds the two row kinds and registers their builders by name with ViewTemplates. Both builders
 * run the same course: Frame makes the card with thumbnail and title, the row component is added
 * and given its references, the address buttons go into one laid-out line, the remaining texts are
 * placed at fixed offsets, and Arrangement hands the movable rects to RecordRowArrangement. Title
 * and time start empty and are filled later through RecordRow.
 */
using System.Numerics;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Theme;

namespace HenLens.Trades;

/// <summary>
/// "Canvas--UserTradeRecord" and "Canvas--UserSellRecord": the thumbnail at the left, title, parties and time beside it,
/// the market in the middle and the amount at the right.
/// </summary>
public static class RecordRowTemplates
{
    public const string TradeRowName = "Canvas--UserTradeRecord";
    public const string SellRowName = "Canvas--UserSellRecord";
    public const float Width = ObjktCardTemplate.Width;
    /// <summary>The row's own height; the list's cells may be taller (the artist page's trade rows are).</summary>
    public const float Height = 120;
    const float Thumb = 100;
    /// <summary>
    /// Clears the thumbnail, which spans 14 to 114, with a gap of 18.
    /// </summary>
    const float Left = 132;

    public static void Register()
    {
        ViewTemplates.Register(TradeRowName, BuildTradeRow);
        ViewTemplates.Register(SellRowName, BuildSellRow);
    }

    public static GameObject BuildTradeRow(GameObject parent)
    {
        var (root, thumbnail, title) = Frame(parent, "UserTradeRecord");
        var row = root.AddComponent<UserTradeCanvas>();
        row.objktThumbnail = thumbnail;
        row.objktTitleText = title;
        // The click calls the method on this row, which reads objktId at that moment, so the
        // handler can be attached before the row has an id.
        Clickable(title, row.OpenObjkt);
        var parties = Parties(root);
        row.resaleSellerButton = Address(parties, "ResaleSellerButton", 0, 0, 200);
        row.resaleSellerButton.gameObject.Prefer(200, 36);
        row.resaleArrow = Arrow(parties).gameObject;
        row.tradeUserButton = Address(parties, "TradeUserButton", 0, 0, 200);
        // Alone on the address's own trades: the whole line is its.
        row.tradeUserButton.gameObject.Prefer(200, 36).GetComponent<LayoutElement>()!.flexibleWidth = 1;
        // TradeRecordBuilder names a resale seller only when the address is neither buyer nor
        // seller, so the seller and arrow start hidden and the line holds one button.
        row.resaleSellerButton.gameObject.SetActive(false);
        row.resaleArrow.SetActive(false);
        row.tradeTimeText = Placed(root, "TradeTime", Left, 88, 420, 28, AppTheme.TinySize - 2, AppTheme.MutedText);
        row.tradeTypeText = TypeText(root, 580);
        // The zero rect is only provisional: Placed sets a text from the top left, while this one
        // is then set from the right edge and aligned right.
        row.sellBuyText = Placed(root, "SellBuy", 0, 0, 0, 0, AppTheme.SmallSize, AppTheme.Text);
        row.sellBuyText.transform.TopRight(28, 14, 200, 40);
        row.sellBuyText.alignment = TextAnchor.MiddleRight;
        row.tradeAmountText = Placed(root, "TradeAmount", 0, 0, 0, 0, AppTheme.BodySize, AppTheme.Text);
        row.tradeAmountText.transform.TopRight(28, 56, 230, 52);
        row.tradeAmountText.alignment = TextAnchor.MiddleRight;
        Arrangement(root, row, parties, row.tradeTypeText, row.tradeAmountText, row.sellBuyText);
        return root;
    }

    public static GameObject BuildSellRow(GameObject parent)
    {
        var (root, thumbnail, title) = Frame(parent, "UserSellRecord");
        var row = root.AddComponent<UserSellCanvas>();
        row.objktThumbnail = thumbnail;
        row.objktTitleText = title;
        Clickable(title, row.OpenObjkt);
        var parties = Parties(root);
        row.sellerAddressButton = Address(parties, "SellerAddressButton", 0, 0, 200);
        row.sellerAddressButton.gameObject.Prefer(200, 36);
        Arrow(parties);
        row.buyerAddressButton = Address(parties, "BuyerAddressButton", 0, 0, 200);
        row.buyerAddressButton.gameObject.Prefer(200, 36);
        row.tradeTimeText = Placed(root, "TradeTime", Left, 88, 420, 28, AppTheme.TinySize - 2, AppTheme.MutedText);
        row.tradeTypeText = TypeText(root, 600);
        row.tradeAmountText = Placed(root, "TradeAmount", 0, 0, 0, 0, AppTheme.BodySize, AppTheme.Highlight);
        // With no side text above it the amount is centred in the row: (120 - 52) / 2 = 34.
        row.tradeAmountText.transform.TopRight(28, 34, 200, 52);
        row.tradeAmountText.alignment = TextAnchor.MiddleRight;
        // Sales have no Side column, so no text is given for it.
        Arrangement(root, row, parties, row.tradeTypeText, row.tradeAmountText, null);
        return root;
    }

    // The row's parts as the wide table moves them into its columns.
    static void Arrangement(GameObject root, RecordRow row, GameObject parties, Text market, Text amount, Text? side)
    {
        // The row's thumbnail, title and time references must be set beforehand, since they are
        // read with no null check; hence both builders call this last. Side is optional, and
        // RecordRowArrangement skips it when null.
        var arrangement = root.AddComponent<RecordRowArrangement>();
        arrangement.thumbnail = row.objktThumbnail!.transform;
        arrangement.title = row.objktTitleText!.transform;
        arrangement.time = row.tradeTimeText!.transform;
        arrangement.side = side;
        arrangement.parties = parties.transform;
        arrangement.market = market.transform;
        arrangement.amount = amount;
    }

    // Seller → buyer on one line beside the thumbnail.
    static GameObject Parties(GameObject root)
    {
        var parties = UiBuild.Object(root, "Parties");
        // Ends at 132 + 440 = 572, before the market text at 580 in trades and 600 in sales.
        parties.transform.TopLeft(Left, 50, 440, 36);
        UiBuild.Row(parties, spacing: 10);
        return parties;
    }

    static Text Arrow(GameObject parties)
    {
        var arrow = UiBuild.Text(parties, "Arrow", "→", AppTheme.TinySize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        arrow.wrap = false;
        arrow.gameObject.Prefer(30, 36);
        return arrow;
    }

    static (GameObject root, ObjktThumbnailImage thumbnail, Text title) Frame(GameObject parent, string name)
    {
        var card = UiBuild.Panel(parent, name, AppTheme.Surface, AppTheme.SmallRadius);
        // The card takes no pointer hits itself; the title and the addresses turn their own on.
        card.raycastTarget = false;
        card.transform.TopLeft(0, 0, Width, Height);
        var root = card.gameObject;
        var thumbnail = Thumbnail(root);
        var title = Placed(root, "ObjktTitle", Left, 8, 430, 42, AppTheme.BodySize * 0.75f, AppTheme.Text);
        return (root, thumbnail, title);
    }

    static ObjktThumbnailImage Thumbnail(GameObject root)
    {
        var frame = UiBuild.Panel(root, "Thumbnail", AppTheme.SurfaceRaised, 12);
        frame.transform.TopLeft(14, (Height - Thumb) / 2, Thumb, Thumb);
        frame.gameObject.AddComponent<RectMask>();
        var image = frame.gameObject.AddComponent<ObjktThumbnailImage>();
        var picture = UiBuild.Object(frame.gameObject, "Preview");
        // Anchored at the frame's centre at full size; FitInParent then shrinks one side to the
        // picture's ratio, so a wide picture leaves bands above and below instead of being
        // cropped.
        picture.transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Thumb, Thumb));
        var raw = picture.AddComponent<RawImage>();
        raw.color = Color.clear;
        raw.raycastTarget = false;
        var fitter = picture.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectMode.FitInParent;
        image.previewImg = raw;
        image.aspectFitter = fitter;
        // Three texts share the frame and are told apart by which is active. Only the waiting one
        // starts on; RecordRowPicture.LoadTitle turns it off and the "no image" one on when the
        // objkt has no readable cached metadata.
        image.waitLoadingTextSet = Centered(frame.gameObject, "WaitText", "…", AppTheme.MutedText);
        image.loadingImgSet = Centered(frame.gameObject, "LoadingSet", "↓", AppTheme.Highlight);
        image.loadingImgSet.SetActive(false);
        image.noImageSet = Centered(frame.gameObject, "NoImageSet", "no image", AppTheme.MutedText);
        image.noImageSet.SetActive(false);
        return image;
    }

    static GameObject Centered(GameObject parent, string name, string text, Color color)
    {
        var t = UiBuild.Text(parent, name, text, AppTheme.TinySize - 6, color, TextAnchor.MiddleCenter);
        t.raycastTarget = false;
        return t.gameObject;
    }

    /// <summary>
    /// The label is both the shown text and the hit area, as the button component sits on the same
    /// object; hence the explicit raycastTarget.
    /// </summary>
    static UserAddressButton Address(GameObject parent, string name, float x, float y, float width)
    {
        var label = UiBuild.Text(parent, name, "", AppTheme.TinySize + 2, AppTheme.Link, TextAnchor.MiddleLeft);
        label.transform.TopLeft(x, y, width, 36);
        label.raycastTarget = true;
        OneLine(label);
        var button = label.gameObject.AddComponent<UserAddressButton>();
        button.uiText = label;
        return button;
    }

    /// <summary>
    /// Unlike the other texts this one may wrap, within a height of 72, and ends in an ellipsis
    /// beyond it. It is centred in the row, (120 - 72) / 2 = 24, so entering the table changes only
    /// its x and width.
    /// </summary>
    static Text TypeText(GameObject root, float x)
    {
        var t = UiBuild.Text(root, "TradeType", "", AppTheme.TinySize - 2, AppTheme.MutedText, TextAnchor.MiddleLeft);
        t.transform.TopLeft(x, 24, 190, 72);
        t.wrap = true;
        t.overflow = TextOverflow.Ellipsis;
        return t;
    }

    static void Clickable(Text title, Action onClick)
    {
        title.raycastTarget = true;
        var button = title.gameObject.AddComponent<TextButton>();
        button.targetText = title;
        button.normalColor = AppTheme.Text;
        button.hoverColor = AppTheme.LinkHover;
        button.buttonDownColor = AppTheme.Highlight;
        button.onClickEvent.AddListener(onClick);
    }

    static Text Placed(GameObject parent, string name, float x, float y, float width, float height, float size, Color color)
    {
        var t = UiBuild.Text(parent, name, "", size, color, TextAnchor.MiddleLeft);
        t.transform.TopLeft(x, y, width, height);
        OneLine(t);
        return t;
    }

    /// <summary>
    /// A text longer than its rect is cut with an ellipsis rather than running into its neighbour.
    /// </summary>
    static void OneLine(Text t)
    {
        t.wrap = false;
        t.overflow = TextOverflow.Ellipsis;
    }
}
