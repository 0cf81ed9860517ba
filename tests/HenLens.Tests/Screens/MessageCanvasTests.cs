/*
 * Tests the message box alone, on a hand-built scene whose clock moves only when a test runs
 * frames, so heights and times can be checked to the frame. The box opens to a height of 60 and
 * closes to 0, and a message can have a time limit, an owner, both or neither. The tests pin down
 * which message wins when several meet: a later one replaces an earlier timer, an owner's standing
 * message returns after passing ones, and status lines wait for a timed notice. Most expected
 * values follow from adding up the seconds run so far.
 */
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Shell;

namespace HenLens.Tests.Screens;

/// <summary>The message box on the engine's virtual time (60 frames a second).</summary>
public sealed class MessageCanvasTests : IDisposable
{
    readonly Player _player = new(new HeadlessBackend());
    readonly MessageCanvas _box;

    /// <summary>
    /// Builds only what the box needs, and sets its transform and text before the first Step so
    /// that its first frame finds them.
    /// </summary>
    public MessageCanvasTests()
    {
        Log.WriteToStderr = false;
        var root = new GameObject("Root");
        var box = new GameObject("Box", root);
        var text = new GameObject("Text", box).AddComponent<Text>();
        _box = root.AddComponent<MessageCanvas>();
        _box.boxTransform = box.transform;
        _box.displayText = text;
        _player.Step();
    }

    /// <summary>
    /// Turns seconds into whole frames, 0.2 into 12. Rounding matters because a sum such as 3.6 -
    /// 0.5 + 0.05 may fall just below 3.15, and a plain cast would then lose one of the 189 frames.
    /// </summary>
    void Seconds(double s) => _player.Run((int)Math.Round(s * 60));

    [Fact]
    public void A_timed_message_opens_to_exactly_60_stays_and_closes_to_exactly_0()
    {
        Assert.Equal(0, _box.height);
        _box.ShowMessagePeriod("Welcome!", 3.6f);
        Assert.True(_box.isOpen);
        Seconds(0.2);
        Assert.InRange(_box.height, 40, 59.99f); // circular ease-out: well past half at half time
        Seconds(0.3);
        Assert.Equal(60, _box.height);
        // Brings the total to 3.65 seconds, just past the 3.6 of the message: closing has begun
        // but is not finished.
        Seconds(3.6 - 0.5 + 0.05);
        Assert.False(_box.isOpen);
        Assert.InRange(_box.height, 0.01f, 59.99f);
        Seconds(0.5);
        Assert.Equal(0, _box.height);
        Assert.Equal("Welcome!", _box.displayText!.text);
    }

    [Fact]
    public void Of_two_timed_messages_a_second_apart_only_the_second_timer_closes_the_box()
    {
        _box.ShowMessagePeriod("first", 3.6f);
        Seconds(1);
        _box.ShowMessagePeriod("second", 3.6f);
        Assert.Equal("second", _box.displayText!.text);
        // Now at 3.8 seconds: the first timer would have ended at 3.6, while the second runs until
        // 4.6.
        Seconds(2.6 + 0.2);
        Assert.True(_box.isOpen); // the first timer left the second message alone
        Assert.Equal(60, _box.height);
        // Now at 4.65 seconds, just past the end of the second timer.
        Seconds(1 - 0.2 + 0.05);
        Assert.False(_box.isOpen);
        Seconds(0.5);
        Assert.Equal(0, _box.height);
    }

    [Fact]
    public void A_message_shown_until_further_notice_outlives_an_earlier_timer()
    {
        _box.ShowMessagePeriod("Login Succeed!", 3.6f);
        Seconds(1);
        _box.ShowMessage("The collection could not be loaded.");
        Seconds(10);
        Assert.True(_box.isOpen);
        Assert.Equal(60, _box.height);
        Assert.Equal("The collection could not be loaded.", _box.displayText!.text);
    }

