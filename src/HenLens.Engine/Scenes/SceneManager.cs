using System.Numerics;

namespace HenLens.Engine;

/// <summary>Scenes by name, the active scene, deferred destruction and the layout-to-screen mapping.</summary>
public static class SceneManager
{
    static Dictionary<string, Action<Scene>> Builders => _buildersSlot.Value;
    static readonly PerPlayer<Dictionary<string, Action<Scene>>> _buildersSlot = new(() => new Dictionary<string, Action<Scene>>());
    static List<Object> DestroyQueue => _destroyQueueSlot.Value;
    static readonly PerPlayer<List<Object>> _destroyQueueSlot = new(() => new List<Object>());
    static string? _pendingScene { get => _pendingSceneSlot.Value; set => _pendingSceneSlot.Value = value; }
    static readonly PerPlayer<string?> _pendingSceneSlot = new();

    internal static LiveComponents Live => _liveSlot.Value;
    static readonly PerPlayer<LiveComponents> _liveSlot = new(() => new LiveComponents());

    /// <summary>Size of the UI reference space; the canvas grows past it to fill the window's aspect.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static Scene activeScene { get => _activeSceneSlot.Value; private set => _activeSceneSlot.Value = value; }
    static readonly PerPlayer<Scene> _activeSceneSlot = new(() => new("Untitled"));

    /// <summary>The canvas in layout units: at least the reference size, stretched to the window's aspect.</summary>
    public static Rect CanvasRect { get => _canvasRectSlot.Value; private set => _canvasRectSlot.Value = value; }
    static readonly PerPlayer<Rect> _canvasRectSlot = new(() => new(0, 0, 1080, 1920));

    /// <summary>Screen pixels per layout unit.</summary>
    public static float CanvasScale { get => _canvasScaleSlot.Value; private set => _canvasScaleSlot.Value = value; }
    static readonly PerPlayer<float> _canvasScaleSlot = new(() => 1f);

    public static Vector2 ScreenSize { get => _screenSizeSlot.Value; private set => _screenSizeSlot.Value = value; }
    static readonly PerPlayer<Vector2> _screenSizeSlot = new(() => new(1080, 1920));

    public static event Action<Scene>? SceneLoaded
    {
        add => _sceneLoadedSlot.Value += value;
        remove => _sceneLoadedSlot.Value -= value;
    }
    static readonly PerPlayer<Action<Scene>?> _sceneLoadedSlot = new();

    public static void Register(string sceneName, Action<Scene> build) => Builders[sceneName] = build;

    public static bool HasScene(string sceneName) => Builders.ContainsKey(sceneName);

    /// <summary>Replaces the active scene at the end of the current frame.</summary>
    public static void LoadScene(string sceneName)
    {
        if (!Builders.ContainsKey(sceneName)) throw new ArgumentException($"Scene '{sceneName}' is not registered");
        _pendingScene = sceneName;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public static void LoadSceneNow(string sceneName)
    {
        _pendingScene = sceneName;
        ApplyPendingScene();
    }

    internal static void ApplyPendingScene()
    {
        if (_pendingScene == null) return;
        var sceneName = _pendingScene;
        _pendingScene = null;
        var old = activeScene;
        foreach (var root in old.roots.ToArray()) DestroyNow(root);
        activeScene = new Scene(sceneName);
        Builders[sceneName](activeScene);
        _sceneLoadedSlot.Value?.Invoke(activeScene);
    }

    /// <summary>Every live (enabled, in the active hierarchy) component of a type.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Live.All())
            if (c is T t) list.Add(t);
        return list;
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in Live.All())
            if (c is T t) return t;
        return null;
    }

    internal static void QueueDestroy(Object obj) => DestroyQueue.Add(obj);

    internal static void ProcessDestroyQueue()
    {
        // Destroy callbacks may destroy more; keep going until the queue is empty.
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal static void DestroyNow(Object obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                go.DetachForDestroy();
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.RemoveComponent(c);
                break;
        }
    }

    static void DestroyTree(GameObject go)
    {
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        foreach (var child in go.children.ToArray()) DestroyTree(child);
        go.IsDestroyed = true;
    }

    static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.destroyQueued)
        {
            c.destroyQueued = true;
            c.OnDestroyQueued();
        }
        if (c.isLive)
        {
            c.isLive = false;
            Live.Remove(c);
            c.CallOnDisable();
        }
        if (c.awoken) c.CallOnDestroy();
        c.IsDestroyed = true;
    }

    /// <summary>Fits the canvas to a window of the given pixel size; true when the size changed.</summary>
    public static bool SetScreenSize(Vector2 pixels)
    {
        if (pixels.X <= 0 || pixels.Y <= 0 || pixels == ScreenSize) return false;
        ScreenSize = pixels;
        CanvasScale = MathF.Min(pixels.X / ReferenceResolution.X, pixels.Y / ReferenceResolution.Y);
        CanvasRect = new Rect(0, 0, pixels.X / CanvasScale, pixels.Y / CanvasScale);
        return true;
    }

    /// <summary>Layout rectangle (y up, units) to screen rectangle (y down, pixels).</summary>
    public static Rect LayoutToScreen(Rect r) =>
        new(r.x * CanvasScale, (CanvasRect.height - r.yMax) * CanvasScale, r.width * CanvasScale, r.height * CanvasScale);

    public static Vector2 ScreenToLayout(Vector2 p) => new(p.X / CanvasScale, CanvasRect.height - p.Y / CanvasScale);

    /// <summary>Drops every object and registration; for tests that build a fresh world.</summary>
    public static void ResetForTests()
    {
        foreach (var root in activeScene.roots.ToArray()) DestroyNow(root);
        DestroyQueue.Clear();
        Live.Clear();
        DirtyLayouts.Clear();
        _pendingScene = null;
        activeScene = new Scene("Untitled");
    }
}
