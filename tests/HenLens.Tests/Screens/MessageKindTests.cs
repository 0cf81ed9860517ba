/*
 * Runs the headless app and compares what the message box holds with what the recording backend
 * drew. The first test follows a kind to its drawn colour and icon, the second checks that no two
 * kinds share either, and the third types a wrong and then a valid address into the login form.
 * The profile source is a static, so it is replaced before a test calls Start.
 */
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Screens;

/// <summary>The message box of the real main scene tells each kind of message by its colour and icon.</summary>
public sealed class MessageKindTests : IDisposable
{
    readonly AppRun _app = new();

    /// <summary>
    /// The field initialiser of _app has already run here, so this assignment replaces whatever
    /// creating the app left in the static.
    /// </summary>
    public MessageKindTests() => HenUserData.Downloader = new RecordingDownloader();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(MessageKind.Information, IconPainter.Information)]
    [InlineData(MessageKind.Success, IconPainter.Success)]
    [InlineData(MessageKind.Warning, IconPainter.Warning)]
    [InlineData(MessageKind.Error, IconPainter.Error)]
    public void Each_kind_draws_the_box_in_its_colour_with_its_icon(MessageKind kind, string icon)
    {
        _app.Start();
        var box = _app.Get<MessageCanvas>();
        box.ShowMessage("Something to say", kind);
        _app.Player.Run(30);
        Assert.Equal(kind, box.shownKind);
        var drawn = _app.Backend.Recorder.Items;
        // Colour alone identifies the box among the drawn rectangles, because the recorder keeps
        // draw items and not their owners.
        Assert.Contains(drawn, i => i.kind is DrawKind.Rect or DrawKind.RoundedRect && i.color == MessageLook.Background(kind));
        Assert.Contains(drawn, i => i.kind == DrawKind.Texture && i.texture == IconPainter.Get(icon));
        Assert.Contains("Something to say", _app.Backend.Recorder.Texts);
    }

    [Fact]
    public void The_four_kinds_look_apart()
    {
        var kinds = Enum.GetValues<MessageKind>();
        // The count comes from the enum, so a kind added later fails here if it reuses a colour or
        // icon.
        Assert.Equal(kinds.Length, kinds.Select(MessageLook.Background).Distinct().Count());
        Assert.Equal(kinds.Length, kinds.Select(MessageLook.Icon).Distinct().Count());
    }

    [Fact]
    public void A_wrong_address_is_told_under_its_field_and_a_login_that_works_is_a_success()
    {
        _app.Start();
        var box = _app.Get<MessageCanvas>();
        _app.Player.Run(250); // the welcome has had its time
        _app.TypeAddress("tz1short");
        _app.Backend.PressKey(HenLens.Engine.Key.Enter);
        _app.Player.Run(3);
        var under = _app.Find("LoginFailure").GetComponent<Text>()!;
        Assert.True(under.gameObject.activeInHierarchy);
        Assert.Equal(UserLoginView.InvalidAddressMessage, under.text);
        // The wrong address is told once, under the field; the box must not repeat it.
        Assert.NotEqual(UserLoginView.InvalidAddressMessage, box.displayText!.text);
        Assert.IsType<InputField>(HenLens.Engine.Ui.EventSystem.current!.focused);

        var input = _app.Get<InputField>();
        input.text = TestAddresses.Tz1("kinds");
        _app.Backend.PressKey(HenLens.Engine.Key.Enter);
        // Login finishes over several frames, so the test pumps the player until the shell reports
        // it.
        Assert.True(_app.Player.RunUntil(() => AppRun.Shell.isUserLogged, maxFrames: 120));
        _app.Player.Run(3);
        Assert.Equal(UserLoginView.LoggedInMessage, box.displayText.text);
        Assert.Equal(MessageKind.Success, box.shownKind);
        Assert.False(under.gameObject.activeInHierarchy);
    }
}
