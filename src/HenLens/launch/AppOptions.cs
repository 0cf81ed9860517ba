using System.CommandLine;
using HenLens.Config;
using HenLens.Model;

namespace HenLens.Launch;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int Frames { get; init; } = -1;
    /// <summary>Seconds of real time to run before quitting; 0: no limit.</summary>
    public double Seconds { get; init; }
    public string? Screenshot { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>True when the size came from the command line; otherwise the remembered size is used.</summary>
    public bool WindowSizeGiven { get; init; }
    public bool Sandbox { get; init; }
    public string World { get; init; } = "demo";
    /// <summary>The scene to start in: the app, or a test scene of the engine's media.</summary>
    public string Scene { get; init; } = AppScenes.StartScene;
    /// <summary>An address to log in at start, as if typed.</summary>
    public string? Address { get; init; }
    /// <summary>A main view to open once logged in (collection, creations, tracked, alarms, cached, trades, sales, search-objkt, search-artist, followed, recent).</summary>
    public string? View { get; init; }
    /// <summary>An objkt whose page opens once logged in (and the view, if asked, is open).</summary>
    public long? Objkt { get; init; }
    /// <summary>The marketplace indexer's dialect asked on the command line; null: the settings' own.</summary>
    public IndexerDialect? Indexer { get; init; }
    /// <summary>An artist whose page opens once logged in (from a henlens://artist/ADDRESS link).</summary>
    public string? Artist { get; init; }
    /// <summary>
    /// True when this start is one of its own, never handed to a running window nor taking others' starts: a scripted run
    /// (headless, a number of frames or seconds, a screenshot), the sample world, another data folder, the media test scene.
    /// </summary>
    public bool RunsOnItsOwn => Headless || Frames > 0 || Seconds > 0 || Screenshot != null || Sandbox || DataDir != null || Scene != AppScenes.StartScene;
    /// <summary>Every argument, for the settings' own --HenLens:key=value overrides.</summary>
    public string[] Arguments { get; init; } = Array.Empty<string>();

    static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "Folder for the cache and settings (default: $XDG_DATA_HOME/henlens, else ~/.local/share/henlens)",
    };

    static readonly Option<bool> HeadlessOption = new("--headless")
    {
        Description = "Run without a window (also chosen when there is no display)",
    };

    static readonly Option<int> FramesOption = new("--frames")
    {
        Description = "Run this many frames, then quit (for smoke runs)",
        DefaultValueFactory = _ => -1,
    };

    static readonly Option<double> SecondsOption = new("--seconds")
    {
        Description = "Run this many seconds of real time, then quit (headless too: frames at 60 a second, so the network's answers arrive)",
    };

    static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "Write a PNG of the last frame to this path before quitting (with --frames or --seconds, in a window)",
    };

    static readonly Option<bool> SandboxOption = new("--sandbox")
    {
        Description = "Start the built-in sample world on 127.0.0.1 and point every service at it",
    };

    static readonly Option<string> WorldOption = new("--world")
    {
        Description = "Sample world for --sandbox: demo or large",
        DefaultValueFactory = _ => "demo",
    };

    static readonly Option<string?> IndexerOption = new("--indexer")
    {
        Description = "The marketplace indexer's dialect: teztok or hicdex (default: the setting HenLens:Indexer:Dialect, else hicdex)",
    };

    static readonly Option<string> SceneOption = new("--scene")
    {
        Description = "Start in this scene: app (default) or media-test (a web view, a video and a 3D model side by side)",
        DefaultValueFactory = _ => "app",
    };

    static readonly Option<string?> AddressOption = new("--address")
    {
        Description = "Log this Tezos address in at start, as if typed",
    };

    static readonly Option<string?> ViewOption = new("--view")
    {
        Description = "Open this main view once logged in: " + string.Join(", ", StartWhereAsked.Views.Keys),
    };

    static readonly Option<long?> ObjktOption = new("--objkt")
    {
        Description = "Open this objkt's page once logged in (after --view, if given)",
    };

    static readonly Option<bool> VersionOption = new("--version")
    {
        Description = "Print the version and quit",
    };

    static readonly Argument<string?> LinkArgument = new("link")
    {
        Description = "A henlens://objkt/ID or henlens://artist/ADDRESS link to open once logged in",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>The parsed options, or null when the program should exit with <paramref name="exitCode"/> (help, errors).</summary>
    public static AppOptions? Parse(string[] args, out int exitCode)
    {
        var root = new RootCommand("HenLens: browse the hic et nunc marketplace for a Tezos address.");
        root.Options.Add(DataDirOption);
        root.Options.Add(HeadlessOption);
        root.Options.Add(FramesOption);
        root.Options.Add(SecondsOption);
        root.Options.Add(ScreenshotOption);
        root.Options.Add(SandboxOption);
        root.Options.Add(WorldOption);
        root.Options.Add(SceneOption);
        root.Options.Add(IndexerOption);
        root.Options.Add(AddressOption);
        root.Options.Add(ViewOption);
        root.Options.Add(ObjktOption);
        // Our own --version: the built-in one prints the entry assembly's, which is the test host's under tests.
        foreach (var builtIn in root.Options.OfType<System.CommandLine.VersionOption>().ToList()) root.Options.Remove(builtIn);
        root.Options.Add(VersionOption);
        root.Arguments.Add(LinkArgument);
        // Settings of the build may be overridden as --HenLens:Section:Key=value; anything else unknown is an error.
        root.TreatUnmatchedTokensAsErrors = false;

        AppOptions? parsed = null;
        root.SetAction(result =>
        {
            if (result.GetValue(VersionOption))
            {
                Console.WriteLine("HenLens " + HenLens.Config.AppVersion.Text);
                return 0;
            }
            var unknown = result.UnmatchedTokens.Where(t => !t.StartsWith("--HenLens:", StringComparison.OrdinalIgnoreCase)).ToList();
            if (unknown.Count > 0)
            {
                Console.Error.WriteLine($"Unrecognized argument '{unknown[0]}'. See --help.");
                return 1;
            }
            string scene = result.GetValue(SceneOption) ?? "app";
            if (scene is not ("app" or MediaTestScene.Name))
            {
                Console.Error.WriteLine($"Unknown scene '{scene}': app or {MediaTestScene.Name}. See --help.");
                return 1;
            }
            var view = result.GetValue(ViewOption);
            if (view != null && !StartWhereAsked.Views.ContainsKey(view))
            {
                Console.Error.WriteLine($"Unknown view '{view}'; one of: {string.Join(", ", StartWhereAsked.Views.Keys)}.");
                return 1;
            }
            double seconds = result.GetValue(SecondsOption);
            if (seconds < 0 || double.IsNaN(seconds) || double.IsInfinity(seconds))
            {
                Console.Error.WriteLine("--seconds takes a number of seconds of 0 or more. See --help.");
                return 1;
            }
            if (seconds > 0 && result.GetValue(FramesOption) > 0)
            {
                Console.Error.WriteLine("--frames and --seconds both end the run: give one of them. See --help.");
                return 1;
            }
            var indexerName = result.GetValue(IndexerOption);
            var indexer = indexerName == null ? null : IndexerSettings.Parse(indexerName);
            if (indexerName != null && indexer == null)
            {
                Console.Error.WriteLine($"Unknown indexer '{indexerName}': {IndexerSettings.TeztokName} or {IndexerSettings.HicdexName}. See --help.");
                return 1;
            }
            AppLink? link = null;
            var linkText = result.GetValue(LinkArgument);
            if (linkText != null)
            {
                // A link comes from outside (a browser, a chat): a bad one is told and the app starts without it.
                link = AppLink.Parse(linkText, out var problem);
                if (link == null) Console.Error.WriteLine($"HenLens: cannot open '{linkText}': {problem}; starting without it.");
            }
            parsed = new AppOptions
            {
                Indexer = indexer,
                Scene = scene == "app" ? AppScenes.StartScene : MediaTestScene.Name,
                Address = result.GetValue(AddressOption),
                View = view,
                Objkt = link?.Objkt ?? result.GetValue(ObjktOption),
                Artist = link?.Artist,
                DataDir = result.GetValue(DataDirOption),
                Headless = result.GetValue(HeadlessOption),
                Frames = result.GetValue(FramesOption),
                Seconds = seconds,
                Screenshot = result.GetValue(ScreenshotOption),
                Sandbox = result.GetValue(SandboxOption),
                World = result.GetValue(WorldOption) ?? "demo",
                Arguments = args,
            };
            return 0;
        });
        exitCode = root.Parse(args).Invoke();
        return parsed;
    }
}
