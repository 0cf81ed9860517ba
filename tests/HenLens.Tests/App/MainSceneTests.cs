/*
 * Drives the login of the main scene through a headless backend: clicks and typed text go in, and
 * the recorder's texts show what was drawn. StartApp and StopApp enclose one run of the app, and
 * both runs of the restart test share _dataDir, so the second finds what the first saved. The
 * downloader is static and replaced by a recording one, whose Calls tell whether a login went out
 * for data.
 */
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Tests.App;

/// <summary>The real main scene and login view, headless, driven like a user would.</summary>
public sealed class MainSceneTests : IDisposable
{
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "henlens-app-" + Guid.NewGuid().ToString("N"));
    readonly RecordingDownloader _downloader = new();
    HeadlessBackend _backend = null!;
    Player _player = null!;

    public MainSceneTests()
    {
        Directory.CreateDirectory(_dataDir);
        Log.WriteToStderr = false;
        HenUserData.Downloader = _downloader;
    }

    /// <summary>
    /// The data path is set before the scene loads, so that the settings land in the test's folder,
    /// and the scenes are registered before one is loaded by name. Clearing the log lets the
    /// restart test read lines of its second run only.
    /// </summary>
    void StartApp()
    {
        Application.persistentDataPath = _dataDir;
        Log.Clear();
        ViewTemplates.Clear();
        _backend = new HeadlessBackend();
        _player = new Player(_backend);
        AppScenes.RegisterAll();
        SceneManager.LoadSceneNow(AppScenes.MainScene);
        _player.Run(3);
    }

    void StopApp() => _player.Dispose();

    bool Shows(string text) => _backend.Recorder.Texts.Contains(text);

    /// <summary>
    /// The click comes first to give the field the focus for the typed text. Frames run after each
    /// step so that the scene can take in the input.
    /// </summary>
    void TypeAddressAndLogIn(string address)
    {
        var input = SceneManager.FindObjectOfType<InputField>()!;
        _backend.Click(input.gameObject);
        _backend.TypeText(address);
        _player.Run(4);
        _backend.Click(SceneManager.activeScene.rootObjects[0].Find("LoginButton")!);
        _player.Run(4);
    }

    [Fact]
    public void First_start_greets_and_asks_for_an_address_then_rejects_a_short_one_and_logs_in_a_full_one()
    {
        StartApp();
        Assert.True(Shows(UserLoginView.WelcomeMessage));
        Assert.NotNull(HicetnuncDataManager.Instance.lastCreatedView);
        Assert.Equal(HicetnuncDataManager.LoginViewName, HicetnuncDataManager.Instance.lastCreatedView!.name);
        Assert.True(File.Exists(Path.Combine(_dataDir, "settings", "userSettingsData.data")));

        // One character short of the 36 of a Tezos address; the empty Calls show that it is
        // refused before any download.
        TypeAddressAndLogIn(new string('a', 35));
        Assert.True(Shows(UserLoginView.InvalidAddressMessage));
        Assert.Empty(_downloader.Calls);

        var input = SceneManager.FindObjectOfType<InputField>()!;
        input.text = "";
        var address = TestAddresses.Tz1("b");
        TypeAddressAndLogIn(address);
        Assert.True(_player.RunUntil(() => HicetnuncDataManager.Instance.isUserLogged, maxFrames: 60));
        Assert.True(Shows(UserLoginView.LoggedInMessage));
        Assert.Equal(new[] { address }, _downloader.Calls);
        Assert.Contains($"\"currentUserAddress\":\"{address}\"", File.ReadAllText(Path.Combine(_dataDir, "settings", "userSettingsData.data")));
        StopApp();
    }

    [Fact]
    public void A_restart_after_login_logs_in_the_saved_address_from_the_cache_at_once()
    {
        var address = TestAddresses.Tz1("c");
        StartApp();
        TypeAddressAndLogIn(address);
        Assert.True(_player.RunUntil(() => HicetnuncDataManager.Instance.isUserLogged, maxFrames: 60));
        StopApp();
        // Forgets the download of the first login, which would otherwise fail the empty check
        // after the restart.
        _downloader.Calls.Clear();

        StartApp();
        // No RunUntil here: the login must be done within the three frames that StartApp runs.
        Assert.True(HicetnuncDataManager.Instance.isUserLogged);
        Assert.True(Shows(UserLoginView.LoggedInMessage));
        Assert.False(SceneManager.FindObjectOfType<InputField>() != null, "no address input after a restart");
        Assert.Empty(_downloader.Calls);
        Assert.True(Log.Contains("Login User data exist. Load user data from cache"));
        StopApp();
    }

    public void Dispose()
    {
        // A test that fails before StopApp leaves its player current, and it must not reach the
        // next test.
        if (Player.Current != null) Player.Current.Dispose();
        ViewTemplates.Clear();
        HenUserData.Downloader = new UnavailableUserDataDownloader();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }
}
