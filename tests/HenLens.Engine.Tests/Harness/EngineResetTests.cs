/*
 * Proves that EngineReset.All() returns the engine's per-player state to its defaults, and that no
 * other settable static slips in unnoticed. Entries() builds a table in which each row has a name,
 * an action that dirties the state and a check that it is at its default. The first test resets,
 * checks the defaults, dirties everything, confirms that the dirt shows, resets again and checks
 * once more. The second test compares the statics found by reflection with the Kept list, in both
 * directions. Private state is read through small reflection helpers that look into the current
 * player's world.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Net;
using HenLens.Engine.Tests.Media;
using HenLens.Engine.Ui;
using HenLens.Testing;

namespace HenLens.Engine.Tests.Harness;

/// <summary>
/// The engine's one reset: every per-player name is dirtied, the world dropped, and each found at its default in the
/// fresh one; and the only statics left are the truly process-wide ones, each kept for a reason.
/// </summary>
public sealed class EngineResetTests : IDisposable
{
    // The statics of the process, and why each is one for the process rather than one per player.
    static readonly Dictionary<string, string> Kept = new()
    {
        ["PlayerContext.Unbound"] = "the world of a flow no player was bound on: the one-player process's",
        ["PlayerContext._slotCount"] = "per-player slot numbers only need to be unique in the process",
        ["Component.StepCache.Cache"] = "which steps a component type overrides: a fact of the code",
        ["GameObject.MessageCache.Cache"] = "message methods by type and name: a fact of the code",
        ["DisplayProbe.LastReason"] = "the last answer about the machine's display",
        ["HeadlessTextureHandle._next"] = "texture ids only need to be unique in the process",
        ["RaylibRenderer._windows"] = "native windows really open; each window's dispose counts itself out",
        ["GlfwEventTap._current"] = "the open window's input tap; the window's dispose takes it out",
        ["VideoPlayerProcess.Running"] = "ffmpeg processes really running; each player's stop takes its own out, the exit hook the rest",
        ["VideoPlayerProcess._exitHooked"] = "the process-exit hook is installed once per process",
        ["ChromiumHost._shared"] = "one Chromium for the process's life, as in the app; a test's tabs close with its views, and a Chromium that went away is replaced on next use",
        ["ChromiumHost._exitHooked"] = "the process-exit hook is installed once per process",
    };

    /// <summary>
    /// One temporary folder for each test, since xUnit makes a new instance of the class per test;
    /// Dispose deletes it, even when the test failed.
    /// </summary>
    readonly string _assets = TestHarness.NewFolder("henlens-reset-assets-");

    public void Dispose() => TestHarness.DeleteFolder(_assets);

    /// <summary>
    /// Covers public and non-public members, because many of the names looked up are private
    /// fields.
    /// </summary>
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    // A static field, a static property, or the current world's value of a per-player slot.
    static object? StaticField(Type type, string name)
    {
        // Tries a field first, then a property. A name that is neither throws here, so renaming a
        // static in the engine breaks the test loudly instead of reading as null and passing for a
        // default.
        var value = type.GetField(name, Statics)?.GetValue(null) ?? type.GetProperty(name, Statics)!.GetValue(null);
        // A per-player slot is a PerPlayer<T> object that stays the same across worlds, so the
        // wrapper itself says nothing about a reset. Its Value is read instead, which is the state
        // of the world current at the time of the call; anything else, null included, is returned
        // as it is.
        return value?.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(PerPlayer<>) ? t.GetProperty("Value")!.GetValue(value) : value;
    }

    // A field of the current world's log.
    static object? LogSink(string field)
    {
        // Fetched anew on each call, because a reset may put another sink in place and a held one
        // would show the old world. The Log._start check, for instance, reads Start here after
        // four lines went into a ring of three, which must have moved it off 0.
        var sink = StaticField(typeof(Log), "Sinks")!;
        // GetField without flags sees public fields only, so the sink's fields have to stay public
        // for these checks.
        return sink.GetType().GetField(field)!.GetValue(sink);
    }

    /// <summary>
    /// Needs a collection that implements the non-generic ICollection, as List, Queue and
    /// Dictionary do; a HashSet would fail the cast.
    /// </summary>
    static int CountOf(Type type, string name) => ((ICollection)StaticField(type, name)!).Count;

    sealed class Ticker : Component
    {
        protected override void Update() { }
    }

    /// <param name="assets">an empty folder to stand as the asset folder</param>
    internal static List<StaticEntry> Entries(string assets)
    {
        // Building the table changes no engine state: the delegates run only when a caller invokes
        // them, and only the two files below are written. The locals here are captured, so a row's
        // check can compare with the very value its dirtying used; rows from two calls of this
        // method must not be mixed.
        var dirtyInput = new InputState { pointerPosition = new Vector2(5, 5) };
        // Null until the TextureRegistry row is dirtied. Its check uses uploaded?.IsUploaded !=
        // true, which holds for null, so the row also counts as default before any texture exists.
        Texture2D? uploaded = null;
        // The sound and text cache rows load "ding" and "note" by name without an extension, after
        // pointing Application.assetsPath at this folder. Without the files there would be nothing
        // to load into the caches.
        File.WriteAllBytes(Path.Combine(assets, "ding.wav"), [0]);
        File.WriteAllText(Path.Combine(assets, "note.txt"), "dirty");
        // The asset folder a fresh world is expected to use; the check compares full paths, so the
        // way the path is written does not matter.
        var fresh = Path.Combine(AppContext.BaseDirectory, "assets");
        // In this order: a player and a scene first, since making them resets what comes after.
        return
        [
            new("Player.Current", () => _ = new Player(new HeadlessBackend()), () => Player.Current == null),
            new("SceneManager.activeScene", () => { SceneManager.Register("other", s => new GameObject("root")); SceneManager.LoadSceneNow("other"); },
                () => SceneManager.activeScene.name == "Untitled" && SceneManager.activeScene.rootObjects.Count == 0),
            new("Application.UrlOpener", () => Application.UrlOpener = new RecordingUrlOpener(), () => Application.UrlOpener is XdgUrlOpener),
            new("Application._assetsPath", () => Application.assetsPath = assets, () => Application.assetsPath == Path.GetFullPath(fresh)),
            new("Application._persistentDataPath", () => Application.persistentDataPath = assets, () => Application.persistentDataPath == Application.DefaultDataPath()),
            new("Application.productName", () => Application.productName = "Dirty", () => Application.productName == "App"),
            new("EventSystem.current", () => EventSystem.current = new EventSystem(new UiRenderer()), () => EventSystem.current == null),
            new("GifPlayer.Players", () => GifPlayer.Play("dirty", GifDecoder.OpenFile(GifTests.LogoPath)!, new GameObject("gif").AddComponent<RawImage>()), () => GifPlayer.Count == 0),
            new("Input.State", () => Input.State = dirtyInput, () => Input.State != dirtyInput),
            new("Log.LineWritten", () => Log.LineWritten += _ => { }, () => LogSink("LineWritten") == null),
            new("Log._count", () => Log.Debug("dirty"), () => Log.Lines.Count == 0),
            new("Log._ring", () => Log.MemoryCapacity = 7, () => ((Array)LogSink("Ring")!).Length == 20000),
            new("Log.WriteToStderr", () => Log.WriteToStderr = false, () => Log.WriteToStderr),
            new("SceneManager.Builders", () => SceneManager.Register("dirty", _ => { }), () => !SceneManager.HasScene("dirty")),
            new("SceneManager.CanvasRect", () => SceneManager.SetScreenSize(new Vector2(300, 200)), () => SceneManager.CanvasRect == new Rect(0, 0, 1080, 1920)),
            new("SceneManager.CanvasScale", () => SceneManager.SetScreenSize(new Vector2(300, 200)), () => SceneManager.CanvasScale == 1f),
            new("SceneManager.ScreenSize", () => SceneManager.SetScreenSize(new Vector2(300, 200)), () => SceneManager.ScreenSize == new Vector2(1080, 1920)),
            new("SceneManager.DestroyQueue", () => SceneManager.QueueDestroy(new GameObject("doomed")), () => CountOf(typeof(SceneManager), "DestroyQueue") == 0),
            new("SceneManager.SceneLoaded", () => SceneManager.SceneLoaded += _ => { }, () => StaticField(typeof(SceneManager), "_sceneLoadedSlot") == null),
            new("SceneManager._pendingScene", () => { SceneManager.Register("pending", _ => { }); SceneManager.LoadScene("pending"); }, () => StaticField(typeof(SceneManager), "_pendingScene") == null),
            new("Sounds.Cache", () => { Application.assetsPath = assets; Sounds.Load("ding"); }, () => CountOf(typeof(Sounds), "Cache") == 0),
            new("TextAssets.Cache", () => { Application.assetsPath = assets; TextAssets.Load("note"); }, () => CountOf(typeof(TextAssets), "Cache") == 0),
            new("TextureRegistry.Entries", () => { uploaded = new Texture2D(1, 1); uploaded.MarkUploaded(new object()); },
                () => TextureRegistry.UploadedCount == 0 && uploaded?.IsUploaded != true),
            new("Time.deltaTime", () => Time.deltaTime = 1, () => Time.deltaTime == 0),
            new("Time.fixedTickCount", () => Time.fixedTickCount = 3, () => Time.fixedTickCount == 0),
            new("Time.frameCount", () => Time.frameCount = 3, () => Time.frameCount == 0),
            new("Time.time", () => Time.time = 3, () => Time.time == 0),
            new("Time.timeAsDouble", () => Time.timeAsDouble = 3, () => Time.timeAsDouble == 0),
            new("ViewTemplates.Templates", () => ViewTemplates.Register("dirty", p => p), () => !ViewTemplates.Exists("dirty")),
            new("VideoPlayer.ffmpegPath", () => VideoPlayer.ffmpegPath = "/nowhere/ffmpeg", () => VideoPlayer.ffmpegPath == "ffmpeg"),
            new("ChromiumHost.executablePath", () => HenLens.Engine.Web.ChromiumHost.executablePath = "/nowhere/chromium", () => HenLens.Engine.Web.ChromiumHost.executablePath == HenLens.Engine.Web.ChromiumHost.DefaultExecutablePath),
            new("ChromiumHost.startTimeoutSeconds", () => HenLens.Engine.Web.ChromiumHost.startTimeoutSeconds = 1, () => HenLens.Engine.Web.ChromiumHost.startTimeoutSeconds == 20),
            new("WebRequest.DefaultTimeoutSeconds", () => WebRequest.DefaultTimeoutSeconds = 1, () => WebRequest.DefaultTimeoutSeconds == 100),
            new("DirtyLayouts.Marked", () => DirtyLayouts.Mark(new GameObject("marked").transform), () => DirtyLayouts.Count == 0),
            new("DirtyLayouts.Suppressed", () => DirtyLayouts.Suppressed = true, () => !DirtyLayouts.Suppressed),
            new("DirtyLayouts.LastCanvas", () => DirtyLayouts.LastCanvas = new Rect(1, 2, 3, 4), () => DirtyLayouts.LastCanvas == default),
            new("DirtyLayouts.LastScale", () => DirtyLayouts.LastScale = 2, () => DirtyLayouts.LastScale == 0),
            new("DirtyLayouts.RebuildCount", () => DirtyLayouts.RebuildCount = 7, () => DirtyLayouts.RebuildCount == 0),
            new("WebRequest.DefaultMaxBodyBytes", () => WebRequest.DefaultMaxBodyBytes = 1, () => WebRequest.DefaultMaxBodyBytes == 512L * 1024 * 1024),
            // Last: every other dirtying may log, which moves the ring on.
            new("Log._start", () => { Log.Clear(); Log.MemoryCapacity = 3; for (int i = 0; i < 4; i++) Log.Debug("dirty " + i); }, () => (int)LogSink("Start")! == 0),
        ];
    }

    /// <summary>
    /// Three checks guard each other: defaults before, dirt in between, defaults after. A wrong
    /// default fails the first, an ineffective dirtying the second, and a slot the reset misses the
    /// third.
    /// </summary>
    [Fact]
    public void Every_per_player_name_of_the_engine_is_back_at_its_default_after_the_reset()
    {
        var entries = Entries(_assets);
        // Gives a known start whatever ran earlier in the process, so a failure in the next check
        // means a wrong expectation in the table and not a leftover.
        EngineReset.All();
        // Failing rows are turned into messages and the list must be empty, so a failure names the
        // rows at fault.
        Assert.Empty(entries.Where(e => !e.IsDefault()).Select(e => e.Name + " is not at its default to begin with"));

        // Runs in table order and to the end before anything is checked, so a later row must not
        // undo an earlier one. The last row clears the log, for example, but then writes four
        // lines, so Log._count still looks dirty; it also sets the capacity to 3 after an earlier
        // 7, and both differ from the default 20000.
        foreach (var e in entries) e.Dirty();
        // Each dirtying must show, or its check could never fail.
        Assert.Empty(entries.Where(e => e.IsDefault()).Select(e => e.Name + " looks untouched after dirtying"));

        // The reset under test. The rows still hold objects of the old world, so this also covers
        // them: the texture marked as uploaded before must no longer say so.
        EngineReset.All();
        Assert.Empty(entries.Where(e => !e.IsDefault()).Select(e => e.Name + " survived the reset"));
    }

    [Fact]
    public void Every_settable_static_of_the_engine_is_one_per_player_or_kept_for_the_process_on_purpose()
    {
        // Names come as Type.Member, with nested types spelled out as in
        // "Component.StepCache.Cache"; the keys of Kept must match that form exactly.
        var found = StaticsInventory.Settable(typeof(Player).Assembly);

        // Fails when the engine gains a settable static that has no entry in Kept, which forces a
        // choice between a per-player slot and a written reason.
        Assert.Empty(found.Where(n => !Kept.ContainsKey(n)).Select(n => n + ": a static of the process; make it a PerPlayer slot, or keep it here with the reason"));
        // The opposite direction: an entry whose static was removed or renamed fails too, so the
        // list cannot go stale.
        Assert.Empty(Kept.Keys.Where(n => !found.Contains(n)).Select(n => n + ": listed here but no longer a static"));
    }
}
