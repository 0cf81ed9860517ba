/*
 * Drives the in-app folder picker with taps and typed keys, and checks that the desktop portal's
 * picker gives way to it. The constructor starts the app and builds a small folder tree under
 * _top; Open shows a dialog, Tap presses one of its controls by name, and the dialog's answers
 * land in _answers. Taps and key presses take effect as frames run, so tests step the player
 * before checking. One test changes a process-wide environment variable, which the serial
 * collection allows for. The last test checks UserPlaces alone, without a dialog.
 */
using HenLens.Testing;
using HenLens.Controls;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Tests.Screens;

namespace HenLens.Tests.Controls;

/// <summary>The app's own folder picker driven by taps, and the desktop portal's picker giving way to it.</summary>
[Collection(Serial.ProcessEnvironment)]
public sealed class FolderPickerTests : IDisposable
{
    readonly AppRun _app = new();
    readonly string _top;
    /// <summary>
    /// Keeps the whole run of answers, not just the last, so a dialog that answers twice is caught.
    /// </summary>
    readonly List<(bool canceled, string path)> _answers = new();

    public FolderPickerTests()
    {
        _app.Start();
        _top = Path.Combine(_app.DataDir, "picker");
        Directory.CreateDirectory(Path.Combine(_top, "beta", "inner"));
        Directory.CreateDirectory(Path.Combine(_top, "Alpha"));
        // Neither this folder nor the plain file below may turn up in the listing, which is
        // expected to be just Alpha and beta.
        Directory.CreateDirectory(Path.Combine(_top, ".hidden"));
        File.WriteAllText(Path.Combine(_top, "a file.txt"), "not a folder");
    }

    public void Dispose() => _app.Dispose();

    FolderPickerDialog Open(string start) =>
        FolderPickerDialog.Open(AppRun.Shell.mainViewRoot!, "Pick", start, "Export", (c, p) => _answers.Add((c, p)));

    /// <summary>
    /// Runs frames before looking the control up, so that the rows of a folder just entered are
    /// there to find. A row is named Folder- plus the folder's name.
    /// </summary>
    void Tap(FolderPickerDialog dialog, string name)
    {
        _app.Player.Run(2);
        _app.Click(dialog.gameObject.Find(name)!, 6);
    }

    [Fact]
    public void Taps_go_into_folders_up_and_make_a_new_one_and_choose_answers_once_with_the_folder_shown()
    {
        var dialog = Open(_top);
        Assert.Equal(["Alpha", "beta"], dialog.folders);
        Assert.Equal(_top, dialog.pathText!.text);

        Tap(dialog, "Folder-beta");
        Assert.Equal(Path.Combine(_top, "beta"), dialog.currentFolder);
        Assert.Equal(["inner"], dialog.folders);
        Tap(dialog, "UpButton");
        Assert.Equal(_top, dialog.currentFolder);

        // Joined to the current folder, these would mean the folder itself, its parent and a
        // nested path; a new folder needs a single plain name.
        foreach (var bad in new[] { "", "..", "a/b" })
        {
            dialog.newFolderInput!.text = bad;
            Tap(dialog, "NewFolderButton");
            Assert.Equal(FolderPickerDialog.BadNameMessage, dialog.noteText!.text);
            Assert.Equal(_top, dialog.currentFolder);
        }
        dialog.newFolderInput!.text = "gamma";
        Tap(dialog, "NewFolderButton");
        Assert.True(Directory.Exists(Path.Combine(_top, "gamma")));
        Assert.Equal(Path.Combine(_top, "gamma"), dialog.currentFolder);

        Tap(dialog, "ChooseButton");
        Assert.Equal([(false, Path.Combine(_top, "gamma"))], _answers);
        _app.Player.Run(2);
        Assert.False(dialog.IsAlive);
        // A dialog that closes unanswered reports a cancel, as the next test shows; one that has
        // already answered must not add that when it goes.
        Assert.Single(_answers);
    }

    [Fact]
    public void Cancel_and_a_dialog_closed_with_its_page_answer_canceled()
    {
        var dialog = Open(Path.Combine(_top, "no such folder"));
        // A start folder that does not exist is no error: the dialog opens somewhere else.
        Assert.NotEqual(Path.Combine(_top, "no such folder"), dialog.currentFolder);
        Tap(dialog, "CancelButton");
        var second = Open(_top);
        _app.Player.Run(2);
        // Destroys the dialog without touching its buttons, as when its page goes; the caller
        // still gets one canceled answer with an empty path.
        HenLens.Engine.Object.Destroy(second.gameObject);
        _app.Player.Run(2);
        Assert.Equal([(true, ""), (true, "")], _answers);
    }

