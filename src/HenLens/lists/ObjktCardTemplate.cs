/*
 * Builds the object tree of one objkt card and hands its parts to the ObjktCanvas on the card's
 * root. Build is the entry point: it adds the canvas first, then lays out picture, text, links and
 * switches, partly through private helpers that store what they make on the canvas or return it to
 * be stored there. Clicks run back the same way, into methods of that canvas. The class itself
 * keeps no state, so a card's changing content is reached through the canvas fields. At the end a
 * CardArrangement receives the parts it needs to turn the row into a tile.
 */
using System.Numerics;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Net;
using HenLens.Theme;

namespace HenLens.Lists;

/// <summary>
/// "Canvas--ObjktCard": thumbnail at the left; title and objkt number, creator, description, mint time and kind,
/// market state and buttons at the right. On a wide window the card turns into a tile (<see cref="CardArrangement"/>).
/// </summary>
public static class ObjktCardTemplate
{
    public const string Name = "Canvas--ObjktCard";
    /// <summary>
    /// Room for one row including the gap below it: the panel itself is 310 - 14 = 296 high, so
    /// cards spaced Height apart stay 14 apart.
    /// </summary>
    public const float Height = 310;
    public const float Width = 1032;
    /// <summary>
    /// Side of the square picture frame. It starts 12 from the top and ends at 12 + 274 = 286,
    /// inside the 296 high panel.
    /// </summary>
    const float Thumb = 274;
    /// <summary>
    /// Where the text column begins: the frame ends at 18 + 274 = 292, and 22 of space follow. The
    /// number is written out, so a change to Thumb needs one here too.
    /// </summary>
    const float Left = 314;
    /// <summary>
    /// Base text size of the card. Lesser texts subtract 2, 4 or 6 from it, so a smaller base
    /// shrinks them all.
    /// </summary>
    const float Small = AppTheme.TinySize;
    public const string SavedMarkText = "saved";
    public const string SoundBadgeText = "♪ sound";
    /// <summary>
    /// Used twice, for the number's own box and for the space the title leaves free beside it, so
    /// both move together.
    /// </summary>
    public const float NumberWidth = 150;
    public const float KindBadgeWidth = 190;
    public const string TrackTip = "Track this objkt in your Tracked list";

