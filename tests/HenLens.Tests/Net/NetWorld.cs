using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Config;
using HenLens.Model;
using HenLens.Net;
using HenLens.Testing;

namespace HenLens.Tests.Net;

/// <summary>A fresh data folder, a headless player, the cache store and the indexer client, with the service hosts given.</summary>
internal sealed class NetWorld : IDisposable
{
    public readonly string DataDir;
    public readonly Player Player;
    public readonly HicetnuncCacher Cacher;
    public readonly HicetnuncFetchAPI Api;

    public NetWorld(ServiceHosts hosts)
    {
        TestHarness.Reset();
        DataDir = TestHarness.NewFolder("henlens-net-");
        Application.persistentDataPath = DataDir;
        var settings = new AppSettings();
        settings.UseHosts(hosts);
        AppSettings.Current = settings;
        Player = new Player(new HeadlessBackend());
        var main = new GameObject("Main");
        Cacher = main.AddComponent<HicetnuncCacher>();
        Api = main.AddComponent<HicetnuncFetchAPI>();
        HenUserData.Downloader = new HenUserDataComposer();
        Log.Clear();
    }

    /// <summary>Every host at one base URL (a stub server).</summary>
    public static ServiceHosts AllAt(string baseUrl) => new()
    {
        Indexer = baseUrl, IndexerMirror1 = baseUrl, IndexerMirror2 = baseUrl, Status = baseUrl, ProfileIndexer = baseUrl,
        AccountIndexer = baseUrl, Avatar = baseUrl, IpfsGateway = baseUrl, IpfsNodeApi = baseUrl,
    };

    /// <summary>Runs frames until the task ends, then returns its result or throws its failure.</summary>
    public T Await<T>(Task<T> task, double seconds = 20)
    {
        Assert.True(Player.RunUntil(() => task.IsCompleted, maxFrames: 100000, realTimeoutSeconds: seconds), "the operation did not end");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, double seconds = 20)
    {
        Assert.True(Player.RunUntil(() => task.IsCompleted, maxFrames: 100000, realTimeoutSeconds: seconds), "the operation did not end");
        task.GetAwaiter().GetResult();
    }

    public List<string> LogTexts() => Log.Lines.Select(l => l.text).ToList();

    public void Dispose()
    {
        TestHarness.Reset();
        TestHarness.DeleteFolder(DataDir);
    }
}
