using HenLens.Config;
using HenLens.Engine;
using HenLens.Engine.Backends.Raylib;
using HenLens.Launch;
using HenLens.Model;
using HenLens.Net;
using HenLens.Sandbox;
using HenLens.Shell;
using HenLens.Testing;
using HenLens.Tests.Net;
using Xunit.Abstractions;

namespace HenLens.Tests.Screens;

/// <summary>
/// The real app in a real window against a sample world, writing named pictures to the folder HENLENS_SCREENSHOTS
/// names. The world is awaited first; <see cref="Start"/> opens the window on the test's own thread afterwards.
/// </summary>
internal sealed class WindowTour : IAsyncDisposable
{
    readonly ITestOutputHelper _output;
    readonly string _folder;
    readonly string _data;
    public SandboxHost Host { get; private set; } = null!;
    public Player Player { get; private set; } = null!;

    WindowTour(ITestOutputHelper output)
    {
        _output = output;
        _folder = Path.GetFullPath(Environment.GetEnvironmentVariable("HENLENS_SCREENSHOTS")!);
        Directory.CreateDirectory(_folder);
        _data = Path.Combine(Path.GetTempPath(), "henlens-tour-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The demo world, shared with the other tests that use it.</summary>
    public static Task<WindowTour> DemoWorldAsync(ITestOutputHelper output) =>
        StartAsync(output, _ => new SandboxOptions { World = "demo", Seed = 1, DataDir = SandboxFixture.WorldsDir });

    /// <summary>The tiny world, in the tour's own data folder.</summary>
    public static Task<WindowTour> TinyWorldAsync(ITestOutputHelper output) =>
        StartAsync(output, data => new SandboxOptions { World = "tiny", DataDir = Path.Combine(data, "sandbox") });

    static async Task<WindowTour> StartAsync(ITestOutputHelper output, Func<string, SandboxOptions> options)
    {
        var tour = new WindowTour(output);
        tour.Host = await SandboxHost.StartAsync(options(tour._data));
        AppSettings.Load(Array.Empty<string>(), AppLauncher.SandboxHosts(tour.Host.Urls));
        Application.persistentDataPath = tour._data;
        Application.UrlOpener = new RecordingUrlOpener();
        HenUserData.Downloader = new HenUserDataComposer();
        ViewTemplates.Clear();
        Log.WriteToStderr = false;
        return tour;
    }

    /// <summary>Opens the window and loads the scene; call it from the test method itself, after the awaits.</summary>
    public void Start(int width = 540, int height = 960, string scene = AppScenes.MainScene, int frames = 30)
    {
        Player = new Player(new RaylibBackend(width, height, AppLauncher.WindowTitle)) { background = AppScenes.Background };
        AppScenes.RegisterAll();
        SceneManager.LoadSceneNow(scene);
        Player.Run(frames);
    }

    /// <summary>Logs in from the welcome view and waits until the shell has the user.</summary>
    public void LogIn(string address)
    {
        var login = SceneManager.FindObjectOfType<UserLoginView>()!;
        login._addressInput!.text = address;
        login.TryLogin();
        Assert.True(Player.RunUntil(() => HicetnuncDataManager.Instance.isUserLogged, maxFrames: 3000, realTimeoutSeconds: 30));
    }

    /// <summary>Writes the next frame as "name.png" in the pictures folder.</summary>
    public void Shot(string name)
    {
        Player.RequestScreenshot(Path.Combine(_folder, name + ".png"));
        Player.Step();
        _output.WriteLine("wrote " + name);
    }

    // Not async on purpose: the player hands the test's thread its former context back, and an async method would
    // put the player's context back on return, where the test's own await would then wait forever.
    public ValueTask DisposeAsync()
    {
        Player?.Dispose();
        GifPlayer.StopAll();
        ViewTemplates.Clear();
        Application.UrlOpener = new XdgUrlOpener();
        HenUserData.Downloader = new UnavailableUserDataDownloader();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
        return Host?.DisposeAsync() ?? ValueTask.CompletedTask;
    }
}