    [Fact]
    public void A_views_standing_message_comes_back_after_a_passing_message_and_ends_with_the_views_own_timed_one()
    {
        var view = new GameObject("View").AddComponent<Text>();
        _player.Step();
        // The last argument makes the view the owner, which lets this message return after others
        // without an owner have passed over it.
        _box.ShowMessage("failed, press reload", view);
        Seconds(1);
        _box.ShowMessage("Checking new objkts ...");
        Seconds(1);
        // A time of 0 ends the message within the next two frames, and the owner's message takes
        // its place again.
        _box.ShowMessagePeriod("No new objkts", 0);
        _player.Step();
        _player.Step();
        Assert.True(_box.isOpen);
        Assert.Equal("failed, press reload", _box.displayText!.text);
        Assert.Same(view, _box.shownOwner);

        // The same owner's timed message takes the place of its standing one, so when it ends the
        // box closes for good.
        _box.ShowMessagePeriod("", 0, view); // the view's load ended well: nothing to come back to
        Seconds(1);
        Assert.False(_box.isOpen);
        Assert.Equal(0, _box.height);
        _box.ShowMessagePeriod("New minted Objkt found!", 1);
        Seconds(2);
        Assert.False(_box.isOpen);
        Assert.Equal("New minted Objkt found!", _box.displayText!.text);
    }

    // A background line that comes during a timed notice: until further notice, longer than the notice, shorter.
    [Theory]
    [InlineData(-1, "Checking new objkts ...")]
    [InlineData(5, "The check got no answer")]
    [InlineData(1, null)]
    public void A_background_line_never_replaces_a_timed_notice_and_shows_after_it_only_while_still_current(double statusSeconds, string? afterNotice)
    {
        var view = new GameObject("View").AddComponent<Text>();
        _player.Step();
        _box.ShowMessagePeriod("Not a Tezos address", 4, view);
        // 0.12 seconds are 7 frames, so the line arrives while the box is still opening for the
        // notice.
        Seconds(0.12);
        string status = afterNotice ?? "No new objkts";
        if (statusSeconds < 0) _box.ShowStatus(status);
        else _box.ShowStatusPeriod(status, (float)statusSeconds);
        // Now at 235 frames of the notice's 240, so it must still be showing, whatever the line
        // asked for.
        Seconds(3.8);
        Assert.Equal("Not a Tezos address", _box.displayText!.text);
        Assert.True(_box.isOpen);

        // Now at about 4.12 seconds, past the notice. The line of 1 second ran out at 1.12 and
        // never shows; the one of 5 seconds lasts until 5.12 and has one second left.
        Seconds(0.2);
        if (afterNotice == null)
        {
            Assert.False(_box.isOpen);
            Assert.Equal("Not a Tezos address", _box.displayText.text);
            return;
        }
        Assert.True(_box.isOpen);
        Assert.Equal(afterNotice, _box.displayText.text);
        Assert.Null(_box.shownOwner);
        // A timed line keeps only what was left of its own time.
        Seconds(statusSeconds < 0 ? 10 : statusSeconds - 4 + 0.1);
        Assert.Equal(statusSeconds < 0, _box.isOpen);
    }

    [Fact]
    public void A_background_line_without_a_notice_shows_at_once_over_a_views_standing_message()
    {
        var view = new GameObject("View").AddComponent<Text>();
        _player.Step();
        _box.ShowMessage("failed, press reload", view);
        // The standing message has no time limit, so unlike a timed notice it does not hold the
        // line back.
        _box.ShowStatus("Checking new objkts ...");
        Assert.Equal("Checking new objkts ...", _box.displayText!.text);
        _box.ShowStatusPeriod("No new objkts", 0);
        _player.Step();
        _player.Step();
        Assert.Equal("failed, press reload", _box.displayText.text);
    }

    [Fact]
    public void ShowMessage_while_open_only_changes_the_text()
    {
        _box.ShowMessagePeriod("loading", 2f);
        Seconds(0.5);
        Assert.Equal(60, _box.height);
        _box.ShowMessage("step two");
        _player.Step();
        Assert.Equal(60, _box.height); // no new opening from 0
        Assert.Equal("step two", _box.displayText!.text);
    }

    [Fact]
    public void A_message_during_closing_reopens_and_ends_open_at_60()
    {
        _box.ShowMessagePeriod("a", 1f);
        // The timer ended at 1 second, so the box has been closing for 0.2 seconds.
        Seconds(1.2); // closing, part way
        Assert.False(_box.isOpen);
        _box.ShowMessage("b");
        Assert.True(_box.isOpen);
        Seconds(1);
        // The closing that was under way must not go on, or the box would end at 0 with a message
        // in it.
        Assert.Equal(60, _box.height);
    }

    /// <summary>
    /// The curve is the square root of 1 - (1 - t)²: at t = 0.5 that is the root of 0.75, or 0.866,
    /// about 52 of the full height of 60. The last argument compares to 5 decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.8660254f)]
    public void The_ease_is_circular(float t, float expected) => Assert.Equal(expected, MessageCanvas.CircularEaseOut(t), 5);

    public void Dispose() => _player.Dispose();
}
