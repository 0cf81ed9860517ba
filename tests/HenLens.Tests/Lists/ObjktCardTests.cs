/*
 * Builds the objkt card from its template inside a started app and checks what it shows and what
 * its buttons do. The constructor starts the app and caches the metadata of objkt 152; Card then
 * picks the full card or the placeholder by whether metadata is cached, draws the record and runs
 * two frames. Tests that vary the metadata or the creator's profile change the cache before they
 * call Card, since the card takes those texts from there. Checks go to the card's own parts and,
 * through AppRun, to the screen, the saved lists and the opened addresses.
 */
using HenLens.Config;
using HenLens.Engine;
using HenLens.Lists;
using HenLens.Model;
using HenLens.Net;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Lists;

/// <summary>The objkt card on the real engine, headless: what it shows for each state of its record, and its buttons.</summary>
public sealed class ObjktCardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own app, which
    /// Dispose closes.
    /// </summary>
    readonly AppRun _app = new();
    const int Id = 152;
    static readonly string Artist = TestAddresses.Tz1("card-artist");

    /// <summary>
    /// The metadata has to be cached before a card is built, or Card would take the placeholder
    /// path. The picture addresses lead to nothing, so a test that waits for the thumbnail sees the
    /// download fail.
    /// </summary>
    public ObjktCardTests()
    {
        _app.Start();
        HicetnuncCacher.Instance.SaveObjktMetadata(new ObjktData
        {
            id = Id, thumbnailUri = "ipfs://QmNoSuchThumbnail", artifactUri = "ipfs://QmNoSuchArtifact", objktName = "Tide", objktDescription = "A study", creator = Artist, mime = "image/png",
            createTimestamp = "2021-03-01T12:00:00+00:00",
        });
    }

    /// <summary>
    /// The record's id decides the path: 152 has metadata and loads as a full card, while 4242 gets
    /// the placeholder. Market figures are drawn by a separate call after loading, and the two
    /// frames bring the screen up to date before a test asks what it shows.
    /// </summary>
    ObjktCanvas Card(ObjktMarketData record)
    {
        var root = UiBuildRoot();
        var card = ViewTemplates.Instantiate(ObjktCardTemplate.Name, root).GetComponent<ObjktCanvas>()!;
        if (HicetnuncCacher.Instance.isObjktMetadataExist(record._objktId)) card.LoadMarketData(record);
        else card.LoadPlaceholder(record);
        card.UpdateUiWithMarketData();
        _app.Player.Run(2);
        return card;
    }

    /// <summary>
    /// Throws when the active scene has no MainCanvas. A call adds a new root, so a second card in
    /// the same test does not replace the first.
    /// </summary>
    static GameObject UiBuildRoot()
    {
        var canvas = SceneManager.activeScene.rootObjects.First(o => o.name == "MainCanvas");
        return HenLens.Engine.Ui.UiBuild.Object(canvas, "CardRoot");
    }

    /// <summary>
    /// A supply not yet set reads as unknown editions, a set supply with no listing as none for
    /// sale. 2 in a swap and 1 in an ask give 3 of 10, and an auction counts as one edition. The
    /// user's own price does not raise the number for sale, because UpdateUserHenPrice feeds the
    /// user's fields and not the market's. The owned set shows for a past purchase with nothing
    /// held as well as for a holding without a purchase.
    /// </summary>
    public static TheoryData<string, Action<ObjktMarketData>, string, bool, bool, bool, bool> States => new()
    {
        // case, record, editions line, owned, selling, offer, auction
        { "nothing yet", r => { }, "Editions not known yet", false, false, false, false },
        { "nothing offered", r => r.supply = 10, "None of 10 for sale", false, false, false, false },
        { "a swap of 2 and an ask of 1", r => { r.supply = 10; r.UpdateHenSellPrice(5_000_000, 2, "2021-05-01T00:00:00Z"); r.UpdateObjktAskPrice(6_000_000, 1, "2021-05-02T00:00:00Z"); }, "3 of 10 for sale", false, false, false, false },
        { "bought and sold all", r => { r.supply = 5; r.UpdateUserLastPurchasePrice(2_000_000, "2021-04-01T00:00:00Z"); }, "None of 5 for sale", true, false, false, false },
        { "holds 2, no purchase on record", r => { r.supply = 5; r.UpdateUserHoldQuantity(2); }, "None of 5 for sale", true, false, false, false },
        // A swapped edition is in the marketplace's escrow, not in the wallet, and still the user's.
        { "the user offers it", r => { r.supply = 5; r.UpdateUserHenPrice(9_000_000, 1); r.UpdateGeneralUserSellingPriority(); }, "None of 5 for sale", true, true, false, false },
        { "an open offer", r => { r.supply = 5; r.UpdateObjktbidOfferPrice(1_500_000); }, "None of 5 for sale", false, false, true, false },
        { "an English auction", r => { r.supply = 5; r.UpdateEngAuctionEndTime(77, "2021-05-01T00:00:00Z", "2031-05-01T00:00:00Z"); }, "1 of 5 for sale", false, false, false, true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_card_shows_the_sets_its_record_has(string _, Action<ObjktMarketData> fill, string editions, bool owned, bool selling, bool offer, bool auction)
    {
        var record = new ObjktMarketData(Id);
        fill(record);
        // Carries the user's swap price over into the general selling price before the card reads
        // the record. The value -1 means no swap of the user's, so the other cases skip this.
        if (record.userHenSwapPrice != -1) record.UpdateGeneralUserSellingPrice(record.userHenSwapPrice);
        var card = Card(record);
        Assert.Equal(editions, card.editions!.text);
        Assert.Equal(owned, card.ownedSet!.activeSelf);
        Assert.Equal(selling, card.sellingSet!.activeSelf);
        Assert.Equal(offer, card.offerSet!.activeSelf);
        Assert.Equal(auction, card.auctionButton!.activeSelf);
        Assert.Equal("Tide", card.titleText!.text);
        Assert.Equal(ShortAddress.Of(Artist), card.creator!.text);
        Assert.Equal("#152", card.objktNumber!.text);
        Assert.True(_app.Shows("Tide"));
    }

    // The kind in a word a collector reads, the MIME type itself in the badge's tooltip.
    [Theory]
    [InlineData("image/png", "Image")]
    [InlineData("image/jpeg", "Image")]
    [InlineData("image/gif", "GIF")]
    [InlineData("image/svg+xml", "SVG")]
    [InlineData("video/mp4", "Video")]
    [InlineData("video/quicktime", "Video")]
    [InlineData("audio/mpeg", "Sound")]
    [InlineData("application/x-directory", "Interactive")]
    [InlineData("model/gltf-binary", "3D")]
    [InlineData("application/pdf", "PDF")]
    [InlineData("application/x-unheard-of", "Other")]
    public void The_card_names_the_kind_of_work_in_a_word(string mime, string word)
    {
        // The entry cached by the constructor is read, changed and saved back before the card is
        // built, as the kind comes from the metadata and not from the market record.
        var data = HicetnuncCacher.Instance.LoadObjktMetadata(Id)!;
        data.mime = mime;
        HicetnuncCacher.Instance.SaveObjktMetadata(data);
        var card = Card(new ObjktMarketData(Id) { supply = 1 });
        Assert.Equal(word, card.contentType!.text);
        Assert.Equal(mime, card.kindTip!.text);
        Assert.True(_app.Shows(word));
        // The tooltip holds the MIME type from the start but is not drawn until the pointer rests
        // on the badge.
        Assert.False(_app.Shows(mime));
    }

    // A profile the cache holds names the creator; without one, the address is cut to head and tail.
    [Theory]
    [InlineData("Tide Pools", "Tide Pools")]
    [InlineData("  ", null)]
    [InlineData(null, null)]
    public void The_creator_shows_by_profile_name_when_known_else_by_short_address(string? alias, string? shown)
    {
        // A null alias leaves the cache without a profile, while an alias of blanks is saved and
        // must still count as no name.
        if (alias != null) HicetnuncCacher.Instance.SaveUserMetadata(new HenUserData { address = Artist, alias = alias, hasMetadata = true });
        var card = Card(new ObjktMarketData(Id));
        // The short form is spelled out here, the first 6 and last 4 characters around an
        // ellipsis, so the cut itself is checked and not just the call to ShortAddress.
        var expected = shown ?? Artist[..6] + "…" + Artist[^4..];
        Assert.Equal(expected, card.creator!.text);
        Assert.True(_app.Shows(expected));
    }

    /// <summary>
    /// The profile is saved with a usable name first and its file then overwritten with text that
    /// is not JSON. The short address in place of that name shows that the lookup reads the file
    /// and that the card carries on when parsing fails.
    /// </summary>
    [Fact]
    public void An_unreadable_cached_profile_leaves_the_short_address()
    {
        HicetnuncCacher.Instance.SaveUserMetadata(new HenUserData { address = Artist, alias = "Someone" });
        // Single throws unless exactly one such file lies under the data folder, so the test stops
        // if it cannot tell which one to spoil.
        var file = Directory.GetFiles(Application.persistentDataPath, "userMetadata.data", SearchOption.AllDirectories).Single();
        File.WriteAllText(file, "{ not json");
        var card = Card(new ObjktMarketData(Id));
        Assert.Equal(ShortAddress.Of(Artist), card.creator!.text);
    }

    // Every control of the card that shows an icon or a short word says what it does after a short rest of the pointer.
    [Fact]
    public void The_card_s_small_controls_carry_tooltips()
    {
        var card = Card(new ObjktMarketData(Id) { supply = 1 });
        foreach (var name in new[] { "SwapAlarmButton", "ReloadButton", "TrackButton", "HenLink", "ObjktLink", "HenextLink", "KindBadge" })
        {
            var tip = card.gameObject.Find(name)!.GetComponent<HenLens.Engine.Ui.Tooltip>();
            Assert.True(tip != null, name + " has no tooltip");
        }
        // The text must be absent after 1 frame and present after 60 more, which bounds the delay
        // on both sides: too short and too long both fail.
        var alarm = card.gameObject.Find("SwapAlarmButton")!;
        _app.Backend.MovePointer(alarm.transform.screenRect.center);
        _app.Player.Run(1);
        Assert.False(_app.Shows("Swap alarm: tell me when it is listed"));
        _app.Player.Run(60);
        Assert.True(_app.Shows("Swap alarm: tell me when it is listed"));
    }

    // A work that is heard shows its cover with a mark that says so; a picture shows none.
    [Theory]
    [InlineData("audio/mpeg", true)]
    [InlineData("audio/wav", true)]
    [InlineData("audio/ogg", true)]
    [InlineData("audio/flac", true)]
    [InlineData("image/png", false)]
    [InlineData("video/mp4", false)]
    public void A_sound_work_s_card_carries_the_sound_badge(string mime, bool badge)
    {
        var data = HicetnuncCacher.Instance.LoadObjktMetadata(Id)!;
        data.mime = mime;
        HicetnuncCacher.Instance.SaveObjktMetadata(data);
        var card = Card(new ObjktMarketData(Id) { supply = 1 });
        // The object must be active together with its parents, and its text must also be on
        // screen, so a badge that is switched on but hidden fails.
        Assert.Equal(badge, card.soundBadge!.activeInHierarchy);
        Assert.Equal(badge, _app.Shows(ObjktCardTemplate.SoundBadgeText));
    }

    /// <summary>
    /// The card starts with 2 held and no purchase, so the price keeps the template's dash. The
    /// same card is then redrawn with a purchase price and a holding of 0: the amount has to change
    /// to 0, and the owned set stays because the purchase is on record.
    /// </summary>
    [Fact]
    public void Owned_texts_a_price_still_missing_keeps_the_template_text_and_a_redraw_only_adds()
    {
        var record = new ObjktMarketData(Id);
        record.UpdateUserHoldQuantity(2);
        var card = Card(record);
        Assert.Equal("2", card.userOwnAmountText!.text);
        Assert.Equal("—", card.userLastPurchasePrice!.text);
        Assert.Equal("—", card.currentPrice!.text);

        record.UpdateUserLastPurchasePrice(3_000_000, "2021-04-01T00:00:00Z");
        record.UpdateUserHoldQuantity(0);
        card.UpdateUiWithMarketData();
        Assert.True(card.ownedSet!.activeSelf);
        Assert.Equal("0", card.userOwnAmountText.text);
        Assert.Equal(HicetnuncHelper.ToDisplayPrice(3_000_000, true), card.userLastPurchasePrice.text);
    }

    /// <summary>
    /// The expected text is worked out from the cached creation time, 12:00 UTC, with the machine's
    /// own zone, so the test holds wherever it runs.
    /// </summary>
    [Fact]
    public void The_mint_time_is_shown_in_local_time()
    {
        var card = Card(new ObjktMarketData(Id));
        var expected = new DateTimeOffset(2021, 3, 1, 12, 0, 0, TimeSpan.Zero).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss");
        Assert.Equal(expected, card.creatorTimestamp!.text);
    }

    /// <summary>
    /// Both buttons are toggles: the first click puts the id in its list, the next takes it out.
    /// The second card gets a fresh record, so its tracked and alarmed state can come only from the
    /// saved lists and not from the first card.
    /// </summary>
    [Fact]
    public void Track_and_alarm_clicks_write_the_saved_lists_and_a_new_card_shows_them()
    {
        var card = Card(new ObjktMarketData(Id));
        Assert.Equal("+ Track", card.trackButton!.buttonText!.text);
        _app.Click(card.trackButton.gameObject, 3);
        _app.Click(card.swapAlarmButton!.gameObject, 3);
        Assert.Equal(new long[] { Id }, AppRun.Shell.GetTrackedObjktList());
        Assert.Equal(new long[] { Id }, AppRun.Shell.GetSwapAlarmObjktList());
        Assert.Contains(Id.ToString(), File.ReadAllText(Path.Combine(_app.DataDir, "settings", "trackedObjkts.data")));

        var again = Card(new ObjktMarketData(Id));
        Assert.True(again.isTracked);
        Assert.True(again.isSwapAlarmed, "alarmed");
        Assert.Equal("Tracked", again.trackButton!.buttonText!.text);
        _app.Click(again.trackButton.gameObject, 3);
        _app.Click(again.swapAlarmButton!.gameObject, 3);
        Assert.Empty(AppRun.Shell.GetTrackedObjktList());
        Assert.Empty(AppRun.Shell.GetSwapAlarmObjktList());
    }

    /// <summary>
    /// Opened is compared as a sequence, so the expected addresses stand in the order of the
    /// clicks. The Dutch auction is the sole auction of the record and hence the closest, and its
    /// id 9 goes into the address, not the objkt's 152.
    /// </summary>
    [Fact]
    public void The_links_open_the_three_sites_and_the_closest_auction()
    {
        var record = new ObjktMarketData(Id);
        record.UpdateDutchAuctionEndTime(9, "2021-05-01T00:00:00Z", "2031-05-01T00:00:00Z");
        var card = Card(record);
        _app.Click(card.gameObject.Find("DetailSet/Links/ObjktLink")!, 3);
        _app.Click(card.gameObject.Find("DetailSet/Links/HenLink")!, 3);
        _app.Click(card.gameObject.Find("DetailSet/Links/HenextLink")!, 3);
        _app.Click(card.auctionButton!, 3);
        var sites = AppSettings.Current.Sites;
        Assert.Equal(new[]
        {
            sites.Objkt + "/o/152", sites.Hen + "/objkt/152", sites.Henext + "/o/152", HicetnuncHelper.GetDutchAuctionUrlById(9),
        }, _app.Urls.Opened);
    }

    /// <summary>
    /// The first tap must leave exactly one sub view on the stack. The second puts the objkt page
    /// on top and keeps the artist page below it, so the count is 2 and Peek gives the newer one.
    /// </summary>
    [Fact]
    public void A_tap_on_the_artist_opens_the_artist_page_and_one_on_the_picture_opens_the_objkt_page_over_it()
    {
        var card = Card(new ObjktMarketData(Id));
        _app.Click(card.gameObject.Find("DetailSet/CreatorLink")!, 3);
        var page = Assert.Single(AppRun.Shell.subViewStack).GetComponent<HenLens.Detail.ArtistCreationsSubView>();
        Assert.Equal(Artist, page!.artistAddress);
        _app.Click(card.objktImage!.gameObject, 3);
        Assert.False(Log.Contains("Open the objkt " + Id + ":"));
        Assert.Equal(2, AppRun.Shell.subViewStack.Count);
        Assert.NotNull(AppRun.Shell.subViewStack.Peek().GetComponentInChildren<HenLens.Detail.ObjktDataSubView>());
    }

    /// <summary>
    /// Nothing is cached for 4242, so Card takes the placeholder path. The picture area must say
    /// that there is no image instead of waiting for one, and a second market redraw must leave the
    /// card alive.
    /// </summary>
    [Fact]
    public void An_objkt_without_metadata_gets_a_placeholder_with_its_token_id_and_a_reload_button()
    {
        var card = Card(new ObjktMarketData(4242));
        Assert.True(card.isPlaceholder);
        Assert.True(card.placeholderSet!.activeSelf);
        Assert.False(card.detailSet!.activeSelf);
        Assert.Contains("OBJKT#4242", card.placeholderText!.text);
        Assert.True(card.objktImage!.noImageSet!.activeSelf);
        Assert.False(card.objktImage.waitLoadingTextSet!.activeSelf);
        Assert.True(card.gameObject.Find("ReloadButton")!.activeInHierarchy);
        Assert.False(card.TryLoadCachePreview());
        card.UpdateUiWithMarketData();
        Assert.True(card.IsAlive);
    }

    /// <summary>
    /// The test steps the player until the download's task ends and gives up after 600 frames or 20
    /// seconds. Afterwards both indicators are off, no texture is kept and canReload is true again,
    /// which is what lets a later attempt start.
    /// </summary>
    [Fact]
    public void A_thumbnail_download_that_fails_ends_its_indicator_says_no_image_and_can_be_tried_again()
    {
        var card = Card(new ObjktMarketData(Id));
        Assert.True(card.objktImage!.waitLoadingTextSet!.activeSelf);
        var download = card.objktImage.ReloadImage(Id);
        Assert.True(_app.Player.RunUntil(() => download.IsCompleted, maxFrames: 600, realTimeoutSeconds: 20));
        Assert.False(card.objktImage.loadingImgSet!.activeSelf);
        Assert.False(card.objktImage.waitLoadingTextSet.activeSelf);
        Assert.True(card.objktImage.noImageSet!.activeSelf);
        Assert.True(card.objktImage.canReload);
        Assert.Null(card.objktImage.previewTexture);

        // While one download runs, another is refused.
        card.objktImage.canReload = false;
        // With canReload false, the call returns a task that is already complete and logs the
        // refusal.
        Assert.True(card.objktImage.ReloadImage(Id).IsCompleted);
        Assert.True(Log.Contains("still reloading, abort button click event"));
    }

    public void Dispose() => _app.Dispose();
}