    /// <summary>
    /// The canvas component must exist before the helpers run, because they write to its fields and
    /// bind its methods as click handlers. The arrangement comes late for the opposite reason: it
    /// collects objects made along the way.
    /// </summary>
    public static GameObject Build(GameObject parent)
    {
        var card = UiBuild.Panel(parent, "ObjktCard", AppTheme.Surface, AppTheme.Radius);
        // The background takes no pointer hits; the plates and buttons on it do that themselves.
        card.raycastTarget = false;
        card.transform.TopLeft(0, 0, Width, Height - 14);
        var root = card.gameObject;
        var canvas = root.AddComponent<ObjktCanvas>();

        canvas.objktImage = BuildThumbnail(root);
        canvas.soundBadge = BuildSoundBadge(canvas.objktImage.gameObject);

        var detail = UiBuild.Object(root, "DetailSet");
        canvas.detailSet = detail;
        canvas.titleText = Line(detail, "Title", 14, 52, AppTheme.BodySize * 0.9f, AppTheme.Text);
        // Replaces the band set by Line, whose right inset is only 24. The new inset is 24 + 150 +
        // 10 = 184, so a long title is cut off 10 before the objkt number.
        canvas.titleText.transform.TopBand(14, 52, Left, 24 + NumberWidth + 10);
        canvas.objktNumber = UiBuild.Text(detail, "ObjktNumber", "", Small, AppTheme.MutedText, TextAnchor.MiddleRight);
        canvas.objktNumber.transform.TopRight(24, 14, NumberWidth, 52);
        OneLine(canvas.objktNumber);
        // A transparent panel carries the button, so the whole band reacts to the pointer and not
        // just the letters; the text only changes colour.
        var creatorLink = UiBuild.Panel(detail, "CreatorLink", Color.clear);
        creatorLink.transform.TopBand(68, 38, Left, 24);
        var creator = UiBuild.Text(creatorLink.gameObject, "Creator", "", Small, AppTheme.Link, TextAnchor.MiddleLeft);
        OneLine(creator);
        var creatorButton = creatorLink.gameObject.AddComponent<TextButton>();
        creatorButton.targetText = creator;
        creatorButton.normalColor = AppTheme.Link;
        creatorButton.hoverColor = AppTheme.LinkHover;
        creatorButton.buttonDownColor = AppTheme.Highlight;
        creatorButton.onClickEvent.AddListener(canvas.OpenArtistSubview);
        canvas.creator = creator;
        // What only the row has room for; a tile hides it all at once.
        var extras = UiBuild.Object(detail, "RowExtras");
        canvas.descText = Line(extras, "Description", 106, 34, Small, AppTheme.MutedText);
        canvas.creatorTimestamp = Placed(extras, "MintTime", Left, 142, 330, 32, Small - 2, AppTheme.MutedText);
        // Belongs to detail and not to extras, because a tile keeps the kind and places it anew
        // through the arrangement.
        var badge = BuildKindBadge(detail, canvas);
        // Under "last sale", while the figures are those the list saved.
        canvas.savedMark = Placed(extras, "SavedMark", Left + 570, 142, 140, 32, Small - 2, AppTheme.StatusWarning);
        canvas.savedMark.text = SavedMarkText;
        canvas.savedMark.gameObject.SetActive(false);

        // Editions and current price hang on detail so that they survive in a tile, while the
        // "price" caption goes with the extras. Anything a tile should keep must stay out of
        // extras.
        canvas.editions = Placed(detail, "Editions", Left, 180, 250, 36, Small, AppTheme.Text);
        canvas.editions.text = EditionsText.Of(0, 0);
        Tips.Add(canvas.editions.gameObject, EditionsText.Tip);
        Placed(extras, "PriceLabel", Left + 250, 180, 70, 36, Small - 4, AppTheme.MutedText).text = "price";
        canvas.currentPrice = Placed(detail, "CurrentPrice", Left + 320, 180, 150, 36, Small, AppTheme.Highlight);
        canvas.currentPrice.text = HicetnuncHelper.NoValue;
        Placed(extras, "LastSoldLabel", Left + 480, 180, 90, 36, Small - 4, AppTheme.MutedText).text = "last sale";
        canvas.lastSoldPriceText = Placed(extras, "LastSoldPrice", Left + 570, 180, 140, 36, Small, AppTheme.Text);
        canvas.lastSoldPriceText.text = HicetnuncHelper.NoValue;

        // The three sets below have fixed places side by side, 314 to 564, 564 to 804 and 804 to
        // 1024, so hiding one does not shift the others.
        var owned = Set(extras, "OwnedSet", Left, 218, 250);
        Label(owned, "own");
        canvas.userOwnAmountText = Value(owned, "0", AppTheme.Text);
        Label(owned, "paid");
        canvas.userLastPurchasePrice = Value(owned, HicetnuncHelper.NoValue, AppTheme.Bought);
        canvas.ownedSet = owned;
        var selling = Set(extras, "SellingSet", Left + 250, 218, 240);
        Label(selling, "selling");
        canvas.userSellAmount = Value(selling, "0", AppTheme.Text);
        Label(selling, "@");
        canvas.userSelling = Value(selling, HicetnuncHelper.NoValue, AppTheme.Sold);
        canvas.sellingSet = selling;
        var offer = Set(extras, "OfferSet", Left + 490, 218, 220);
        Label(offer, "offer");
        canvas.offerPriceText = Value(offer, HicetnuncHelper.NoValue, AppTheme.Text);
        canvas.offerSet = offer;

        // The site links and the auction, then the user's own switches at the right.
        var links = UiBuild.Object(detail, "Links");
        links.transform.TopLeft(Left, 252, 470, 44);
        UiBuild.Row(links, spacing: 10);
        Tips.Add(Pill(links, "HenLink", HicetnuncHelper.MarketplaceName, 160, canvas.OpenHENUrl).gameObject, "Open on " + HicetnuncHelper.MarketplaceName + " in the browser");
        Tips.Add(Pill(links, "ObjktLink", "objkt", 94, canvas.OpenOBJKTUrl).gameObject, "Open on objkt.com in the browser");
        Tips.Add(Pill(links, "HenextLink", "henext", 108, canvas.OpenHenextUrl).gameObject, "Open on henext in the browser");
        // Comes last in the row, so showing or hiding it leaves the other links where they are.
        var auction = Pill(links, "AuctionButton", "auction", 120, canvas.OpenAuctionUrl, AppTheme.Accent);
        Tips.Add(auction.gameObject, "Open the running auction in the browser");
        canvas.auctionButton = auction.gameObject;

        canvas.trackButton = BuildTrackToggle(detail, canvas);
        canvas.swapAlarmButton = BuildAlarmSwitch(detail, canvas);

        var placeholder = UiBuild.Object(root, "PlaceholderSet");
        canvas.placeholderSet = placeholder;
        // Starts at Left like the title, so the message stands beside the picture, which hangs on
        // the root and stays visible when the detail set is off.
        canvas.placeholderText = Line(placeholder, "PlaceholderText", 110, 60, AppTheme.BodySize * 0.8f, AppTheme.MutedText);

        // Hangs on the root and not on detail, so it remains available while the placeholder
        // replaces the details.
        var reload = BuildReloadButton(root, canvas);

        var arrangement = root.AddComponent<CardArrangement>();
        arrangement.thumbnail = canvas.objktImage.transform;
        arrangement.kindBadge = badge;
        arrangement.title = canvas.titleText.transform;
        arrangement.creatorLink = creatorLink.transform;
        arrangement.number = canvas.objktNumber;
        arrangement.editions = canvas.editions;
        arrangement.price = canvas.currentPrice;
        arrangement.reloadButton = reload;
        arrangement.placeholderText = canvas.placeholderText.transform;
        // Extras covers all its children with one entry; the links and the two switches are
        // children of detail and need entries of their own. A new part of detail that a tile has
        // no room for must be added here or put in extras.
        arrangement.rowOnly = new[] { extras, links, canvas.trackButton.gameObject, canvas.swapAlarmButton.gameObject };
        canvas.arrangement = arrangement;

        // Shown once the record has them.
        owned.SetActive(false);
        selling.SetActive(false);
        offer.SetActive(false);
        canvas.auctionButton.SetActive(false);
        // Build leaves the detail set on and this one off, so a new card shows its default texts.
        placeholder.SetActive(false);
        return root;
    }

