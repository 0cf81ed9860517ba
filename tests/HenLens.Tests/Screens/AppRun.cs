using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Config;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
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
