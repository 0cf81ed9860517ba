/*
 * Drives the Followed view through the app's own controls: the menu, the address field, the card
 * toggles and the unfollow buttons. A test first logs in through FollowingRun, may follow artists
 * directly through the shell, and then calls Open, which returns once the cards are filled.
 * Results are compared across the places that must agree: the shell's list, the cards on view, the
 * saved settings file and the messages shown. Frames advance only when a test steps or runs the
 * player, so a wait is needed between an action and its check.
 */
using HenLens.Detail;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Following;
using HenLens.Shell;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Following;

/// <summary>Followed, opened from the menu of the real app against the small sample world.</summary>
[Collection("Engine")]
public sealed class FollowedArtistListTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so a run and its followed list are
    /// not shared. The sandbox starts before the test body, which then has to call StartAndLogIn
    /// before anything touches the shell.
    /// </summary>
    readonly FollowingRun _run = new();

    public Task InitializeAsync() => _run.StartSandbox();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// Needs a logged-in app. It goes through the menu as a user would and returns the view with
    /// its list loaded.
    /// </summary>
    FollowedArtistListCanvas Open()
    {
        _run.App.Click(_run.App.Find("MenuIcon-" + MenuCatalog.ListsMenu), 20);
        _run.App.Click(_run.App.Find("Item-Followed"), 3);
        // The menu folds away over a few frames, and until then it lies over the view's top row.
        Assert.True(_run.App.Player.RunUntil(() => SceneManager.FindObjectsOfType<SubmenuControl>().All(m => m.maskHeight <= 0), maxFrames: 600));
        // When the view did not open, the last 20 log lines become the exception's text, since the
        // cause would be there.
        var view = SceneManager.FindObjectOfType<FollowedArtistListCanvas>() ?? throw new InvalidOperationException(string.Join("\n", Log.Lines.TakeLast(20).Select(l => l.text)));
        // With nobody followed there are no cards and All is true at once, so listsLoaded is what
        // makes this wait for an empty list.
        Assert.True(_run.App.Player.RunUntil(() => view.listsLoaded > 0 && view.cards.All(c => c.fillsFinished > 0), maxFrames: 6000, realTimeoutSeconds: 30));
        _run.App.Player.Run(3);
        return view;
    }

    /// <summary>
    /// The click gives the field the keyboard focus; without it the typed text would not reach the
    /// field.
    /// </summary>
    void Type(FollowedArtistListCanvas view, string text)
    {
        _run.App.Click(view.artistInput!.gameObject);
        _run.App.Backend.TypeText(text);
        _run.App.Player.Run(2);
        _run.App.Click(_run.App.Find("AddArtistButton"), 3);
    }

    /// <summary>
    /// World y grows upwards, so the distance down from the column's top is the content's yMax
    /// minus the slot's: 0 for the first slot, 210 for the second.
    /// </summary>
    static float TopOf(GameObject slot, RectTransform content) => content.worldRect.yMax - slot.transform.worldRect.yMax;

    [Fact]
    public void Fifteen_followed_artists_stand_in_follow_order_210_units_apart_and_the_column_is_3150_high()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        var addresses = Enumerable.Range(0, 15).Select(i => TestAddresses.Tz1("followed-" + i)).ToArray();
        // Followed before the view opens, so the list is built with all 15 in one go.
        foreach (var a in addresses) AppRun.Shell.AddArtistIntoFollowList(a);

        var view = Open();
        var content = view.listViewAnchor!;
        // Inactive children are left out; only slots on show count.
        var slots = content.gameObject.Children.Where(c => c.activeSelf).ToList();
        Assert.Equal(addresses, slots.Select(s => s.GetComponentInChildren<ArtistCanvas>()!.address));
        // The last slot starts at 14 * 210 = 2940, and its own 210 bring the column to 3150.
        // Rounding absorbs float error from the world transforms.
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i * 210f), slots.Select(s => MathF.Round(TopOf(s, content))));
        Assert.Equal(3150, view.currentCanvasHeight);
        // Paused a frame after the 7th and the 14th card: one card counted since the last pause.
        Assert.Equal(1, view.waitCounter);
        Assert.Equal(3150, MathF.Round(content.rect.height));
        Assert.False(view.emptyNote!.activeSelf);
        // Each unfollow button lies on its card, clear of the description and of every shown link.
        foreach (var slot in slots)
        {
            var card = slot.GetComponentInChildren<ArtistCanvas>()!;
            var button = slot.Find(FollowedArtistSlotTemplate.UnfollowButtonName)!.transform.worldRect;
            Assert.True(Inside(button, card.transform.worldRect));
            // The button is itself a child of Links, so it is excluded by name, or it would
            // overlap itself.
            var others = card.gameObject.Find("Links")!.Children.Where(c => c.activeSelf && c.name != FollowedArtistSlotTemplate.UnfollowButtonName).Select(c => c.transform.worldRect).Append(card.artistDescription!.transform.worldRect);
            Assert.All(others, r => Assert.False(Overlap(button, r), $"{button} overlaps {r}"));
        }
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin && inner.xMax <= outer.xMax && inner.yMin >= outer.yMin && inner.yMax <= outer.yMax;

    /// <summary>
    /// Strict comparisons let rectangles share an edge without overlapping, while Inside accepts an
    /// edge in common with the card.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// The word "already" is not typed: the flag in that row makes the test type the address of the
    /// artist it has just followed.
    /// </summary>
    [Theory]
    [InlineData("tz1U9sL5YwqLee5LfnmUmBUUk5Ph7qHRh41", false)]      // 35 characters
    [InlineData("tz1U9sL5YwqLee5LfnmUmBUUk5Ph7qHRh41Y", false)]     // 36, but the checksum fails
    [InlineData("not an address at all, but 36 chars", false)]
    [InlineData("already", true)]
    public void A_refused_address_clears_the_field_tells_the_user_and_changes_nothing(string typed, bool followedAlready)
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        var big = _run.Host.World.BigArtist;
        AppRun.Shell.AddArtistIntoFollowList(big);
        var view = Open();
        // Taken after the follow and compared after the refusal, to show that the saved list is
        // unchanged as well as the one in memory.
        var list = File.ReadAllText(Path.Combine(_run.App.DataDir, "settings", "followedArtistList.data"));
        // Cleared so that the log lines checked below can only come from the typing.
        Log.Clear();

        Type(view, followedAlready ? big : typed);
        Assert.Equal("", view.artistInput!.text);
        Assert.Equal(new[] { big }, AppRun.Shell.GetFollowedArtistList());
        Assert.Single(view.cards);
        Assert.Equal(list, File.ReadAllText(Path.Combine(_run.App.DataDir, "settings", "followedArtistList.data")));
        // The two refusals are told in different places: a repeated address in the message box, a
        // malformed one under the input field.
        if (followedAlready)
        {
            Assert.True(Log.Contains("already followed!"));
            Assert.True(_run.Said(FollowedArtistListCanvas.AlreadyFollowedMessage));
        }
        else
        {
            Assert.True(Log.Contains("invalid address format!", LogLevel.Error));
            HenLens.Tests.Lists.SearchViewTests.AssertToldUnder(view.artistInputError!, view.artistInput!,
                FollowedArtistListCanvas.InvalidAddressMessage, _run.Shown.Select(m => m.text));
        }
    }

    [Fact]
    public void A_notice_of_the_users_typing_keeps_its_time_over_the_background_check_that_starts_just_after()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        AppRun.Shell.AddArtistIntoFollowList(_run.Host.World.BigArtist);
        // Stops at 29.7 s, so the few frames of typing put the notice up just before the check is
        // due.
        var view = Open();
        // The first timed check of new objkts starts at 30 s.
        _run.RunTo(30 - 0.3);
        Type(view, _run.Host.World.BigArtist);
        Assert.True(_run.Said(FollowedArtistListCanvas.AlreadyFollowedMessage));
        double said = _run.Shown.Last(m => m.text == FollowedArtistListCanvas.AlreadyFollowedMessage).time;
        var box = AppRun.Shell.messageBox!;
        // Noted before the check begins, so a higher count later means that a check has ended
        // since.
        int checks = FollowingRun.Alerts.creationChecksDone;
        bool checkHeld = false;
        // Goes frame by frame, because a status that replaced the notice for a single frame would
        // be missed by a look at the end. It stops 0.05 s early to stay clear of the moment the
        // notice expires.
        while (Time.timeAsDouble < said + FollowedArtistListCanvas.NoticeSeconds - 0.05)
        {
            _run.App.Player.Step();
            Assert.Equal(FollowedArtistListCanvas.AlreadyFollowedMessage, box.displayText!.text);
            // The status need be held in only one of these frames; without that, the test would
            // pass even if no check had started.
            checkHeld |= box.heldStatus == NotificationSystem.CheckingObjktsMessage;
        }
        // The check started meanwhile, behind the notice; once it has ended, nothing of it or of the notice stays.
        Assert.True(checkHeld);
        _run.RunTo(said + FollowedArtistListCanvas.NoticeSeconds, () => FollowingRun.Alerts.creationChecksDone > checks);
        _run.RunTo(Time.timeAsDouble + 1);
        Assert.False(box.isOpen, "the box says '" + box.displayText!.text + "'");
    }

    [Fact]
    public void Follow_by_address_and_by_card_unfollow_by_the_button_and_by_the_toggle_and_the_list_agrees_with_every_card()
    {
        _run.StartAndLogIn(_run.Host.World.Collector);
        var view = Open();
        Assert.True(view.emptyNote!.activeSelf);
        var big = _run.Host.World.BigArtist;
        var small = _run.Host.World.SmallArtist;

        // A pasted address with a trailing newline is followed.
        Type(view, " " + big + "\t");
        // The text typed has a space before the address and a tab after it; the list must hold the
        // bare address.
        Assert.Equal(new[] { big }, AppRun.Shell.GetFollowedArtistList());
        // Followed elsewhere (an artist page's card above the list): the list follows.
        AppRun.Shell.AddArtistIntoFollowList(small);
        // The view stays open here, so the second card has to appear without a reopening, and
        // filling it takes further frames.
        Assert.True(_run.App.Player.RunUntil(() => view.cards.Count() == 2 && view.cards.All(c => c.fillsFinished > 0), maxFrames: 3000, realTimeoutSeconds: 20));
        Assert.Equal(new[] { big, small }, view.cards.Select(c => c.address));
        Assert.All(view.cards, c => Assert.True(c.toggle!.toggleStatus));
        Assert.Contains(small, File.ReadAllText(Path.Combine(_run.App.DataDir, "settings", "followedArtistList.data")));

        // The card's own toggle unfollows, and the card leaves.
        _run.App.Click(view.CardOf(big)!.toggle!.gameObject, 3);
        Assert.Equal(new[] { small }, AppRun.Shell.GetFollowedArtistList());
        Assert.Equal(new[] { small }, view.cards.Select(c => c.address));

        // The unfollow button beside it does the same.
        var slot = view.listViewAnchor!.gameObject.Children.Single(c => c.activeSelf);
        // Single, which found this slot, also requires that the first artist's slot is no longer
        // active, as two active ones would make it throw.
        _run.App.Click(slot.Find(FollowedArtistSlotTemplate.UnfollowButtonName)!, 3);
        Assert.Empty(AppRun.Shell.GetFollowedArtistList());
        Assert.Empty(view.cards);
        Assert.Equal(0, view.currentCanvasHeight);
        Assert.True(view.emptyNote.activeSelf);
        // The file has to lose the address too, or the artist would be followed again at the next
        // start.
        Assert.DoesNotContain(small, File.ReadAllText(Path.Combine(_run.App.DataDir, "settings", "followedArtistList.data")));
    }
}
