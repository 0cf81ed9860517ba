using System.Reflection;

namespace HenLens.Engine;

/// <summary>
/// A behaviour attached to a game object. Life: Awake when created on an active object (or when it
/// first becomes active), OnEnable/OnDisable when it enters or leaves the active hierarchy,
/// Start before its first Update, Update every frame, OnDestroy when destroyed.
/// </summary>
public abstract class Component : Object
{
    bool _enabled = true;
    CancellationTokenSource? _destroyCts;

    internal bool awoken;
    internal bool started;
    internal bool isLive; // enabled and in the active hierarchy

    // Which per-frame steps the type overrides, looked up once when the component is made.
    internal readonly StepFlags steps;

    // Places in the live lists (-1: not in that list), so joining and leaving cost no look-up.
    internal int liveSlot = -1, startSlot = -1, updateSlot = -1, lateUpdateSlot = -1, fixedUpdateSlot = -1;

    protected Component() => steps = StepCache.For(GetType());

    public GameObject gameObject { get; internal set; } = null!;
    public RectTransform transform => gameObject.transform;
    public RectTransform rectTransform => gameObject.transform;
    public string name => gameObject.name;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            SceneThread.Check(gameObject, GetType().Name + ".enabled");
            _enabled = value;
            gameObject?.RefreshComponentState(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => isLive;

    /// <summary>Cancelled when this component is destroyed; pass it to awaits so work never touches a dead view.</summary>
    public CancellationToken DestroyToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // Each step is called in place, not through a delegate: a delegate of a method is made anew at every call, and the
    // updates of a page of cards run every frame. One failing component must not stop the frame for the others.
    internal void CallAwake()
    {
        awoken = true;
        try { Awake(); } catch (Exception e) { StepFailed(nameof(Awake), e); }
    }

    internal void CallOnEnable()
    {
        try { OnEnable(); } catch (Exception e) { StepFailed(nameof(OnEnable), e); }
    }

    internal void CallStart()
    {
        started = true;
        try { Start(); } catch (Exception e) { StepFailed(nameof(Start), e); }
    }

    internal void CallUpdate()
    {
        try { Update(); } catch (Exception e) { StepFailed(nameof(Update), e); }
    }

    internal void CallFixedUpdate()
    {
        try { FixedUpdate(); } catch (Exception e) { StepFailed(nameof(FixedUpdate), e); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) { StepFailed(nameof(LateUpdate), e); }
    }

    internal void CallOnDisable()
    {
        try { OnDisable(); } catch (Exception e) { StepFailed(nameof(OnDisable), e); }
    }

    internal void CallOnDestroy()
    {
        try { OnDestroy(); } catch (Exception e) { StepFailed(nameof(OnDestroy), e); }
        if (_destroyCts != null)
        {
            try { _destroyCts.Cancel(); }
            catch (AggregateException e) { Log.Error($"{GetType().Name}: destroy-token callback failed: {e.InnerException?.Message}"); }
        }
    }

    void StepFailed(string stepName, Exception e) => Log.Error($"{GetType().Name}.{stepName} failed on '{gameObject?.name}': {e}");

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Whether going live or leaving changes what is drawn or hit (graphics, masks, groups, canvases).</summary>
    internal virtual bool AffectsDrawing => false;

    /// <summary>Called when the component is queued for destruction (before its OnDestroy at the end of the frame).</summary>
    internal virtual void OnDestroyQueued() { }

    [Flags]
    internal enum StepFlags { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    static class StepCache
    {
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StepFlags> Cache = new();

        public static StepFlags For(Type t) => Cache.GetOrAdd(t, Find);

        static StepFlags Find(Type t)
        {
            var f = StepFlags.None;
            if (Overrides(t, nameof(Update))) f |= StepFlags.Update;
            if (Overrides(t, nameof(FixedUpdate))) f |= StepFlags.FixedUpdate;
            if (Overrides(t, nameof(LateUpdate))) f |= StepFlags.LateUpdate;
            return f;
        }

        static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
