/*
 * Runs a tracked list headless and checks its page controls, keys and card building from the
 * outside. OpenTracked fills the list with ids 1 to count, opens the view and waits for its first
 * load; the tests then click or press keys and let frames run before they look. WaitForPage is the
 * usual meeting point: it holds until the first card has the expected id. Ids come newest first by
 * default, so 25 objkts in pages of 10 start at 25, 15 and 5. The two card creation tests step
 * frame by frame instead, because they need the count after each frame.
 */
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Lists;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Lists;

/// <summary>
/// The page controls and keys of a real list (Tracked, whose ids come from the device), headless. No indexer
/// answers here, so every card is a placeholder, which pages like any other card.
/// </summary>
public sealed class PagingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test class instance for each case, so every case has its own run, which
    /// Dispose ends.
    /// </summary>
    readonly AppRun _app = new();

    /// <summary>
    /// The page size and the ids go in before the view is opened, so that the first load already
    /// sees them. The app must be started first, since the settings and the tracked list are
    /// reached through its shell.
    /// </summary>
    TrackedObjktsView OpenTracked(int count, int pageSize)
    {
        _app.Start();
        AppRun.Shell.settings.objktsPerPage = pageSize;
        for (int id = 1; id <= count; id++) AppRun.Shell.AddObjktIntoTrackedList(id);
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        _app.Player.Run(2);
        var view = _app.Get<TrackedObjktsView>();
        // An empty list finishes a load too, so the wait goes by loadsFinished and not by cards,
        // which would never come for a count of 0.
        Assert.True(_app.Player.RunUntil(() => view.loadsFinished > 0, maxFrames: 3000, realTimeoutSeconds: 30));
        _app.Player.Run(2);
        return view;
    }

    static long[] ShownIds(HENBaseView view) => view.canvasList.Select(c => c.tokenId).ToArray();

    /// <summary>
    /// Works for a page with at least one card. Pages are built over several frames, so a fixed
    /// number of frames after a click would not be enough; the two frames at the end let the rest
    /// settle.
    /// </summary>
    void WaitForPage(HENBaseView view, int firstId)
    {
        // The message is put together after RunUntil has returned, so it names the cards shown
        // when the wait gave up.
        Assert.True(_app.Player.RunUntil(() => view.canvasList.Count > 0 && view.canvasList[0].tokenId == firstId, maxFrames: 600),
            "page starting at " + firstId + " not shown; shows " + string.Join(",", ShownIds(view).Take(3)));
        _app.Player.Run(2);
    }

    /// <summary>
    /// An empty list has -1 pages in the view, although PageMath counts 1 for it. 100 objkts in
    /// tens still get ten number buttons; 101 make 11 pages, which swaps the buttons for the
    /// dropdown and keeps the arrows.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 0, false, -1)]
    [InlineData(10, 10, 10, 0, false, 1)]
    [InlineData(11, 10, 10, 2, true, 2)]
    [InlineData(100, 10, 10, 10, true, 10)]
    [InlineData(101, 10, 10, 0, true, 11)]
    public void Page_controls_at_the_edges(int count, int pageSize, int cards, int numberButtons, bool arrows, int pages)
    {
        var view = OpenTracked(count, pageSize);
        var p = view.pagination!;
        Assert.Equal(cards, view.canvasList.Count);
        Assert.Equal(pages, p.totalPage);
        Assert.Equal(numberButtons, p.numberButtons.Count);
        Assert.Equal(arrows, p.leftArrowBtn!.activeSelf);
        Assert.Equal(arrows, p.rightArrowBtn!.activeSelf);
        Assert.Equal(pages > 10, p.paginationDropdown!.gameObject.activeSelf);
        if (pages > 10) Assert.Equal(Enumerable.Range(1, pages).Select(i => i.ToString()), p.paginationDropdown.options.Select(o => o.text));
        if (numberButtons > 0)
        {
            // The buttons must stand where PageMath puts them: 11 objkts in tens make two pages,
            // so two buttons at -18 and 18.
            Assert.Equal(PageMath.NumberButtonPositions(pages), p.numberButtons.Select(b => b.transform.anchoredPosition.X));
            Assert.True(p.numberButtons[0].isSelected);
            Assert.True(_app.Shows("1") && _app.Shows(numberButtons.ToString()));
        }
        if (count == 0) Assert.True(_app.Shows(HENBaseView.NoObjktsMessage));
        Assert.Equal(count.ToString() + (count == 1 ? " objkt" : " objkts"), view.summaryText!.text);
    }

    [Fact]
    public void Number_buttons_arrows_and_ctrl_arrows_move_between_pages_and_stop_at_the_ends()
    {
        var view = OpenTracked(25, 10);
        var p = view.pagination!;
        Assert.Equal(25, ShownIds(view)[0]);

        // Pages count from 0, so button 1 opens the second page, ids 15 down to 6.
        _app.Click(p.numberButtons[1].gameObject, 3);
        WaitForPage(view, 15);
        Assert.Equal(Enumerable.Range(6, 10).Select(i => (long)i).Reverse(), ShownIds(view));
        Assert.False(p.numberButtons[0].isSelected);
        Assert.True(p.numberButtons[1].isSelected);

        _app.Click(p.rightArrowBtn!, 3);
        WaitForPage(view, 5);
        Assert.Equal(5, view.canvasList.Count);
        // This click comes on the last page and must change nothing. There is no event to wait
        // for, so five frames give a wrong switch time to show.
        _app.Click(p.rightArrowBtn!, 3);
        _app.Player.Run(5);
        Assert.Equal(2, p.currentPage);

        _app.Backend.PressKey(Key.Left, ctrl: true);
        _app.Player.Run(2);
        WaitForPage(view, 15);
        _app.Backend.PressKey(Key.Left, ctrl: true);
        _app.Player.Run(2);
        WaitForPage(view, 25);
        _app.Backend.PressKey(Key.Left, ctrl: true);
        _app.Player.Run(5);
        Assert.Equal(0, p.currentPage);
        Assert.True(p.numberButtons[0].isSelected);
        // The selection must move with the page: a button left selected by an earlier switch would
        // make this fail.
        Assert.Single(p.numberButtons, b => b.isSelected);
    }

    [Fact]
    public void In_dropdown_mode_the_arrows_move_the_dropdown_and_each_page_is_built_once()
    {
        // 25 objkts in pages of 2 make 13 pages, above the ten that buttons can serve. The last
        // page has index 12 and holds id 1 alone.
        var view = OpenTracked(25, 2);
        var p = view.pagination!;
        Assert.True(p.isDropdownPagination);
        _app.Click(p.leftArrowBtn!, 3);
        Assert.Equal(0, p.currentPage);
        Assert.Equal(0, p.paginationDropdown!.value);

        _app.Click(p.rightArrowBtn!, 3);
        WaitForPage(view, 23);
        Assert.Equal(1, p.paginationDropdown.value);
        Assert.Equal(new long[] { 23, 22 }, ShownIds(view));

        // Setting the value from code must switch the page just as a choice by hand does.
        p.paginationDropdown.value = 12;
        WaitForPage(view, 1);
        _app.Click(p.rightArrowBtn!, 3);
        _app.Player.Run(5);
        Assert.Equal(12, p.currentPage);
        Assert.Equal(new long[] { 1 }, ShownIds(view));

        // A sort goes back to the first page, built once although the dropdown is set too.
        Log.Clear();
        view.sortDropdown!.value = 2;
        WaitForPage(view, 25);
        Assert.Equal(0, p.paginationDropdown.value);
        Assert.Equal(2, view.canvasList.Count);
        // Counts the objects under the grouper, not the view's own list: a page built twice would
        // leave four active cards here.
        Assert.Equal(2, view.canvasGrouper!.gameObject.Children.Count(c => c.activeSelf));
    }

    [Fact]
    public void Two_page_switches_in_a_row_show_only_the_last_page()
    {
        var view = OpenTracked(25, 10);
        var p = view.pagination!;
        // No frame runs between the two calls, so the second arrives before the first page can be
        // completed.
        p.SwitchToPage(1);
        p.SwitchToPage(2);
        WaitForPage(view, 5);
        _app.Player.Run(10);
        Assert.Equal(new long[] { 5, 4, 3, 2, 1 }, ShownIds(view));
        // Cards of the page that was overtaken must not stay active beside the five of the last
        // one.
        Assert.Equal(5, view.canvasGrouper!.gameObject.Children.Count(c => c.activeSelf));
        Assert.Single(p.numberButtons, b => b.isSelected);
    }

    [Fact]
    public void The_reload_button_waits_for_a_running_load()
    {
        var view = OpenTracked(3, 10);
        // Opening the view has already counted a load, so the test compares with this value and
        // not with 0.
        int before = view.loadsFinished;
        view.ReloadList();
        Assert.True(view.isLoading);
        // Called while isLoading is set. The counter may rise by one in all, so this call must
        // neither start a second load nor queue one for later.
        view.ReloadList();
        Assert.True(_app.Player.RunUntil(() => !view.isLoading, maxFrames: 3000, realTimeoutSeconds: 30));
        _app.Player.Run(5);
        Assert.Equal(before + 1, view.loadsFinished);
        Assert.Equal(new long[] { 3, 2, 1 }, ShownIds(view));
        Assert.Equal(3, view.objktDataList.Count);
    }

    [Fact]
    public void The_order_button_turns_the_sort_around_and_goes_back_to_the_first_page()
    {
        var view = OpenTracked(25, 10);
        // Starts from the last page, so that the return to the first one can be seen.
        _app.Click(view.pagination!.numberButtons[2].gameObject, 3);
        WaitForPage(view, 5);
        _app.Click(_app.Find("SortOrderButton"), 3);
        // Ascending order puts id 1 first; staying on the third page would show 21 first.
        WaitForPage(view, 1);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), ShownIds(view));
        Assert.Equal("↑", view.sortOrderText!.text);
        Assert.True(view.pagination.numberButtons[0].isSelected);
        _app.Click(_app.Find("SortOrderButton"), 3);
        WaitForPage(view, 25);
        Assert.Equal("↓", view.sortOrderText.text);
    }

    [Fact]
    public void Card_creation_pauses_after_every_twelfth_card()
    {
        // OpenTracked is no use here: it returns after the load, when the counts in between are
        // gone.
        _app.Start();
        AppRun.Shell.settings.objktsPerPage = 100;
        for (int id = 1; id <= 25; id++) AppRun.Shell.AddObjktIntoTrackedList(id);
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        var seen = new List<int>();
        // The page's cached metadata is read on a worker: frames run until the cards are there, not a fixed number.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && (seen.Count == 0 || seen[^1] < 25))
        {
            _app.Player.Step();
            var view = SceneManager.FindObjectOfType<TrackedObjktsView>();
            int cards = view?.canvasGrouper?.gameObject.Children.Count ?? 0;
            // Notes a count when it differs from the last one noted, so idle frames leave no trace
            // and 25 cards give 12, 24, 25.
            if (cards > 0 && (seen.Count == 0 || seen[^1] != cards)) seen.Add(cards);
        }
        Assert.Equal(new[] { 12, 24, 25 }, seen);
    }

    // In a window a card costs one to two milliseconds: a dozen in one frame held it past its budget.
    [Fact]
    public void Card_creation_also_pauses_once_a_frame_spent_its_time_on_cards()
    {
        _app.Start();
        _app.Backend.RealTime = true;
        const string slowCard = "slow objkt card";
        // Builds the ordinary card after a sleep of 4 ms, so that each card has a known least
        // cost.
        ViewTemplates.Register(slowCard, parent =>
        {
            Thread.Sleep(4);
            return ViewTemplates.Instantiate(ObjktCardTemplate.Name, parent);
        });
        AppRun.Shell.settings.objktsPerPage = 100;
        for (int id = 1; id <= 12; id++) AppRun.Shell.AddObjktIntoTrackedList(id);
        AppRun.Shell.SwitchToView(MenuCatalog.TrackedViewName);
        var perFrame = new List<int>();
        int before = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && before < 12)
        {
            var view = SceneManager.FindObjectOfType<TrackedObjktsView>();
            // Set before each step, because the view exists only some time after the switch and
            // must have the slow template before it builds its first card.
            if (view != null) view.objktCanvasTemplate = slowCard;
            _app.Player.Step();
            int cards = view?.canvasGrouper?.gameObject.Children.Count ?? 0;
            if (cards > before) perFrame.Add(cards - before);
            before = cards;
        }
        Assert.Equal(12, before);
        // The card that crosses the limit is still completed, hence the rounding up: a limit of 10
        // ms would allow 3 cards of 4 ms. A sleep can last longer but not noticeably shorter, so
        // slow machines give fewer cards a frame, not more.
        Assert.All(perFrame, n => Assert.InRange(n, 1, (int)Math.Ceiling(HENBaseView.CardMillisecondsPerFrame / 4)));
    }

    [Fact]
    public void Home_End_and_page_keys_scroll_the_list_unless_a_text_field_has_the_keyboard()
    {
        // All 30 cards fit on one page, which makes a list taller than its window, so there is
        // something to scroll.
        var view = OpenTracked(30, 100);
        var scroll = view.GetComponentInChildren<ScrollRect>()!;
        // The position is 1 at the top and 0 at the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        _app.Backend.PressKey(Key.End);
        _app.Player.Run(2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        _app.Backend.PressKey(Key.Home);
        _app.Player.Run(2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        _app.Backend.PressKey(Key.PageDown);
        _app.Player.Run(2);
        float afterPage = scroll.verticalNormalizedPosition;
        Assert.True(afterPage < 1f);
        _app.Backend.PressKey(Key.Down);
        _app.Player.Run(2);
        Assert.True(scroll.verticalNormalizedPosition < afterPage);
        // Undoes Down and PageDown. Both keys are pressed before the next frame, so neither may be
        // lost, and the position must end at exactly 1.
        _app.Backend.PressKey(Key.Up);
        _app.Backend.PressKey(Key.PageUp);
        _app.Player.Run(4);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        var field = UiBuild.InputField(view.gameObject, "SomeField");
        _app.Player.Run(1);
        // With the focus in a text field, End belongs to the field and the list must stay at the
        // top.
        EventSystem.current!.SetFocus(field);
        _app.Backend.PressKey(Key.End);
        _app.Player.Run(2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    public void Dispose() => _app.Dispose();
}