    static ObjktThumbnailImage BuildThumbnail(GameObject root)
    {
        var frame = UiBuild.Panel(root, "Thumbnail", AppTheme.SurfaceRaised, AppTheme.SmallRadius);
        frame.transform.TopLeft(18, 12, Thumb, Thumb);
        // Clips whatever lies inside the frame, including the sound badge added later.
        frame.gameObject.AddComponent<RectMask>();
        var image = frame.gameObject.AddComponent<ObjktThumbnailImage>();
        var picture = UiBuild.Object(frame.gameObject, "Preview");
        picture.transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Thumb, Thumb));
        var raw = picture.AddComponent<RawImage>();
        // Starts transparent so that an image without a texture does not cover the frame. Showing
        // a picture therefore takes a visible colour as well as the texture.
        raw.color = Color.clear;
        raw.raycastTarget = false;
        var fitter = picture.AddComponent<AspectRatioFitter>();
        // Keeps the whole picture in view at its own proportions: one twice as wide as high
        // becomes 274 by 137.
        fitter.aspectMode = AspectMode.FitInParent;
        image.previewImg = raw;
        image.aspectFitter = fitter;
        // The three status texts share the middle of the frame and would overlap, so just this one
        // starts active.
        image.waitLoadingTextSet = Centered(frame.gameObject, "WaitText", "waiting for image", AppTheme.MutedText).gameObject;
        var loading = Centered(frame.gameObject, "LoadingSet", "downloading …", AppTheme.Highlight);
        loading.gameObject.SetActive(false);
        image.loadingImgSet = loading.gameObject;
        var none = Centered(frame.gameObject, "NoImageSet", "no image", AppTheme.MutedText);
        none.gameObject.SetActive(false);
        image.noImageSet = none.gameObject;
        return image;
    }

    /// <summary>The work's kind in a word, on a small plate; its tooltip gives the MIME type itself.</summary>
    static RectTransform BuildKindBadge(GameObject detail, ObjktCanvas canvas)
    {
        var plate = UiBuild.Panel(detail, "KindBadge", AppTheme.SurfaceRaised, 16);
        plate.transform.TopLeft(Left + 340, 140, KindBadgeWidth, 36);
        var label = UiBuild.Text(plate.gameObject, "Kind", "", Small - 4, AppTheme.Text, TextAnchor.MiddleCenter);
        // Lets the pointer through to the plate, which carries the tooltip.
        label.raycastTarget = false;
        OneLine(label);
        canvas.contentType = label;
        // Empty for now; the canvas keeps the tip so its text can follow the objkt shown.
        canvas.kindTip = Tips.Add(plate.gameObject, "");
        return plate.transform;
    }

    static GameObject BuildSoundBadge(GameObject thumbnail)
    {
        var badge = UiBuild.Panel(thumbnail, "SoundBadge", AppTheme.Scrim, 16);
        badge.raycastTarget = false;
        // Both anchors are the same corner of the thumbnail, so the badge keeps its size and a
        // distance of 10 from the edges if the frame is resized.
        badge.transform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(130, 40));
        var label = UiBuild.Text(badge.gameObject, "Label", SoundBadgeText, Small - 6, AppTheme.Text, TextAnchor.MiddleCenter);
        label.raycastTarget = false;
        OneLine(label);
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    static Text Centered(GameObject parent, string name, string text, Color color)
    {
        var t = UiBuild.Text(parent, name, text, AppTheme.TinySize - 2, color, TextAnchor.MiddleCenter);
        t.raycastTarget = false;
        return t;
    }

    static ToggleButton BuildTrackToggle(GameObject parent, ObjktCanvas canvas)
    {
        var plate = UiBuild.Panel(parent, "TrackButton", AppTheme.SurfaceRaised, 20);
        plate.transform.TopRight(130, 252, 150, 44);
        // Has to match OffText below, since this is what the button reads before its first change
        // of state.
        var label = UiBuild.Text(plate.gameObject, "Label", "+ Track", Small - 4, AppTheme.Text, TextAnchor.MiddleCenter);
        OneLine(label);
        var toggle = plate.gameObject.AddComponent<ToggleButton>();
        toggle.buttonImg = plate;
        toggle.buttonText = label;
        toggle.OnText = "Tracked";
        toggle.OffText = "+ Track";
        toggle.normalColor = AppTheme.SurfaceRaised;
        toggle.mouseOverColor = AppTheme.Divider;
        toggle.followedColor = AppTheme.Accent;
        toggle.followedOverColor = AppTheme.AccentHover;
        // This toggle names its handlers as strings and the canvas object receives them, unlike
        // the alarm switch, which binds methods directly. Using nameof keeps the strings right
        // when a method is renamed.
        toggle.eventCatcher = canvas.gameObject;
        toggle.OnEvent = nameof(ObjktCanvas.TrackObjkt);
        toggle.OffEvent = nameof(ObjktCanvas.UnTrackObjkt);
        Tips.Add(plate.gameObject, TrackTip);
        return toggle;
    }

    static SwitchImageButton BuildAlarmSwitch(GameObject parent, ObjktCanvas canvas)
    {
        var plate = UiBuild.Panel(parent, "SwapAlarmButton", Color.clear);
        // The buttons at the right are measured from the right edge: reload covers 24 to 68, the
        // alarm 78 to 122 and the track button 130 to 280. Widening one means moving those to its
        // left.
        plate.transform.TopRight(78, 252, 44, 44);
        var glyph = UiBuild.Picture(plate.gameObject, "Glyph", IconPainter.Get(IconPainter.BellOff));
        glyph.raycastTarget = false;
        var button = plate.gameObject.AddComponent<SwitchImageButton>();
        button.buttonImg = glyph;
        button.OnImage = IconPainter.Get(IconPainter.Bell);
        button.OffImage = IconPainter.Get(IconPainter.BellOff);
        button.onNormalColor = AppTheme.Highlight;
        button.onHoverColor = AppTheme.LinkHover;
        button.offNormalColor = AppTheme.MutedText;
        button.offHoverColor = AppTheme.Text;
        // Together with the BellOff picture above, this gives the glyph the look of the off state
        // from the start.
        glyph.color = AppTheme.MutedText;
        button.toggleOnEvent.AddListener(canvas.SetupSwapAlarm);
        button.toggleOffEvent.AddListener(canvas.RemoveSwapAlarm);
        Tips.Add(plate.gameObject, "Swap alarm: tell me when it is listed");
        return button;
    }

    static RectTransform BuildReloadButton(GameObject root, ObjktCanvas canvas)
    {
        var plate = UiBuild.Panel(root, "ReloadButton", Color.clear, 22);
        plate.transform.TopRight(24, 252, 44, 44);
        var glyph = UiBuild.Text(plate.gameObject, "Glyph", "↻", AppTheme.SmallSize, AppTheme.MutedText, TextAnchor.MiddleCenter);
        glyph.wrap = false;
        var reload = plate.gameObject.AddComponent<ReloadButton>();
        // The button works on the canvas through this reference, so no click listener is added
        // here.
        reload.targetCanvas = canvas;
        Tips.Add(plate.gameObject, "Reload the picture");
        reload.buttonImg = plate;
        reload.buttonText = glyph;
        reload.normalButtonColor = Color.clear;
        reload.hoverButtonColor = AppTheme.SurfaceRaised;
        reload.normalTextColor = AppTheme.MutedText;
        reload.hoverTextColor = AppTheme.Text;
        return plate.transform;
    }

    /// <summary>
    /// A button for a row: the row places it, so it states a preferred size instead of a position.
    /// Without a colour it takes the raised surface colour.
    /// </summary>
    static Button Pill(GameObject parent, string name, string label, float width, Action onClick, Color? color = null)
    {
        var button = UiBuild.Button(parent, name, label, onClick, color ?? AppTheme.SurfaceRaised, Small - 4, 20);
        button.gameObject.Prefer(width, 44);
        // Relies on UiBuild.Button naming its text child "Label"; if that name changes, building
        // the card fails here with a null reference.
        var text = button.gameObject.Find("Label")!.GetComponent<Text>()!;
        text.color = AppTheme.Text;
        return button;
    }

    /// <summary>
    /// Text that spans from Left to 24 before the right edge and so follows the card's width,
    /// whereas Placed gives a box of fixed width.
    /// </summary>
    static Text Line(GameObject parent, string name, float top, float height, float size, Color color)
    {
        var t = UiBuild.Text(parent, name, "", size, color, TextAnchor.MiddleLeft);
        t.transform.TopBand(top, height, Left, 24);
        OneLine(t);
        return t;
    }

    static Text Placed(GameObject parent, string name, float x, float y, float width, float height, float size, Color color)
    {
        var t = UiBuild.Text(parent, name, "", size, color, TextAnchor.MiddleLeft);
        t.transform.TopLeft(x, y, width, height);
        OneLine(t);
        return t;
    }

    /// <summary>
    /// A small row whose children appear in the order they are added, so the calls to Label and
    /// Value that follow spell out the line, such as "own 0 paid" and then the price.
    /// </summary>
    static GameObject Set(GameObject parent, string name, float x, float y, float width)
    {
        var set = UiBuild.Object(parent, name);
        set.transform.TopLeft(x, y, width, 34);
        UiBuild.Row(set, spacing: 8);
        return set;
    }

    static void Label(GameObject set, string text) => OneLine(UiBuild.Text(set, "Label-" + text, text, Small - 4, AppTheme.MutedText, TextAnchor.MiddleLeft));

    /// <summary>
    /// Each figure gets the same object name, even two in one set, so keep the returned Text; a
    /// search by name cannot tell them apart.
    /// </summary>
    static Text Value(GameObject set, string text, Color color)
    {
        var t = UiBuild.Text(set, "Value", text, Small, color, TextAnchor.MiddleLeft);
        OneLine(t);
        return t;
    }

    /// <summary>
    /// Text too long for its box ends in an ellipsis instead of wrapping or running into the next
    /// column.
    /// </summary>
    static void OneLine(Text t)
    {
        t.wrap = false;
        t.overflow = TextOverflow.Ellipsis;
    }
}
