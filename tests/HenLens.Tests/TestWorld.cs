using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Model;
using HenLens.Shell;
using HenLens.Testing;

namespace HenLens.Tests;

/// <summary>A fresh data folder, a headless player and, on request, the cache store and the shell wired as in the main scene.</summary>
internal sealed class TestWorld : IDisposable
{
    public readonly string DataDir;
    public readonly Player Player;
    public HicetnuncCacher Cacher { get; private set; } = null!;
    public HicetnuncDataManager? Shell { get; private set; }
    public GameObject ViewRoot { get; private set; } = null!;
    public readonly FakeProfileCard Card = new();
    public readonly RecordingDownloader Downloader = new();

    public TestWorld()
    {
        TestHarness.Reset();
        DataDir = TestHarness.NewFolder("henlens-tests-");
        Application.persistentDataPath = DataDir;
        ViewTemplates.Register(HicetnuncDataManager.LoginViewName, parent => new GameObject("LoginView", parent));
        HenUserData.Downloader = Downloader;
        Player = new Player(new HeadlessBackend());
    }

    public string Settings(string file) => Path.Combine(DataDir, "settings", file);

    public string ReadText(string path) => File.ReadAllText(path);

    /// <summary>The cache store only, awake.</summary>
    public HicetnuncCacher StartCacher()
    {
        var store = new GameObject("Cache");
        Cacher = store.AddComponent<HicetnuncCacher>();
        return Cacher;
    }

    /// <summary>Cache store, then the shell, wired while inactive and then woken; <paramref name="start"/> runs the first frame.</summary>
    public HicetnuncDataManager StartShell(bool start = true)
    {
        var main = new GameObject("Main");
        main.SetActive(false);
        Cacher = main.AddComponent<HicetnuncCacher>();
        ViewRoot = new GameObject("MainViewRoot", main);
        var shell = main.AddComponent<HicetnuncDataManager>();
        shell.mainViewRoot = ViewRoot;
        shell.profileCanvas = Card;
        shell.listFunctionLockSet = new GameObject("Locked", main);
        shell.listFunctionEnabledSet = new GameObject("Enabled", main);
        main.SetActive(true);
        Shell = shell;
        if (start) Player.Step();
        return shell;
    }

    /// <summary>Runs frames until the task ends, then returns its result or throws its failure.</summary>
    public void Await(Task task)
    {
        Assert.True(Player.RunUntil(() => task.IsCompleted, maxFrames: 600, realTimeoutSeconds: 10), "the operation did not end");
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        TestHarness.Reset();
        TestHarness.DeleteFolder(DataDir);
    }
}

internal sealed class FakeProfileCard : IUserProfileCard
{
    public readonly List<string> Calls = new();

    public Task SetUserData(HenUserData data)
    {
        Calls.Add("set " + data.address);
        return Task.CompletedTask;
    }

    public void Logout() => Calls.Add("logout");
}

internal sealed class RecordingDownloader : IUserDataDownloader
{
    public readonly List<string> Calls = new();
    public Func<string, HenUserData> Answer = a => new HenUserData { address = a };
    /// <summary>False: the answer comes as if a source had failed.</summary>
    public bool Complete = true;

    public async Task<ComposedProfile> DownloadUserData(string address)
    {
        Calls.Add(address);
        await Wait.NextFrame();
        return new ComposedProfile(Answer(address), Complete);
    }
}
