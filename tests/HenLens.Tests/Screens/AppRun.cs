using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Config;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Testing;

namespace HenLens.Tests.Screens;

/// <summary>The real app, headless, with a fresh data folder; started on the main scene (or the splash) and driven like a user.</summary>
internal sealed class AppRun : IDisposable
{
    public readonly string DataDir;
    public readonly RecordingUrlOpener Urls = new();
    public HeadlessBackend Backend { get; private set; } = null!;
    public Player Player { get; private set; } = null!;

    public AppRun()
    {
        TestHarness.Reset();
        DataDir = TestHarness.NewFolder("henlens-screens-");
        Application.UrlOpener = Urls;
        UseHosts(Nowhere());
    }

    /// <summary>The sample world on 127.0.0.1 once <see cref="UseSandboxAsync"/> has started it.</summary>
    public SandboxHost Host { get; private set; } = null!;

    /// <summary>
    /// Starts the tiny sample world and points the app at it. Awaited in InitializeAsync; the app itself is started
    /// later on the test's own thread, since the awaits here resume on another one.
    /// </summary>
    public async Task UseSandboxAsync()
    {
        Host = await SandboxHost.StartAsync(new SandboxOptions { World = "tiny", DataDir = Path.Combine(DataDir, "sandbox") });
        UseHosts(AppLauncher.SandboxHosts(Host.Urls));
        HenUserData.Downloader = new HenUserDataComposer();
    }

    public async Task StopSandboxAsync()
    {
        if (Host != null) await Host.DisposeAsync();
    }

    /// <summary>Starts the app on the calling thread and logs in with the address as a user types it.</summary>
    public void LogIn(string address, int startFrames = 3)
    {
        Start(frames: startFrames);
        TypeAddress(address);
        Click(Find("LoginButton"), 6);
        Assert.True(Player.RunUntil(() => Shell.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 20));
        Player.Run(3);
    }

    public static ServiceHosts Nowhere() => TestHarness.Nowhere();

    public static void UseHosts(ServiceHosts hosts) => AppSettings.Load(Array.Empty<string>(), hosts);

    /// <summary>Starts the app, or starts it again after <see cref="Stop"/>: the data folder, settings and URL opener stay.</summary>
    public void Start(string scene = AppScenes.MainScene, int frames = 3)
    {
        Application.persistentDataPath = DataDir;
        Log.Clear();
        ViewTemplates.Clear();
        GraphQlZorv.ResetEndpoint();
        Backend = new HeadlessBackend();
        Player = new Player(Backend);
        AppScenes.RegisterAll();
        SceneManager.LoadSceneNow(scene);
        Player.Run(frames);
    }

    public void Stop()
    {
        GifPlayer.StopAll();
        Player.Dispose();
    }

    public static HicetnuncDataManager Shell => HicetnuncDataManager.Instance;

    /// <summary>The message box of the scene.</summary>
    public static MessageCanvas Box => SceneManager.FindObjectOfType<MessageCanvas>() ?? throw new InvalidOperationException("no message box");

    /// <summary>A mark in the box's record of what it showed: <see cref="MessagesShown"/> from here on.</summary>
    public static int MessageMark => Box.shownCount;

    /// <summary>The words of each message the box showed after <paramref name="mark"/>, in order: what the user was told.</summary>
    public static List<string> MessagesShown(int mark = 0) => Box.ShownSince(mark).Select(m => m.text).ToList();

    public bool Shows(string text) => Backend.Recorder.Texts.Contains(text);

    public GameObject Find(string name) =>
        SceneManager.activeScene.rootObjects.Select(r => r.Find(name)).FirstOrDefault(o => o != null)
        ?? throw new InvalidOperationException($"no object '{name}'");

    public T Get<T>() where T : class => SceneManager.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    public void Click(GameObject target, int frames = 2)
    {
        Backend.Click(target);
        Player.Run(frames);
    }

    public void TypeAddress(string address)
    {
        var input = Get<InputField>();
        Click(input.gameObject);
        Backend.TypeText(address);
        Player.Run(2);
    }

    public string SettingsFile => Path.Combine(DataDir, "settings", "userSettingsData.data");

    public void Dispose()
    {
        TestHarness.Reset();
        TestHarness.DeleteFolder(DataDir);
    }
}
