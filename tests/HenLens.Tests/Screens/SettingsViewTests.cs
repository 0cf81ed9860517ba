/*
 * Opens the settings view in the running app, works its controls by clicks and keys, and compares
 * the view with the settings file and the live settings. Page size and notification choices must
 * reach the file at once, while the endpoint choice must live only until the app stops. The later
 * tests cover the version text and the licences dialog, whose button lies below the visible part
 * and has to be scrolled to before it can be clicked. Each test starts the app itself, so it can
 * first prepare what the start should find.
 */
using HenLens.Engine.Ui;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;

namespace HenLens.Tests.Screens;

/// <summary>The settings view in the real main scene: what is written at once and what lasts one run.</summary>
[Collection("Engine")]
public sealed class SettingsViewTests : IDisposable
{
    readonly AppRun _app = new();

    /// <summary>
    /// Set before any test starts the app, so profile requests go to the recorder from the first
    /// frame.
    /// </summary>
    public SettingsViewTests() => HenUserData.Downloader = new RecordingDownloader();

    /// <summary>
    /// Returns the view that is there after the switch. Tests that leave the settings call this
    /// again instead of keeping the old reference.
    /// </summary>
    SettingsView Open()
    {
        AppRun.Shell.SwitchToView(MenuCatalog.SettingsViewName);
        _app.Player.Run(2);
        return _app.Get<SettingsView>();
    }

    /// <summary>
    /// Takes a zero-based index. The first click opens the list and gets its frames, and only then
    /// is the item looked up and clicked.
    /// </summary>
    void Pick(Dropdown dropdown, int index)
    {
        _app.Click(dropdown.gameObject, 3);
        _app.Click(dropdown.GetItem(index)!, 3);
    }

    [Theory]
    [InlineData(0, 50)]
    [InlineData(3, 400)]
    public void Choosing_a_page_size_writes_it_at_once(int index, int value)
    {
        _app.Start();
        var view = Open();
        Pick(view.objktsPerPageDropDown!, index);
        Assert.Contains($"\"objktsPerPage\":{value}", File.ReadAllText(_app.SettingsFile));
        Assert.Equal(value, AppRun.Shell.settings.objktsPerPage);
    }

    [Theory]
    [InlineData("enableNewCreationNotifications")]
    [InlineData("enableDesktopNotifications")]
    public void Turning_notifications_off_writes_false_at_once_and_the_view_shows_it_next_time(string setting)
    {
        // Picks the toggle that belongs to the setting name, from whichever view it is given, so
        // the same check works before and after reopening.
        Toggle Switch(SettingsView v) => setting == "enableDesktopNotifications" ? v.desktopNotificationToggle! : v.notificationToggle!;
        _app.Start();
        var view = Open();
        Assert.True(Switch(view).isOn);
        _app.Click(Switch(view).gameObject, 3);
        Assert.Contains($"\"{setting}\":false", File.ReadAllText(_app.SettingsFile));
        // Leaves the settings and opens them again, so the last check covers what a new opening
        // shows and not just the toggle that was clicked.
        AppRun.Shell.SwitchToView(HicetnuncDataManager.LoginViewName);
        _app.Player.Run(2);
        Assert.False(Switch(Open()).isOn);
    }

    [Fact]
    public void A_stored_page_size_outside_the_four_leaves_the_default_option()
    {
        _app.Start();
        // Changed in memory after the start and before the view opens, which is when the dropdown
        // has to find an option for it. No option is 77, so index 0 stays.
        AppRun.Shell.settings.objktsPerPage = 77;
        Assert.Equal(0, Open().objktsPerPageDropDown!.value);
    }

