/*
 * Presses Q, or calls Save directly, on a ScreenshotSaver in a small headless scene and checks the
 * log, the folder and the message box. The constructor builds the saver, its message box and an
 * input field in a fresh TestWorld, and the tests then send keys through the backend and step the
 * player. Since no pixels can be saved here, the failure line is the proof that a capture was
 * asked for and with which path.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Launch;

namespace HenLens.Tests.Screens;

/// <summary>The Q key, headless: the headless backend cannot save pixels, so the capture shows as its failure line and message.</summary>
public sealed class ScreenshotSaverTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly HeadlessBackend _backend;
    readonly GameObject _root = new("Root");
    readonly ScreenshotSaver _saver;
    readonly InputField _field;
    readonly HenLens.Shell.MessageCanvas _box;

    public ScreenshotSaverTests()
    {
        _backend = (HeadlessBackend)_world.Player.Backend;
        _root.transform.Stretch();
        _saver = new GameObject("Services").AddComponent<ScreenshotSaver>();
        _box = HenLens.Shell.MessageBoxTemplate.Build(_root, 0);
        _saver.messageBox = _box;
        _field = UiBuild.InputField(_root, "Address");
        _field.transform.TopLeft(20, 100, 500, 80);
        // One step before any test acts, so the new objects have been through a frame when keys
        // and clicks arrive.
        _world.Player.Step();
    }

    string ScreenshotFolder => Path.Combine(_world.DataDir, "screenshots");

    /// <summary>
    /// Group 1 is the whole path and group 2 only the time stamp. The folder is escaped because a
    /// path may hold characters with a meaning in a pattern.
    /// </summary>
    Regex SaveLine => new("^save file to: (" + Regex.Escape(ScreenshotFolder + "/") + @"screenshot-(\d{4}-\d{2}-\d{2}-\d{6})\.png)$");

    [Theory]
    [InlineData("en-US")]
    [InlineData("th-TH")] // Buddhist calendar: the name still carries the Gregorian year
    [InlineData("fa-IR")]
    public void Q_logs_the_path_in_the_data_folder_and_asks_for_a_capture_named_by_local_time(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion fails.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var before = DateTime.Now;
            _backend.PressKey(Key.Q);
            _world.Player.Step();
            var after = DateTime.Now;

            var line = Assert.Single(Log.Lines, l => l.text.StartsWith("save file to: ", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Debug, line.level);
            var m = SaveLine.Match(line.text);
            Assert.True(m.Success, line.text);
            var stamp = DateTime.ParseExact(m.Groups[2].Value, "yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
            // The stamp has whole seconds, so the lower bound is cut to its second. With before at
            // 12:00:05.7, a stamp of 12:00:05 would otherwise count as too early.
            Assert.InRange(stamp, before.AddTicks(-(before.Ticks % TimeSpan.TicksPerSecond)), after);
            Assert.True(Directory.Exists(ScreenshotFolder));
            Assert.True(Log.Contains("Screenshot failed: " + m.Groups[1].Value + ":", LogLevel.Error));
            // Whatever the working folder is, nothing goes there.
            Assert.False(Directory.Exists(Path.Combine(Directory.GetCurrentDirectory(), "Screenshots")));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void A_capture_that_fails_says_so_in_the_message_box()
    {
        var path = _saver.Save();
        _world.Player.Run(3);

        Assert.StartsWith(ScreenshotFolder + "/screenshot-", path);
        Assert.Equal(ScreenshotSaver.FailedMessage + "The headless backend has no pixels to save", _box.displayText!.text);
        Assert.True(_box.isOpen);
    }

    [Fact]
    public void Q_typed_into_a_focused_field_takes_no_screenshot()
    {
        // The field has to hold the focus before the key is sent, or this would repeat the plain Q
        // case.
        _backend.Click(_field.gameObject);
        _world.Player.Run(3);
        Assert.True(_field.isFocused);
        _backend.PressKey(Key.Q);
        // Key and text are separate inputs in the backend, so both are sent to imitate one real
        // keystroke.
        _backend.TypeText("q");
        _world.Player.Run(3);

        Assert.Equal("q", _field.text);
        Assert.False(Log.Contains("save file to: "));
        Assert.False(Log.Contains("Screenshot failed"));
        Assert.False(Directory.Exists(ScreenshotFolder));
    }

    public void Dispose() => _world.Dispose();
}