    [Fact]
    public void Without_a_desktop_portal_on_the_bus_the_apps_own_picker_opens()
    {
        var before = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        // No socket exists at this path, so reaching the bus fails. The variable belongs to the
        // whole process and is put back in finally.
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", "unix:path=" + Path.Combine(_app.DataDir, "no-bus"));
        try
        {
            var picker = FolderPickers.Choose(AppRun.Shell.mainViewRoot);
            // The choice does not depend on the bus answering: the portal picker is returned, and
            // only its Pick falls back to the app's dialog, which answers through the same
            // callback.
            Assert.IsType<PortalFolderPicker>(picker);
            picker.Pick("Pick", _top, "Export", (c, p) => _answers.Add((c, p)));
            Assert.True(_app.Player.RunUntil(() => SceneManager.FindObjectOfType<FolderPickerDialog>() != null, maxFrames: 2000, realTimeoutSeconds: 10));
            Assert.Contains(Log.Lines, l => l.text.StartsWith("Desktop folder dialog unavailable", StringComparison.Ordinal));
            var dialog = _app.Get<FolderPickerDialog>();
            Assert.Equal(_top, dialog.currentFolder);
            Tap(dialog, "ChooseButton");
            Assert.Equal([(false, _top)], _answers);

            FolderPickers.useDesktopPortal = false;
            Assert.IsType<InAppFolderPicker>(FolderPickers.Choose(AppRun.Shell.mainViewRoot));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", before);
        }
    }

    [Fact]
    public async Task A_csv_export_asks_the_picker_for_its_folder_and_a_cancel_gives_no_folder()
    {
        FolderPickers.useDesktopPortal = false;
        var chooser = new HenLens.Launch.PickedExportFolder { startFolder = _top };
        // Not awaited yet: the task ends only after the taps below, which this same thread has to
        // make.
        var chosen = chooser.ChooseFolder(CancellationToken.None);
        _app.Player.Run(2);
        var dialog = SceneManager.FindObjectOfType<FolderPickerDialog>()!;
        Tap(dialog, "Folder-Alpha");
        Tap(dialog, "ChooseButton");
        Assert.True(_app.Player.RunUntil(() => chosen.IsCompleted, maxFrames: 60));
        // Already done: the await does not leave the test's thread.
        Assert.Equal(Path.Combine(_top, "Alpha"), await chosen);

        var canceled = chooser.ChooseFolder(CancellationToken.None);
        _app.Player.Run(2);
        Tap(SceneManager.FindObjectOfType<FolderPickerDialog>()!, "CancelButton");
        Assert.True(_app.Player.RunUntil(() => canceled.IsCompleted, maxFrames: 60));
        // A cancel, which the dialog itself reports with an empty path, comes out of the chooser
        // as null.
        Assert.Null(await canceled);
    }

    [Fact]
    public void A_typed_path_and_Enter_go_there_a_missing_one_is_told_and_the_next_pick_opens_in_the_folder_chosen_last()
    {
        var dialog = Open(_top);
        _app.Player.Run(2);
        _app.Click(dialog.pathInput!.gameObject, 2);
        // Selects the old path so that the typed one replaces it.
        dialog.pathInput.SelectAll();
        _app.Backend.TypeText(Path.Combine(_top, "beta"));
        _app.Backend.PressKey(Key.Enter);
        _app.Player.Run(3);
        Assert.Equal(Path.Combine(_top, "beta"), dialog.currentFolder);
        Assert.Equal(["inner"], dialog.folders);
        // Enter only moves to the folder; the answer waits for ChooseButton.
        Assert.Empty(_answers);

        dialog.pathInput.SelectAll();
        _app.Backend.TypeText(Path.Combine(_top, "nowhere"));
        _app.Backend.PressKey(Key.Enter);
        _app.Player.Run(3);
        Assert.Equal(FolderPickerDialog.NoSuchFolderMessage, dialog.noteText!.text);
        Assert.Equal(Path.Combine(_top, "beta"), dialog.currentFolder);

        Tap(dialog, "ChooseButton");
        Assert.Equal([(false, Path.Combine(_top, "beta"))], _answers);
        _app.Player.Run(2);
        var next = Open(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // The home folder was asked for, yet the dialog opens in beta, the folder chosen last.
        Assert.Equal(Path.Combine(_top, "beta"), next.currentFolder);
        next.Cancel();
    }

    [Fact]
    public void The_usual_places_come_from_the_user_dirs_file_else_their_default_names_and_only_those_that_exist()
    {
        var home = Path.Combine(_top, "home");
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(Path.Combine(home, "Schreibtisch"));
        // Has no line in the file below, so it must be found under its default name.
        Directory.CreateDirectory(Path.Combine(home, "Downloads"));
        Directory.CreateDirectory(Path.Combine(home, "Bilder"));
        // $HOME stands for the home folder passed to Find, so the first entry gives
        // home/Schreibtisch. The documents line comes out as the home folder itself and yields no
        // place of its own; the garbage line is passed over.
        File.WriteAllLines(Path.Combine(config, "user-dirs.dirs"), new[]
        {
            "# written by xdg-user-dirs-update",
            "XDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"",
            "XDG_PICTURES_DIR=\"$HOME/Bilder\"",
            "XDG_DOCUMENTS_DIR=\"$HOME/\"",
            "garbage line",
        });
        var places = UserPlaces.Find(home, config);
        Assert.Equal(
            new[] { ("Home", home), ("Desktop", Path.Combine(home, "Schreibtisch")), ("Pictures", Path.Combine(home, "Bilder")), ("Downloads", Path.Combine(home, "Downloads")) },
            places.Select(p => (p.name, p.path)));
    }
}
