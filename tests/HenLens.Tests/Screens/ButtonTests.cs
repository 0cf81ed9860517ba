/*
 * Drives the common button components with a headless pointer and checks their colours, texts,
 * pictures and the actions they send. Each test builds its widget under _root, gives it a frame,
 * then moves or clicks the pointer and runs further frames before it asserts. The frame counts
 * matter: some colour changes show at once, while others fade or revert about a tenth of a second
 * later. _backend supplies the input and _player advances the frames, so input without a following
 * Step or Run is not yet visible in the widgets.
 */
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Controls;
using HenLens.Model;

namespace HenLens.Tests.Screens;

/// <summary>The common buttons under a real pointer, headless.</summary>
public sealed class ButtonTests : IDisposable
{
    /// <summary>
    /// The four red values differ, so a test can tell the states apart by the red channel alone.
    /// </summary>
    static readonly Color Normal = new(0.1f, 0.1f, 0.1f), Over = new(0.2f, 0.2f, 0.2f), On = new(0.8f, 0.1f, 0.1f), OnOver = new(0.9f, 0.3f, 0.3f);

    readonly HeadlessBackend _backend = new();
    readonly Player _player;
    readonly GameObject _root = new("Root");

    public ButtonTests()
    {
        Log.WriteToStderr = false;
        _player = new Player(_backend);
        _root.transform.Stretch();
    }

    /// <summary>
    /// Records the calls a ToggleButton makes on its event catcher. The button is given method
    /// names as strings, so these methods have to keep names that the nameof expressions in
    /// MakeToggle can reach.
    /// </summary>
    sealed class Catcher : Component
    {
        public readonly List<string> Calls = new();
        public void Followed() => Calls.Add("on");
        public void Unfollowed() => Calls.Add("off");
    }

    (ToggleButton button, Image img, Text text, Catcher catcher) MakeToggle()
    {
        var img = UiBuild.Panel(_root, "Toggle", Normal);
        img.transform.TopLeft(100, 100, 400, 200);
        var text = UiBuild.Text(img.gameObject, "Label", "");
        var catcher = _root.AddComponent<Catcher>();
        var b = img.gameObject.AddComponent<ToggleButton>();
        b.buttonImg = img;
        b.buttonText = text;
        b.normalColor = Normal;
        b.mouseOverColor = Over;
        b.followedColor = On;
        b.followedOverColor = OnOver;
        // The catcher is the object that holds the Catcher component, not the component itself.
        b.eventCatcher = _root;
        b.OnEvent = nameof(Catcher.Followed);
        b.OffEvent = nameof(Catcher.Unfollowed);
        b.OnText = "Following";
        b.OffText = "+ Follow";
        // Runs one frame so that the new components are in place before a test points at them.
        _player.Step();
        return (b, img, text, catcher);
    }

    void Hover(GameObject target)
    {
        // Leaves the pointer resting on the target, so later frames in the same test still count
        // as hovered.
        _backend.MovePointer(target.transform.screenRect.center);
        _player.Step();
    }

    [Fact]
    public void ToggleButton_clicked_while_hovered_fades_to_the_plain_state_colour_and_tells_the_catcher()
    {
        var (b, img, text, catcher) = MakeToggle();
        Hover(img.gameObject);
        // One frame is enough here: entering the button sets the hover colour without the fade
        // that follows a click.
        Assert.Equal(Over, img.color);
        _backend.Click(img.gameObject);
        // Twelve frames outlast the fade, which another test here finds complete after seven.
        _player.Run(12);
        Assert.True(b.toggleStatus);
        Assert.Equal(On, img.color); // not the hover colour, though the pointer is still there
        Assert.Equal("Following", text.text);
        Assert.Equal(new[] { "on" }, catcher.Calls);

        _backend.Click(img.gameObject);
        _player.Run(12);
        Assert.Equal(Normal, img.color);
        Assert.Equal("+ Follow", text.text);
        Assert.Equal(new[] { "on", "off" }, catcher.Calls);
    }

    [Theory]
    [InlineData(true, false, 0.8f)]  // on: followedColor
    [InlineData(true, true, 0.9f)]   // on and hovered: followedOverColor
    [InlineData(false, false, 0.1f)] // off: normalColor
    [InlineData(false, true, 0.2f)]  // off and hovered: mouseOverColor
    public void ToggleButton_SetupButtonState_takes_the_colour_of_state_and_hover_and_sends_nothing(bool state, bool hover, float red)
    {
        var (b, img, text, catcher) = MakeToggle();
        // Set directly, with no pointer involved. Unlike a click, SetupButtonState does honour the
        // hover flag, so on and hovered ends at 0.9 and not 0.8.
        b.isHover = hover;
        b.SetupButtonState(state);
        _player.Run(12);
        Assert.Equal(red, img.color.r, 4);
        Assert.Equal(state ? "Following" : "+ Follow", text.text);
        // Setting the state from code must not look like a user's click, or restoring a saved
        // state would trigger the follow action again.
        Assert.Empty(catcher.Calls);
    }

