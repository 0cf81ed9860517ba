using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Backends.Raylib;
using HenLens.Sandbox;
using HenLens.Config;
using HenLens.Model;
using HenLens.Shell;

namespace HenLens.Launch;

/// <summary>Start-up of the program: options, data folder, backend, scenes, frame loop.</summary>
public static class AppLauncher
{
    public static int Run(string[] args)
    {
        var options = AppOptions.Parse(args, out int exitCode);
        if (options == null) return exitCode;

        // Scripted runs, the sample world and other data folders are each one of their own.
        var claim = options.RunsOnItsOwn ? new RunningInstance.Claim(null, false) : RunningInstance.Take(RunningInstance.BusAddress, args);
        if (claim.HandedOver) return 0;
        using var owner = claim.Owner;

        Application.productName = "HenLens";
        if (!string.IsNullOrEmpty(options.DataDir)) Application.persistentDataPath = options.DataDir;
        var problem = DataFolderCheck.Problem(Application.persistentDataPath);
        if (problem != null)
        {
            // No window opens on a folder the app cannot keep its settings in.
            Console.Error.WriteLine($"HenLens: cannot use the data folder {Application.persistentDataPath}: {problem}");
            return 1;
        }
        Log.Debug($"Data folder: {Application.persistentDataPath}");

        var sandbox = options.Sandbox ? StartSandbox(options.World) : null;
        var settings = AppSettings.Load(options.Arguments, sandbox == null ? null : SandboxHosts(sandbox.Urls), sandboxTokenContract: sandbox?.World.TokenContract);
        if (options.Indexer is { } dialect) settings.UseDialect(dialect);
        if (sandbox != null && settings.Dialect == IndexerDialect.Teztok) settings.UseHosts(SandboxHosts(sandbox.Urls, IndexerDialect.Teztok));
        if (sandbox != null) settings.UseFallbackGateways(new[] { sandbox.Urls.IpfsGateway2 });
        HenUserData.Downloader = new HenUserDataComposer();
        if (sandbox != null) SampleAccounts.Offered = OfferedAccounts(sandbox);
        StartWhereAsked.Address = options.Address;
        StartWhereAsked.View = options.View;
        StartWhereAsked.Objkt = options.Objkt;
        StartWhereAsked.Artist = options.Artist;
        try
        {
            RunPlayer(options, owner);
        }
        finally
        {
            sandbox?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    static void RunPlayer(AppOptions options, RunningInstance? owner)
    {
        using var backend = CreateBackend(options);
        using var player = new Player(backend) { background = AppScenes.Background };
        backend.Title = WindowTitle;
        AppScenes.RegisterAll();
        SceneManager.Register(MediaTestScene.Name, MediaTestScene.Build);
        SceneManager.LoadSceneNow(options.Scene);
        // Tests keep writing into the data folder; the program asks the user.
        ExportFolder.Chooser = new PickedExportFolder();
        owner?.Attach(SynchronizationContext.Current!, HandedOverStart.Open);

        int frames = options.Frames;
        if (options.Seconds > 0)
        {
            player.RunFor(options.Seconds);
            if (options.Screenshot != null) SaveLastFrame(player, options.Screenshot);
        }
        else if (frames > 0 && options.Screenshot != null)
        {
            player.Run(frames - 1);
            player.RequestScreenshot(Path.GetFullPath(options.Screenshot));
            player.Step();
        }
        else
        {
            player.Run(frames);
        }
        if (!backend.IsHeadless) WindowSizeMemory.Save((int)backend.WindowSize.X, (int)backend.WindowSize.Y);
    }

    static void SaveLastFrame(Player player, string path)
    {
        if (player.Backend.IsHeadless)
        {
            Log.Warning("--screenshot needs a window; the headless run has no pixels to save");
            return;
        }
        // A timed run does not know its last frame beforehand, so one more is stepped after the
        // time is up to take the picture.
        player.RequestScreenshot(Path.GetFullPath(path));
        player.Step();
    }

    public const string WindowTitle = "HenLens · hic et nunc collector";

    /// <summary>The sample world's people worth a look: those with a collection, creations or trades.</summary>
    public static IReadOnlyList<SampleAccount> OfferedAccounts(SandboxHost sandbox) =>
        sandbox.World.Accounts
            .Where(a => a.Key is "collector" or "bigArtist" or "smallArtist" or "whale" or "emptyAddress")
            .Select(a => new SampleAccount(a.Key, a.Address, a.Description))
            .ToList();

    static SandboxHost StartSandbox(string world)
    {
        Log.Debug($"Starting the sample world '{world}' on 127.0.0.1 (the first run generates it)");
        // Blocks until the host is up, because the settings are loaded with its URLs next.
        var host = SandboxHost.StartAsync(new SandboxOptions { World = world, LivingMarket = true, FollowingMarket = true }).GetAwaiter().GetResult();
        Log.Debug($"Sample world ready: indexer {host.Urls.Indexer}");
        return host;
    }

    /// <summary>The sandbox's URLs as service hosts (their fixed service paths are dropped by the settings).</summary>
    public static ServiceHosts SandboxHosts(SandboxUrls urls, IndexerDialect dialect = IndexerDialect.Hicdex) => new()
    {
        // The sandbox's TezTok has no mirrors: every marketplace host is the one endpoint.
        Indexer = dialect == IndexerDialect.Teztok ? urls.TezTok : urls.Indexer,
        IndexerMirror1 = dialect == IndexerDialect.Teztok ? urls.TezTok : urls.IndexerMirror1,
        IndexerMirror2 = dialect == IndexerDialect.Teztok ? urls.TezTok : urls.IndexerMirror2,
        Status = urls.Status,
        ProfileIndexer = urls.ProfileIndexer,
        AccountIndexer = urls.AccountIndexer,
        Avatar = urls.Avatar,
        IpfsGateway = urls.IpfsGateway,
        IpfsNodeApi = urls.IpfsNodeApi,
    };

    static IPlatformBackend CreateBackend(AppOptions options)
    {
        // The size in the options, 540 by 960 by default, is handed to Load; the with expression
        // makes a copy, so the caller's record is unchanged.
        if (!options.WindowSizeGiven)
        {
            var (w, h) = WindowSizeMemory.Load(options.WindowWidth, options.WindowHeight);
            options = options with { WindowWidth = w, WindowHeight = h };
        }
        // Raylib ends the process when it cannot open a display, so decide before touching it.
        // A timed run keeps the wall clock headless too, so the answers of the network arrive during it.
        if (options.Headless) return new HeadlessBackend(options.WindowWidth, options.WindowHeight) { RealTime = options.Seconds > 0 };
        if (!DisplayProbe.HasDisplay())
        {
            Log.Warning($"No display ({DisplayProbe.LastReason}); running headless");
            return new HeadlessBackend(options.WindowWidth, options.WindowHeight) { RealTime = options.Seconds > 0 };
        }
        return new RaylibBackend(options.WindowWidth, options.WindowHeight, WindowTitle);
    }
}
