/*
 * Checks that the main scene stays truthful when settings cannot be written: the screen, the
 * settings in memory and the message must agree with what happened on disk. Two tests start the
 * app normally, keep a copy of the settings file, then replace the cacher's WriteFile with a
 * failing one before they act. The third blocks the settings folder before the app starts.
 */
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Tests.Screens;

/// <summary>The real main scene on a disk that refuses every write: the user is told, and what shows is what the disk holds.</summary>
public sealed class DiskFullScreenTests : IDisposable
{
    const string Address = "tz1aNCdRi26UhQrBx7CSAExtpxaxEr3DP893";
    const string Told = "Could not save the settings: no space left on the disk";
    readonly AppRun _app = new();

    /// <summary>
    /// The field initialiser has already run AppRun's reset by now, so this downloader is put in
    /// place after it.
    /// </summary>
    public DiskFullScreenTests() => HenUserData.Downloader = new RecordingDownloader();

    public void Dispose() => _app.Dispose();

    string Message => _app.Get<MessageCanvas>().displayText!.text;

    [Fact]
    public void A_settings_toggle_that_cannot_be_saved_flips_back_and_says_why()
    {
        _app.Start();
        AppRun.Shell.SwitchToView(MenuCatalog.SettingsViewName);
        _app.Player.Run(2);
        var view = _app.Get<SettingsView>();
        var onDisk = File.ReadAllText(_app.SettingsFile);
        // Swapped in only after the start, so the start's own writes succeed and onDisk is a real
        // file to compare with.
        HicetnuncCacher.Instance.WriteFile = DiskFault.Full;

        _app.Click(view.notificationToggle!.gameObject, 3);

        // Notifications were on before the click, so "on" here means that the toggle went back.
        Assert.True(view.notificationToggle.isOn);
        Assert.True(AppRun.Shell.settings.enableNewCreationNotifications);
        Assert.Equal(onDisk, File.ReadAllText(_app.SettingsFile));
        Assert.Equal(Told, Message);
        _app.Player.Run(10);
        // Checks the drawn text as well, ten frames on, so the message is really visible and not
        // merely assigned.
        Assert.True(_app.Shows(Told));
    }

    [Fact]
    public void Log_out_on_a_full_disk_ends_the_session_in_memory_and_says_the_file_was_not_written()
    {
        _app.Start();
        var login = AppRun.Shell.Login(Address);
        Assert.True(_app.Player.RunUntil(() => login.IsCompleted, maxFrames: 60));
        var onDisk = File.ReadAllText(_app.SettingsFile);
        Assert.Contains(Address, onDisk);
        HicetnuncCacher.Instance.WriteFile = DiskFault.Full;

        AppRun.Shell.Logout();
        _app.Player.Run(5);

        Assert.False(AppRun.Shell.isUserLogged);
        Assert.Equal("", AppRun.Shell.settings.currentUserAddress);
        Assert.Equal(HicetnuncDataManager.LoginViewName, AppRun.Shell.lastCreatedView!.name);
        // The file still names the address although memory does not, which is why the message
        // limits the logout to this run.
        Assert.Equal(onDisk, File.ReadAllText(_app.SettingsFile));
        Assert.Equal(Told + "; logged out for this run only", Message);
    }

    [Fact]
    public void A_settings_folder_that_cannot_be_made_is_told_after_the_greeting_and_the_app_runs_on_defaults()
    {
        // A plain file occupies the folder's name, so creating the folder fails.
        File.WriteAllText(Path.Combine(_app.DataDir, "settings"), "a file where the folder goes");

        _app.Start(frames: 5);

        Assert.Equal(HicetnuncDataManager.LoginViewName, AppRun.Shell.lastCreatedView!.name);
        Assert.Equal(100, AppRun.Shell.settings.objktsPerPage);
        // Only the prefix and the path are compared, because the wording between them comes from
        // the system.
        Assert.StartsWith("Could not save the settings: ", Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(_app.DataDir, "settings"), Message);
    }
}