    [Fact]
    public void The_button_fade_lands_exactly_on_its_target_after_a_tenth_of_a_second()
    {
        var img = UiBuild.Panel(_root, "Plate", Normal);
        _player.Run(2);
        UiColorFade.Start(img, On);
        Assert.NotEqual(Normal, img.color); // the first step is taken at once
        _player.Run(3);
        // Brackets the duration: after three frames the fade is still under way, and after seven
        // it must equal the target exactly, with no rounding remainder.
        Assert.NotEqual(On, img.color);
        _player.Run(4);
        Assert.Equal(On, img.color);
    }

    [Theory]
    [InlineData(false, true, "on")]
    [InlineData(true, false, "off")]
    public void SwitchImageButton_flips_picture_colour_and_action(bool from, bool to, string action)
    {
        var img = UiBuild.Panel(_root, "Switch", Normal);
        img.transform.TopLeft(100, 100, 200, 200);
        var onPic = new Texture2D(1, 1);
        var offPic = new Texture2D(1, 1);
        var b = img.gameObject.AddComponent<SwitchImageButton>();
        b.buttonImg = img;
        b.OnImage = onPic;
        b.OffImage = offPic;
        b.onNormalColor = On;
        b.offNormalColor = Normal;
        b.onHoverColor = OnOver;
        b.offHoverColor = Over;
        var calls = new List<string>();
        b.toggleOnEvent.AddListener(() => calls.Add("on"));
        b.toggleOffEvent.AddListener(() => calls.Add("off"));
        // Puts the button in its starting state. The checks that follow come before any frame has
        // run, so picture and colour must change inside this call, and neither listener may fire.
        b.SetupButtonState(from);
        Assert.Empty(calls);
        Assert.Same(from ? onPic : offPic, img.sprite);
        Assert.Equal(from ? On : Normal, img.color); // at once, no fade
        _player.Step();

        _backend.Click(img.gameObject);
        _player.Run(12);
        Assert.Equal(to, b.toggleStatus);
        // Exactly one action is expected, named after the new state: a button that starts off and
        // is clicked reports "on".
        Assert.Equal(new[] { action }, calls);
        Assert.Same(to ? onPic : offPic, img.sprite);
        // The pointer is still over the button, yet the plain colour is expected and not
        // onHoverColor or offHoverColor.
        Assert.Equal(to ? On : Normal, img.color);
    }

    [Fact]
    public void TextButton_acts_at_once_and_restores_its_colour_a_tenth_later_even_when_hovered()
    {
        var text = UiBuild.Text(_root, "Link", "open", 40, Normal);
        // The label is itself the click target, so it has to take part in pointer hits.
        text.raycastTarget = true;
        text.transform.TopLeft(100, 100, 300, 80);
        var b = text.gameObject.AddComponent<TextButton>();
        b.targetText = text;
        b.normalColor = Normal;
        b.hoverColor = Over;
        b.buttonDownColor = On;
        int clicks = 0;
        b.onClickEvent.AddListener(() => clicks++);
        _player.Step();
        Hover(text.gameObject);
        Assert.Equal(Over, text.color);
        _backend.Click(text.gameObject);
        _player.Run(3);
        // The click has already been counted while the pressed colour still shows, so the action
        // does not wait for the colour to return.
        Assert.Equal(1, clicks);
        Assert.Equal(On, text.color);
        // Brings the total to ten frames after the click; the colour is then back to normal
        // although the pointer has not moved away.
        _player.Run(7);
        Assert.Equal(Normal, text.color);
    }

    /// <summary>
    /// Counts reload requests, so the test can see that one click leads to one call.
    /// </summary>
    sealed class Card : IImageReloadable
    {
        public int Reloads;
        public void ReloadImage() => Reloads++;
    }

    [Fact]
    public void ReloadButton_takes_hover_colours_and_asks_its_card_to_reload()
    {
        var img = UiBuild.Panel(_root, "Reload", Normal);
        img.transform.TopLeft(100, 100, 200, 100);
        var label = UiBuild.Text(img.gameObject, "Label", "reload", 30, Normal);
        var card = new Card();
        var b = img.gameObject.AddComponent<ReloadButton>();
        b.targetCanvas = card;
        b.buttonImg = img;
        b.buttonText = label;
        b.normalButtonColor = Normal;
        b.normalTextColor = Normal;
        b.hoverButtonColor = Over;
        b.hoverTextColor = On;
        _player.Step();
        Hover(img.gameObject);
        Assert.Equal(Over, img.color);
        Assert.Equal(On, label.color);
        _backend.Click(img.gameObject);
        _player.Run(3);
        Assert.Equal(1, card.Reloads);
        // Moves the pointer off the button, which must restore both the plate and the label.
        _backend.MovePointer(new System.Numerics.Vector2(5, 900));
        _player.Step();
        Assert.Equal(Normal, img.color);
        Assert.Equal(Normal, label.color);
    }

    [Fact]
    public void OpenUrlScript_opens_through_the_platform()
    {
        var opener = new RecordingUrlOpener();
        // The opener is static and shared with other tests, so the old one is put back in the
        // finally block even when the assertion fails.
        var old = Application.UrlOpener;
        Application.UrlOpener = opener;
        try
        {
            _root.AddComponent<OpenUrlScript>().OpenUrl("https://example.org/x");
            Assert.Equal(new[] { "https://example.org/x" }, opener.Opened);
        }
        finally { Application.UrlOpener = old; }
    }

    public void Dispose() => _player.Dispose();
}