    [Fact]
    public void The_third_endpoint_holds_for_the_run_and_is_not_saved()
    {
        _app.Start();
        // The whole text is kept, so a change to any setting would show and not only one to the
        // endpoint.
        var before = File.ReadAllText(_app.SettingsFile);
        Pick(Open().apiEndpointDropdown!, 2);
        Assert.Equal(GraphQlApiEndpoint.Hdnet, GraphQlZorv.currentEndpoint);
        Assert.Equal(GraphQlZorv.HDNET_ENDPOINT, GraphQlZorv.API_ENDPOINT);
        Assert.Equal(before, File.ReadAllText(_app.SettingsFile));

        AppRun.Shell.SwitchToView(HicetnuncDataManager.LoginViewName);
        _app.Player.Run(2);
        // Within the same run the choice survives leaving the view.
        Assert.Equal(2, Open().apiEndpointDropdown!.value);

        _app.Stop();
        _app.Start(); // a restart: the endpoint choice starts over
        Assert.Equal(0, Open().apiEndpointDropdown!.value);
        Assert.Equal(GraphQlZorv.HICDEX_ENDPOINT, GraphQlZorv.API_ENDPOINT);
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Settings_tell_the_version_and_show_each_shipped_parts_licence()
    {
        _app.Start();
        var view = Open();
        ScrollToTheEnd();
        Assert.True(_app.Shows("HenLens " + HenLens.Config.AppVersion.Text));
        PressLicences();
        var dialog = view.licencesDialog!;
        // The dialog loads its text in a task, so its sections are read only once that has
        // finished.
        Assert.True(_app.Player.RunUntil(() => dialog.loading!.IsCompleted, maxFrames: 600, realTimeoutSeconds: 10));
        _app.Player.Run(3);
        // These titles include package versions, so the expected texts change along with an
        // upgrade.
        Assert.Contains(dialog.sections, s => s.Title == "Tmds.DBus.Protocol 0.95.2");
        Assert.Contains(dialog.sections, s => s.Title == "Raylib-cs 7.0.2" && s.Text.Contains("Ramon Santamaria", StringComparison.Ordinal));
        Assert.Contains(dialog.sections, s => s.Title.StartsWith("DejaVu fonts", StringComparison.Ordinal));
        // The second part of the list, in sight.
        var second = dialog.sections[1];
        _app.Click(_app.Find("Licence-" + second.Title), 3);
        Assert.Equal(1, dialog.shownSection);
        Assert.True(_app.Shows(second.Title));
        var firstLine = second.Text.Split('\n')[0];
        // A long line may be drawn in several pieces, so it is enough that a drawn text is the
        // start of the licence's first line. Empty texts are left out because every line starts
        // with one.
        Assert.Contains(_app.Backend.Recorder.Texts, t => t.Length > 0 && firstLine.StartsWith(t.TrimEnd(), StringComparison.Ordinal));
        _app.Click(_app.Find("BackButton"), 3);
        // The value -1 means that no section is open and the list is showing.
        Assert.Equal(-1, dialog.shownSection);
        _app.Click(_app.Find("CloseButton"), 3);
        Assert.Null(HenLens.Engine.SceneManager.FindObjectOfType<LicencesDialog>());
    }

    [Fact]
    public void Without_the_notices_file_the_dialog_says_so()
    {
        var empty = HenLens.Testing.TestHarness.NewFolder("henlens-no-assets-");
        _app.Start();
        var view = Open();
        // Changed only after the app and the view are up, so just the notices are missing. The
        // load must still complete, with a message and no sections.
        HenLens.Engine.Application.assetsPath = empty;
        PressLicences();
        Assert.True(_app.Player.RunUntil(() => view.licencesDialog!.loading!.IsCompleted, maxFrames: 600, realTimeoutSeconds: 10));
        _app.Player.Run(2);
        Assert.True(_app.Shows(LicencesDialog.MissingMessage));
        Assert.Empty(view.licencesDialog!.sections);
    }

    [Fact]
    public void Tab_reaches_the_licences_button_below_the_fold_the_view_scrolls_it_in_and_Enter_opens_them()
    {
        _app.Start();
        var view = Open();
        var scroll = _app.Find("SettingsScroll")!.GetComponent<ScrollRect>()!;
        var button = _app.Find("LicencesButton");
        // Makes sure there is something to prove: with the button in sight from the start, the
        // scrolling would go untested.
        Assert.False(scroll.viewport.screenRect.Overlaps(button.transform.screenRect), "the button starts out of sight");
        // Presses Tab once per frame until the button is selected. The 80 only bounds the loop,
        // and the check after it fails if the button was never reached.
        for (int i = 0; i < 80 && EventSystem.current!.selectedObject != button; i++)
        {
            _app.Backend.PressKey(HenLens.Engine.Key.Tab);
            _app.Player.Run(1);
        }
        Assert.Same(button, EventSystem.current!.selectedObject);
        var shown = scroll.viewport.screenRect;
        var at = button.transform.screenRect;
        // The full height of the button must lie inside the viewport, so a partly visible button
        // does not pass.
        Assert.True(at.y >= shown.y && at.yMax <= shown.yMax, $"the button at {at} is outside the view {shown}");
        _app.Backend.PressKey(HenLens.Engine.Key.Enter);
        _app.Player.Run(3);
        Assert.NotNull(view.licencesDialog);
    }

    // The about card is the last one: scrolled into sight first, as a user would.
    void ScrollToTheEnd()
    {
        // Zero is the bottom of the content, and the frames after it let the new position reach
        // the layout before anything is clicked.
        _app.Find("SettingsScroll")!.GetComponent<HenLens.Engine.Ui.ScrollRect>()!.verticalNormalizedPosition = 0;
        _app.Player.Run(2);
    }

    void PressLicences()
    {
        ScrollToTheEnd();
        _app.Click(_app.Find("LicencesButton"), 3);
    }
}
