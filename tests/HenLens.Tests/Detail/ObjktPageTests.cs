/*
 * Checks the objkt page from opening to closing: tabs, market labels, auctions, history, price
 * chart, media panel, download, export, delete, errors with retry, and full screen. Many tests log
 * in, call Open to push the page on the shell's stack, call Download if they need the artifact,
 * and then read the page's fields. Others build the page from its template and feed it data by
 * hand, which leaves out the load. Time moves in frames that the test runs, so after a click or
 * key some frames must pass before the result is read. Faults put into the sandbox host stand
 * until the test clears them.
 */
using HenLens.Testing;
using HenLens.Detail;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Engine.Web;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Detail;

/// <summary>The objkt page in the real main scene against the tiny sample world, headless with virtual time.</summary>
[Collection(Serial.Chromium)]
public sealed class ObjktPageTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own AppRun.
    /// InitializeAsync ends before the test body starts, and DisposeAsync runs before Dispose.
    /// </summary>
    readonly AppRun _app = new();

    public Task InitializeAsync() => _app.UseSandboxAsync();

    public Task DisposeAsync() => _app.StopSandboxAsync();

    public void Dispose() => _app.Dispose();

    Player P => _app.Player;

    void LogIn(string address) => _app.LogIn(address);

    /// <summary>
    /// The new page is the top of the shell's stack, so it must be read right after the opening
    /// call. Pass wait: false when the load is meant to fail: the caller then waits for the error
    /// line, as waiting here for a finished load would time out.
    /// </summary>
    ObjktDataSubView Open(int id, bool wait = true)
    {
        AppRun.Shell.OpenObjktSubView(id);
        var page = AppRun.Shell.subViewStack.Peek().GetComponentInChildren<ObjktDataSubView>()!;
        if (wait) Assert.True(P.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames: 3000, realTimeoutSeconds: 20), "the page did not load");
        P.Run(2);
        return page;
    }

    /// <summary>
    /// Returns when the download task has ended, in success or in failure, so the caller must check
    /// what came of it. The disk-full test relies on this. The button is awaited first because the
    /// page can be loaded before the panel offers it.
    /// </summary>
    void Download(ObjktDataSubView page)
    {
        var media = page.objkt_image!;
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        _app.Click(media.downloadBtn!);
        Assert.True(P.RunUntil(() => media.downloading is { IsCompleted: true }, maxFrames: 6000, realTimeoutSeconds: 30), "the download did not end");
        P.Run(3);
    }

    static string Text(Text? t) => t!.text;

    [Fact]
    public void A_card_opens_the_page_it_slides_in_filled_tabs_switch_and_back_slides_it_out_once()
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(152);

        // X = 0 is the resting place of an open page. After Back the value grows above 0, so the
        // page leaves to the right.
        Assert.Equal(0, page.expandCanvas!.anchoredPosition.X);
        Assert.Equal("Objkt 152", Text(page.objkt_id));
        Assert.NotEqual("", Text(page.objkt_title));
        Assert.StartsWith("Royalties: ", Text(page.objkt_royalties));
        Assert.Matches(@"^Editions: \d+/\d+$", Text(page.objkt_editions));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", Text(page.objkt_creattime));
        // The artist block has its own counter and can fill after the page's load is counted, so
        // it gets its own wait.
        Assert.True(P.RunUntil(() => page.artist_canvas!.fillsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 20));

        // History: one row per record, newest first, each row with its market.
        var records = page.historyRecords;
        Assert.NotEmpty(records);
        Assert.Equal(records.OrderByDescending(r => r.recordTime).Select(r => r.recordTime), records.Select(r => r.recordTime));
        // The history canvas can have children that are not rows. OfType drops the nulls they
        // give, so the count compares rows with records only.
        var rows = page.historyCanvas!.gameObject.Children.Select(c => c.GetComponent<TradeRecordObject>()).OfType<TradeRecordObject>().ToArray();
        Assert.Equal(records.Count, rows.Length);
        Assert.Equal(records.Select(r => HicetnuncHelper.tradeTypeToString(r.type)), rows.Select(r => r.tradeTypeText!.text));

        // The collector holds 152: the Archive tab shows.
        Assert.True(page.tab_button_archive!.gameObject.activeSelf);
        // The last pair has a tab name in the wrong case and no panel. Names match exactly, so
        // "info" must leave the four panels closed and no button picked, while "Info" opens one.
        foreach (var (tab, panel) in new[] { ("Market", page.tab_market), ("History", page.tab_history), ("Archive", page.tab_archive), ("Info", page.tab_info), ("info", null) })
        {
            page.SwitchToTab(tab);
            GameObject?[] panels = [page.tab_info, page.tab_market, page.tab_history, page.tab_archive];
            Assert.Equal(panels.Select(p => p == panel), panels.Select(p => p!.activeSelf));
            ObjktSubviewTabButton[] buttons = [page.tab_button_info!, page.tab_button_market!, page.tab_button_history!, page.tab_button_archive!];
            Assert.Equal(panel == null ? 0 : 1, buttons.Count(b => b.isPicked));
        }

        // The second press comes while the page is already leaving and must change nothing. Three
        // frames later the page is still on its way out; after 40 more it must be off the stack
        // and destroyed.
        page.BackButton();
        page.BackButton();
        P.Run(3);
        Assert.True(page.expandCanvas.anchoredPosition.X > 0);
        P.Run(40);
        Assert.Empty(AppRun.Shell.subViewStack);
        Assert.False(page.IsAlive);
    }

    [Fact]
    public void A_tap_on_a_collection_card_opens_its_page_and_esc_brings_back_the_list_as_it_was()
    {
        LogIn(_app.Host.World.Collector);
        _app.Click(_app.Find("MenuIcon-" + HenLens.Shell.MenuCatalog.ListsMenu), 20);
        _app.Click(_app.Find("Item-Collection"), 3);
        var list = _app.Get<HenLens.Lists.UserCollectionView>();
        Assert.True(P.RunUntil(() => list.loadsFinished > 0, maxFrames: 6000, realTimeoutSeconds: 30));
        var scroll = list.GetComponentInChildren<ScrollRect>()!;
        // Scrolled to the middle first, so that a list rebuilt or reset to the top on return would
        // give a value other than 0.5.
        scroll.verticalNormalizedPosition = 0.5f;
        P.Run(5);
        // Cards outside the visible part of the list also have a screen position. The range from
        // 300 to 900 picks one that a click can reach.
        var card = list.canvasList.First(c => c.objktImage!.transform.screenRect.center.Y is > 300 and < 900);
        // ToList copies the list, so the later comparison is with the cards as they were before
        // the page opened. Cards that were built anew would fail it.
        var cards = list.canvasList.ToList();

        _app.Click(card.objktImage!.gameObject, 6);
        var page = _app.Get<ObjktDataSubView>();
        Assert.True(P.RunUntil(() => page.loadsCompleted > 0 && !page.isSliding, maxFrames: 3000, realTimeoutSeconds: 20));
        Assert.Equal("Objkt " + card.tokenId, Text(page.objkt_id));

        _app.Backend.PressKey(Key.Escape);
        P.Run(40);
        Assert.False(page.IsAlive);
        Assert.True(list.IsAlive && list.gameObject.activeInHierarchy);
        Assert.Equal(cards, list.canvasList);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 2);
    }

    /// <summary>
    /// Each case gives the labels that must hold a price. The labels it does not name must still
    /// show NoValue, so a label filled by mistake fails the test as well.
    /// </summary>
    public static TheoryData<string, string[]> MarketCases => new()
    {
        { "none", [] },
        { "hen swap", ["hicetnunc_current_price"] },
        { "ask and offer", ["objktbid_current_price", "objktbid_offer_price"] },
        { "all of the user's own", ["your_selling_hen_price", "your_selling_objktbid_price", "your_offering_price"] },
    };

    [Theory]
    [MemberData(nameof(MarketCases))]
    public void Each_market_label_is_filled_only_when_its_condition_holds(string what, string[] filled)
    {
        // The page is built straight from its template with no objkt opened, so the labels come
        // from the ShowMarket call alone.
        _app.Start();
        var page = ObjktDataSubViewTemplate.Build(AppRun.Shell.mainViewRoot!).GetComponentInChildren<ObjktDataSubView>()!;
        var m = new ObjktMarketData(1);
        switch (what)
        {
            case "hen swap": m.henSwapAmount = 2; m.henSwapPrice = 1_500_000; break;
            case "ask and offer": m.objktAskAmount = 1; m.objktAskPrice = 2_000_000; m.objktBidAmount = 1; m.objktBidPrice = 500_000; break;
            // A price of 0 still counts as an offer: your_offering_price must be filled here,
            // while the "none" case, which never sets it, must leave it at NoValue.
            case "all of the user's own": m.userHenSwapPrice = 1_000_000; m.userObjktAskPrice = 3_000_000; m.userObjktOfferPrice = 0; break;
        }
        page.ShowMarket(m);
        var labels = new Dictionary<string, Text?>
        {
            ["hicetnunc_current_price"] = page.hicetnunc_current_price, ["objktbid_current_price"] = page.objktbid_current_price,
            ["objktbid_offer_price"] = page.objktbid_offer_price, ["your_selling_hen_price"] = page.your_selling_hen_price,
            ["your_selling_objktbid_price"] = page.your_selling_objktbid_price, ["your_offering_price"] = page.your_offering_price,
        };
        // Both sides are sorted, so only which labels are filled matters and not the order in
        // which they are listed.
        Assert.Equal(filled.Order(), labels.Where(l => l.Value!.text != HicetnuncHelper.NoValue).Select(l => l.Key).Order());
        Assert.All(labels.Where(l => l.Value!.text != HicetnuncHelper.NoValue), l => Assert.EndsWith("ꜩ", l.Value!.text));
        // None of the cases sets auction data, so the page must show the no-auction block and
        // neither of the other two.
        Assert.True(page.noAuctionSet!.activeSelf);
        Assert.False(page.engAuctionSet!.activeSelf || page.dutchAuctionSet!.activeSelf);
    }

    [Fact]
    public void A_long_history_fills_its_rows_and_count_line_while_its_tab_is_hidden()
    {
        _app.Start();
        var page = ObjktDataSubViewTemplate.Build(AppRun.Shell.mainViewRoot!).GetComponentInChildren<ObjktDataSubView>()!;
        // The Info tab is picked so that the history panel is inactive while the rows are added.
        // The count must then come from adding records, not from the panel being shown.
        page.SwitchToTab(ObjktDataSubView.InfoTab);
        var seller = TestAddresses.Tz1("long-history");
        for (int i = 0; i < 250; i++)
            page.historyCanvas!.AddRecordObject(new ObjktTradeRecord("2026-03-01T12:00:00", seller, seller, TradeType.HicetnuncSwap, 1_000_000));
        Assert.Equal(TradeHistoryCanvas.CountLine(250), page.historyCanvas!.recordMessageText!.text);
        page.SwitchToTab(ObjktDataSubView.HistoryTab);
        P.Run(2);
        // Text that is drawn passes, and so does a line that is active but not drawn, such as one
        // outside the visible part of a long list.
        Assert.True(_app.Shows(TradeHistoryCanvas.CountLine(250)) || page.historyCanvas.recordMessageText.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// 154 has a running English auction, 157 a Dutch one and 153 neither. The sample world must
    /// keep these three as they are.
    /// </summary>
    [Theory]
    [InlineData(154, true, false)]
    [InlineData(157, false, true)]
    [InlineData(153, false, false)]
    public void Running_auctions_show_their_blocks_counting_down_and_none_shows_the_no_auction_line(int id, bool english, bool dutch)
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(id);
        page.SwitchToTab(ObjktDataSubView.MarketTab);
        P.Run(2);
        Assert.Equal(english, page.engAuctionSet!.activeSelf);
        Assert.Equal(dutch, page.dutchAuctionSet!.activeSelf);
        Assert.Equal(!english && !dutch, page.noAuctionSet!.activeSelf);
        // The block that is not expected gives null, which OfType drops. For 153 nothing is left
        // and the loop does not run.
        foreach (var countdown in new[] { english ? page.engAuctionCountdown : null, dutch ? page.dutchAuctionCountdown : null }.OfType<AuctionCountdownLabel>())
        {
            Assert.True(countdown.isCounting);
            var before = countdown.timeText!.text;
            // Enough frames for the shown time to change at least once; with fewer, both texts
            // could be the same.
            P.Run(160);
            Assert.NotEqual(before, countdown.timeText.text);
        }
    }

    /// <summary>
    /// The limit is a day: last held 30 hours ago the artifact is deleted on the next opening, 5
    /// hours ago it stays.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(5, true)]
    public void An_artifact_of_an_objkt_no_longer_held_goes_a_day_after_it_was_last_held(int hoursAgo, bool kept)
    {
        // This user holds nothing, so the Archive tab is hidden and only the stored time of last
        // holding can keep the artifact.
        LogIn(_app.Host.World.EmptyAddress);
        var page = Open(152);
        Assert.False(page.tab_button_archive!.gameObject.activeSelf);
        Download(page);
        var cacher = HicetnuncCacher.Instance;
        Assert.True(cacher.isObjktArtifactExist(152));
        var record = cacher.LoadArtifactMetadata(152)!;
        // The stored time is moved back in place of waiting. It has to be saved before the page
        // opens again, since that opening applies the rule.
        record.lastholdingTime = DateTime.Now.AddHours(-hoursAgo);
        cacher.SaveArtifactMetadata(152, record);
        page.BackButton();
        P.Run(40);

        // A slow market answer: the panel waits for the archive rule before it shows the cached work.
        _app.Host.InjectFault("indexer", Fault.Latency(600));
        page = Open(152);
        _app.Host.ClearFaults();
        Assert.Equal(kept, cacher.isObjktArtifactExist(152));
        Assert.False(page.tab_button_archive!.gameObject.activeSelf);
        var media = page.objkt_image!;
        if (kept)
        {
            Assert.True(P.RunUntil(() => media.shownKind == ObjktMediaType.Png, maxFrames: 3000, realTimeoutSeconds: 20));
            Assert.True(media.deleteBtnSet!.activeSelf);
            return;
        }
        // Gone: the preview and Download, as for any work not downloaded.
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf && media.previewImg!.texture != null, maxFrames: 3000, realTimeoutSeconds: 20));
        // The extra frames give a late display of the deleted work the chance to happen, so the
        // null check below means more than "not yet".
        P.Run(30);
        Assert.Null(media.shownKind);
        Assert.False(media.deleteBtnSet!.activeSelf || media.downloadBtnText!.activeSelf || media.panelMessageSet!.activeSelf);
        Assert.Equal(Color.white, media.previewImg!.color);
    }

    /// <summary>
    /// One objkt of the sample world for each kind. 155 and 156 go to the web view, 157 to the
    /// model view, and the other two are shown as pictures.
    /// </summary>
    [Theory]
    [InlineData(152, ObjktMediaType.Png)]
    [InlineData(154, ObjktMediaType.Gif)]
    [InlineData(155, ObjktMediaType.Svg)]
    [InlineData(156, ObjktMediaType.Html)]
    [InlineData(157, ObjktMediaType.Gltf)]
    public void The_media_panel_shows_the_preview_then_after_download_the_work_by_its_kind(int id, ObjktMediaType kind)
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(id);
        var media = page.objkt_image!;
        Assert.True(P.RunUntil(() => media.previewImg!.texture != null, maxFrames: 3000, realTimeoutSeconds: 20));
        // shownKind tells of the downloaded work only; it stays null while the panel shows no more
        // than the preview.
        Assert.Null(media.shownKind);
        Assert.False(media.exportBtnSet!.activeSelf);

        Download(page);
        Assert.True(P.RunUntil(() => media.shownKind != null, maxFrames: 3000, realTimeoutSeconds: 20), "nothing shown");
        Assert.Equal(kind, media.shownKind);
        Assert.Equal(ObjktFullImage.CachedCaption, media.downloadBtnDisplayText!.text);
        Assert.True(media.exportBtnSet.activeSelf && media.deleteBtnSet!.activeSelf);
        Assert.False(media.downloadBtn!.activeSelf || media.downloadingProgressBarSet!.activeSelf);
        bool web = kind is ObjktMediaType.Svg or ObjktMediaType.Html;
        Assert.Equal(web, media.webviewSet!.activeSelf);
        if (web)
        {
            // The web view loads a page written to the data folder. An HTML work is a folder, so
            // the path goes on past "artifact/", while an SVG is the single file artifact.svg. The
            // viewer's address must be filled in too.
            var html = File.ReadAllText(Path.Combine(_app.DataDir, WebviewPage.FileName));
            Assert.Contains(kind == ObjktMediaType.Html ? "objkt/156/artifact/" : "objkt/155/artifact.svg", html);
            Assert.Contains(_app.Host.World.Collector, html);
        }
        Assert.Equal(kind == ObjktMediaType.Gltf, media.modelSet!.activeSelf);
        // Downloaded by its holder: held since now, so it stays archived a day after it is sold.
        bool held = page.tab_button_archive!.gameObject.activeSelf;
        var since = DateTime.Now - HicetnuncCacher.Instance.LoadArtifactMetadata(id)!.lastholdingTime;
        // A work that is held has just been stamped, and five minutes leave room for a slow run.
        // For one that is not held the stored time must be older than that, which is why it is
        // deleted on the next opening.
        Assert.Equal(held, since < TimeSpan.FromMinutes(5));

        // Opened again with the artifact cached: the work at once, delete but no export.
        page.BackButton();
        P.Run(40);
        page = Open(id);
        // One the user does not hold and never held goes at once: the preview and Download, not the work.
        bool stays = HicetnuncCacher.Instance.isObjktArtifactExist(id);
        // Whether the artifact survives the second opening must follow from holding alone. The
        // checks after this use the result: the work with Delete if it stays, the preview with
        // Download if it went.
        Assert.Equal(held, stays);
        Assert.True(P.RunUntil(() => stays ? page.objkt_image!.shownKind != null : page.objkt_image!.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20),
            string.Join("\n", Log.Lines.TakeLast(15).Select(l => l.text)));
        Assert.Equal(stays ? kind : null, page.objkt_image!.shownKind);
        Assert.Equal(stays, page.objkt_image.deleteBtnSet!.activeSelf);
        Assert.False(page.objkt_image.exportBtnSet!.activeSelf);
    }

    [Fact]
    public void The_web_view_page_fills_its_placeholders_and_gives_false_for_nobody()
    {
        var creator = TestAddresses.Tz1("webview-creator");
        // $$objktId$$ stands in the template twice, so a fill that replaced only the first one
        // would fail.
        const string template = "$$indexPath$$|$$objktId$$|$$creatorId$$|$$viewerId$$|$$objktId$$";
        Assert.Equal("objkt/7/artifact/index.html|7|" + creator + "|false|7", WebviewPage.Fill(template, "objkt/7/artifact/index.html", 7, creator, null));
        // Both ids are checked for being addresses. Other text goes in as false, so markup in a
        // creator id does not reach the page.
        Assert.Equal("a|7|false|false|7", WebviewPage.Fill(template, "a", 7, "<script>", "not an address"));
        Assert.EndsWith("|" + creator + "|7", WebviewPage.Fill(template, "a", 7, creator, creator));
    }

    /// <summary>
    /// 152 is exported as a single file and 156 as a folder with index.html. The two differ on a
    /// second export, so both cases are needed.
    /// </summary>
    [Theory]
    [InlineData(152, false)]
    [InlineData(156, true)]
    public void Export_copies_the_artifact_into_a_folder_named_for_the_objkt_and_a_second_export_keeps_the_first_copy(int id, bool folder)
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(id);
        Download(page);
        var media = page.objkt_image!;
        var target = Path.Combine(_app.DataDir, "exports");
        Directory.CreateDirectory(target);

        // Through the app's own picker: Export, then Choose in the folder shown.
        FolderPickers.useDesktopPortal = false;
        _app.Click(media.exportBtnSet!, 6);
        // Esc closes the picker first and leaves the page; Export opens it again.
        _app.Backend.PressKey(Key.Escape);
        P.Run(4);
        // One Esc closes the top layer only. The picker must be gone while the page neither closes
        // nor starts to slide.
        Assert.Null(SceneManager.FindObjectOfType<FolderPickerDialog>());
        Assert.True(page.IsAlive && !page.isSliding);
        _app.Click(media.exportBtnSet!, 6);
        var dialog = _app.Get<FolderPickerDialog>();
        // Goes straight to the folder in place of clicking through the tree; the choice itself is
        // still made with the button.
        dialog.Navigate(target);
        P.Run(2);
        Assert.Equal(target, dialog.currentFolder);
        _app.Click(dialog.gameObject.Find("ChooseButton")!, 6);
        Assert.False(dialog.IsAlive);

        var copy = Path.Combine(target, "Objkt-" + id);
        Assert.True(Directory.Exists(copy));
        // The user is told where the work went, as the lists' CSV export does.
        var box = AppRun.Shell.messageBox!;
        Assert.Equal(string.Format(ObjktFullImage.ExportedFormat, id, copy + "/"), box.displayText!.text);
        Assert.True(box.isOpen);
        var files = Directory.GetFiles(copy, "*", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        if (folder) Assert.True(File.Exists(Path.Combine(copy, "index.html")));
        else Assert.Single(files);

        var first = files[0];
        // Changing the exported file makes it plain whether the next export wrote over it.
        File.WriteAllText(first, "the user's own edit");
        // Calls the step that follows the picker directly, without the dialog. The first argument
        // is true when the user cancelled, as in the last call of this test.
        media.ExportArtifactToFolder(false, target);
        // A single file already there is left as it is; a folder's files are copied over again.
        Assert.Equal(!folder, File.ReadAllText(first) == "the user's own edit");
        Assert.Equal(files.Length, Directory.GetFiles(copy, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(string.Format(folder ? ObjktFullImage.ExportedFormat : ObjktFullImage.ExportKeptFormat, id, copy + "/"), box.displayText!.text);

        // A folder that cannot be made (a file is in its way): the user hears that it failed, and where.
        var blocked = Path.Combine(_app.DataDir, "blocked");
        File.WriteAllText(blocked, "a file, not a folder");
        media.ExportArtifactToFolder(false, blocked);
        Assert.StartsWith("Objkt " + id + " could not be written to " + blocked + "/Objkt-" + id + "/: ", box.displayText!.text);
        Assert.EndsWith("Press Export to try again.", box.displayText.text);

        media.ExportArtifactToFolder(true, "");
        // The search text has to match the log line letter for letter, its spelling included.
        // Changing one without the other breaks this check.
        Assert.Contains(Log.Lines, l => l.text.Contains("Folder Selecttion Canceled"));
    }

    [Fact]
    public void A_downloaded_gif_plays_its_frames_in_time()
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(154);
        Download(page);
        var media = page.objkt_image!;
        Assert.Equal(ObjktMediaType.Gif, media.shownKind);
        // Players are found by a name made of the objkt's id and "_artifact".
        var player = GifPlayer.Find("154_artifact")!;
        Assert.True(player.decoder.frameCount > 1);
        var seen = new HashSet<int>();
        var textures = new HashSet<Texture2D>();
        // Steps one frame at a time and looks after each, so a GIF frame shown only briefly is
        // still counted.
        for (int i = 0; i < 240; i++)
        {
            P.Step();
            seen.Add(player.currentFrame);
            if (media.previewImg!.texture is { } t) textures.Add(t);
        }
        Assert.True(seen.Count > 1, "frames shown: " + string.Join(",", seen));
        // The frame number alone could advance with the picture standing still, so the texture in
        // the panel must change as well.
        Assert.True(textures.Count > 1);
    }

    [Fact]
    public void A_download_the_disk_cannot_hold_says_the_disk_is_full_and_leaves_nothing_behind()
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(152);
        var media = page.objkt_image!;
        // The disk fills once the page has shown its preview and offers the download.
        Assert.True(P.RunUntil(() => media.downloadBtn!.activeSelf, maxFrames: 3000, realTimeoutSeconds: 20), "no download button");
        // Replaces the cacher's way of writing files with one that fails as a full disk does. Set
        // any earlier, it could break the page's own load and the download would never be offered.
        HicetnuncCacher.Instance.WriteFile = DiskFault.Full;

        Download(page);

        // Neither the record, the data file nor the unpacked folder may remain, or a later opening
        // could take a broken download for a cached work.
        Assert.False(HicetnuncCacher.Instance.isObjktArtifactExist(152));
        var folder = HicetnuncCacher.Instance.GetObjktFolder(152);
        Assert.False(File.Exists(folder + "artifact.data"));
        Assert.False(Path.Exists(folder + "extracted"));
        Assert.Equal(ObjktFullImage.DiskFullMessage, media.panelMessage!.text);
        Assert.True(media.panelMessageSet!.activeSelf);
        // Download must be offered again, so the user can retry after freeing space.
        Assert.True(media.downloadBtn!.activeSelf);
        Assert.True(_app.Shows(ObjktFullImage.DiskFullMessage));
    }

    [Fact]
    public void Delete_removes_the_artifact_and_the_work_stays_on_screen_until_the_page_closes()
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(154);
        Download(page);
        var media = page.objkt_image!;
        Assert.Equal(ObjktMediaType.Gif, media.shownKind);
        var shown = media.previewImg!.texture;

        // Delete asks first; Keep leaves everything as it was.
        _app.Click(media.deleteBtnSet!, 6);
        Assert.True(media.isAskingToDelete);
        Assert.True(_app.Shows(ObjktFullImage.DeleteQuestion), string.Join(" / ", _app.Backend.Recorder.Texts.Where(t => t.Contains("Del"))));
        Assert.True(HicetnuncCacher.Instance.isObjktArtifactExist(154));
        // Delete and Export are hidden while the question is open, so neither can be pressed under
        // it. Keep and Esc must bring both back.
        Assert.False(media.deleteBtnSet!.activeSelf || media.exportBtnSet!.activeSelf);
        _app.Click(media.deleteConfirmSet!.Find("KeepButton")!, 6);
        Assert.False(media.isAskingToDelete);
        Assert.True(media.deleteBtnSet!.activeSelf && media.exportBtnSet!.activeSelf && media.downloadBtnText!.activeSelf);
        Assert.True(HicetnuncCacher.Instance.isObjktArtifactExist(154));

        // Esc answers Keep too, and leaves the page open.
        _app.Click(media.deleteBtnSet!, 6);
        _app.Backend.PressKey(Key.Escape);
        P.Run(4);
        Assert.False(media.isAskingToDelete);
        // canTrigger shows that the page still takes input: the Esc was used up by the question
        // and did not start closing the page.
        Assert.True(page.IsAlive && page.canTrigger && media.deleteBtnSet!.activeSelf);

        _app.Click(media.deleteBtnSet!, 6);
        _app.Click(media.deleteConfirmSet!.Find("ConfirmDeleteButton")!, 6);
        Assert.False(media.isAskingToDelete);
        Assert.False(HicetnuncCacher.Instance.isObjktArtifactExist(154));
        Assert.True(media.downloadBtn!.activeSelf);
        Assert.False(media.exportBtnSet!.activeSelf || media.deleteBtnSet!.activeSelf);
        // Some frames pass before the check, so that a work taken down just after the delete would
        // be noticed.
        P.Run(10);
        Assert.Equal(ObjktMediaType.Gif, media.shownKind);
        Assert.True(GifPlayer.Find("154_artifact") != null);

        // With no artifact left, a second delete only writes a log line.
        media.DeleteArtifact();
        Assert.Contains(Log.Lines, l => l.text.Contains("Artifact not exist, can't delete"));
        page.BackButton();
        P.Run(40);
        // The player outlives the deleted file but not the page: closing the page must release it.
        Assert.False(GifPlayer.Find("154_artifact") != null);
    }

    /// <summary>
    /// 158 has a preview and a download. 159 has neither a display image nor an artifact link. 160
    /// has a display link that does not work, but its artifact can be downloaded.
    /// </summary>
    [Theory]
    [InlineData(158)]
    [InlineData(159)]
    [InlineData(160)]
    public void Awkward_objkts_show_a_sensible_page(int id)
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(id);
        Assert.Equal("Objkt " + id, Text(page.objkt_id));
        Assert.False(page.errorSet!.activeSelf);
        Assert.DoesNotContain(Log.Lines, l => l.text.Contains("Async operation failed"));
        var media = page.objkt_image!;
        // Neither a display image (159) nor a display link that works (160): the cards' "no image", not an empty box.
        bool noPreview = id is 159 or 160;
        // The panel is settled when the loading sign is gone and it either offers the download or
        // says why it can't. For 159 only the message can end this wait.
        Assert.True(P.RunUntil(() => !media.loadingImgSet!.activeSelf && (media.downloadBtn!.activeSelf || media.panelMessageSet!.activeSelf), maxFrames: 3000, realTimeoutSeconds: 20));
        P.Run(5);
        Assert.Equal(noPreview, media.noImageSet!.activeSelf);
        // The first check reads the object's state, this one the text that was drawn, so a sign
        // that is active but covered or empty would still fail.
        Assert.Equal(noPreview, _app.Shows("no image"));
        Assert.Equal(!noPreview, media.previewImg!.texture != null);
        // An empty artifact link (159): no Download, and the panel says why.
        Assert.Equal(id != 159, media.downloadBtn!.activeSelf);
        Assert.Equal(id == 159, media.panelMessageSet!.activeSelf);
        if (id == 159) Assert.Equal(ObjktFullImage.NoArtifactMessage, media.panelMessage!.text);
    }

    [Fact]
    public void An_objkt_the_indexer_does_not_know_says_so_and_offers_retry()
    {
        LogIn(_app.Host.World.Collector);
        // An id the sample world does not have. The load ends in the error line, so the helper's
        // own wait must be off.
        var page = Open(987_654, wait: false);
        Assert.True(P.RunUntil(() => page.errorSet!.activeSelf && !page.isSliding, maxFrames: 6000, realTimeoutSeconds: 30));
        Assert.Equal(ObjktDataSubView.NoMetadataMessage, page.errorText!.text);
        Assert.True(page.errorSet!.Find("RetryButton")!.activeInHierarchy);
        // Nothing may be cached for an unknown id, or a later opening could take the empty record
        // for real metadata.
        Assert.False(HicetnuncCacher.Instance.isObjktMetadataExist(987_654));
    }

    [Fact]
    public void A_failed_request_says_so_keeps_what_was_filled_and_retry_finishes_the_page()
    {
        LogIn(_app.Host.World.Collector);
        // In place before the page opens, so even the first request, for the metadata, fails and
        // the page has nothing to fill.
        _app.Host.InjectFault("*", Fault.Error(503, count: -1));
        var page = Open(153, wait: false);
        // The page comes in to say why it is empty.
        Assert.True(P.RunUntil(() => page.errorSet!.activeSelf && !page.isSliding, maxFrames: 6000, realTimeoutSeconds: 30), "no error line");
        Assert.Equal(0, page.expandCanvas!.anchoredPosition.X);
        // Asking failed: the page says so, not that the objkt has no data, and Download does not claim it has no file.
        Assert.Equal(IndexerFailureException.UnreachableText + " (503)", page.errorText!.text);
        Assert.True(page.errorSet!.Find("RetryButton")!.activeInHierarchy);
        // Without metadata the page can't tell whether the work has a file, so Download gives its
        // own message and not the one for a missing artifact.
        _app.Click(page.objkt_image!.downloadBtn!, 6);
        Assert.Equal(ObjktFullImage.MetadataMissingMessage, page.objkt_image.panelMessage!.text);

        // The fault must be lifted before Retry is pressed, or the second load would fail like the
        // first.
        _app.Host.ClearFaults();
        var retry = page.errorSet!.Find("RetryButton")!;
        P.Run(2); // the error line is laid out
        _app.Click(page.errorSet!.Find("RetryButton")!, 6);
        Assert.True(P.RunUntil(() => page.loadsCompleted > 0, maxFrames: 6000, realTimeoutSeconds: 30), string.Join("\n", Log.Lines.TakeLast(15).Select(l => l.text)));
        Assert.False(page.errorSet!.activeSelf);
        var title = Text(page.objkt_title);
        Assert.NotEqual("", title);

        // Metadata cached now: the market query fails, what was filled stays.
        page.BackButton();
        P.Run(40);
        // The same fault as before, but 153's metadata is in the cache by now. The page gets past
        // that step and fails at the market query, so the message differs and the title is filled.
        _app.Host.InjectFault("*", Fault.Error(503, count: -1));
        page = Open(153, wait: false);
        Assert.True(P.RunUntil(() => page.errorSet!.activeSelf && !page.isSliding, maxFrames: 6000, realTimeoutSeconds: 30), "no error line");
        Assert.Equal(ObjktDataSubView.MarketFailedMessage, page.errorText!.text);
        Assert.Equal(title, Text(page.objkt_title));
        _app.Host.ClearFaults();
        P.Run(2); // the error line is laid out
        _app.Click(page.errorSet!.Find("RetryButton")!, 6);
        Assert.True(P.RunUntil(() => page.loadsCompleted > 0, maxFrames: 100_000, realTimeoutSeconds: 30), string.Join("\n", Log.Lines.TakeLast(80).Select(l => l.text)));
        // Retry has to fill in the rest of the page, not only take the error line away.
        Assert.Matches(@"^Editions: \d+/\d+$", Text(page.objkt_editions));
    }

    [Fact]
    public void Full_screen_takes_the_window_and_esc_brings_it_back_first_then_closes_the_page()
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(152);
        var media = page.objkt_image!;
        // Taken before full screen, so the return can be compared with the exact place and size in
        // the page.
        var inPage = media.previewCanvas!.screenRect;
        var canvas = media.previewCanvas;
        _app.Backend.PressKey(Key.F);
        P.Run(3);
        Assert.True(media.isFullScreen);
        // Growth in one direction is enough, since the canvas may gain only width or only height.
        Assert.True(canvas.screenRect.width > inPage.width || canvas.screenRect.height > inPage.height);

        _app.Backend.PressKey(Key.Escape);
        P.Run(3);
        Assert.False(media.isFullScreen);
        Assert.Equal(inPage, canvas.screenRect);
        // The first Esc must leave the page on the stack; only the second one closes it.
        Assert.Single(AppRun.Shell.subViewStack);

        _app.Backend.PressKey(Key.Escape);
        P.Run(40);
        Assert.Empty(AppRun.Shell.subViewStack);
    }

    [Fact]
    public void An_interactive_work_keeps_running_across_full_screen_and_back()
    {
        LogIn(_app.Host.World.Collector);
        var page = Open(156);
        Download(page);
        var web = page.objkt_image!.webviewCanvas!;
        // The browser runs in real time while frames here run as fast as they can. The frame limit
        // is therefore very high, and the 30 real seconds are what ends a failed wait.
        Assert.True(P.RunUntil(() => web.framesShown > 2, maxFrames: 100_000, realTimeoutSeconds: 30), "the work did not show: " + web.state);
        foreach (var key in new[] { Key.F, Key.Escape })
        {
            // Read before the key is pressed, so more than two new frames must arrive after it. A
            // view that froze on its last picture, or began its count again, would not pass so
            // easily.
            int before = web.framesShown;
            _app.Backend.PressKey(key);
            P.Run(3);
            Assert.Equal(key == Key.F, page.objkt_image.isFullScreen);
            Assert.True(P.RunUntil(() => web.framesShown > before + 2, maxFrames: 100_000, realTimeoutSeconds: 30), "the work stopped after " + key);
            Assert.Equal(WebViewState.Ready, web.state);
        }
        Assert.Single(AppRun.Shell.subViewStack);
    }

    [Fact]
    public void The_price_chart_draws_every_sale_and_an_empty_history_gets_a_note()
    {
        var t = new DateTime(2026, 3, 1, 12, 0, 0);
        var seller = TestAddresses.Tz1("chart-seller");
        // The 40 sales go through the five trade types in turn, eight of each, one a day. Prices
        // rise from 1,000,000 to 10,750,000, so the points spread over the whole chart.
        var sales = Enumerable.Range(0, 40).Select(i => new ObjktTradeRecord(t.AddDays(i).ToString("yyyy-MM-ddTHH:mm:ss"), seller, seller, (TradeType)(i % 5), 1_000_000 + i * 250_000)).ToList();
        var image = PriceChartRenderer.Render(sales, 4_000_000, 800, 400);
        // Four bytes for each pixel: 800 × 400 × 4 = 1,280,000.
        Assert.Equal(800 * 400 * 4, image.rgba.Length);
        var colours = new HashSet<int>();
        // Packs red, green and blue into one number and leaves out alpha: the bytes 3D, DC, 97
        // become 0x3DDC97, the form used in the checks below.
        for (int i = 0; i < image.rgba.Length; i += 4) colours.Add(image.rgba[i] << 16 | image.rgba[i + 1] << 8 | image.rgba[i + 2]);
        // Background, grid, text and the five markets' points at least.
        Assert.True(colours.Count > 20, colours.Count + " colours");
        Assert.Contains(0x3DDC97, colours);
        Assert.Contains(0xFFD166, colours);

        _app.Start();
        var page = ObjktDataSubViewTemplate.Build(AppRun.Shell.mainViewRoot!).GetComponentInChildren<ObjktDataSubView>()!;
        page.SwitchToTab(ObjktDataSubView.HistoryTab);
        // No slide brings in a page built from the template, so it is set by hand to where an open
        // page rests.
        page.expandCanvas!.anchoredPosition = default;
        var chart = page.priceChart!;
        // With no sales the picture is hidden and the note takes its place.
        chart.SetData([], -1);
        P.Run(5);
        Assert.False(chart.chartImage!.gameObject.activeSelf);
        Assert.True(chart.noteText!.gameObject.activeSelf);
        Assert.Equal(PriceHistoryChart.NoSalesNote, chart.noteText.text);

        chart.SetData(sales, 4_000_000);
        Assert.True(P.RunUntil(() => chart.drawsFinished == 1, maxFrames: 600, realTimeoutSeconds: 20));
        P.Run(10);
        // Still one draw after ten more frames: the empty data before counted as none, and the
        // chart is not drawn again while its data stays the same.
        Assert.Equal(1, chart.drawsFinished);
        Assert.NotNull(chart.chartImage.texture);
    }
}
