/*
 * Keeps the scene tree and carries its state over to components. Parent, child and scene links
 * change together here, and the effective active flag is cached on each object and pushed down the
 * tree when a flag or parent changes. Each push ends in RefreshComponentState, which wakes,
 * enables or disables a component and keeps SceneManager.Live in step. Callbacks run synchronously
 * inside these calls, so loops that trigger them walk copies of the lists. Lookups and messages
 * read the same lists.
 */
using System.Reflection;

namespace HenLens.Engine;

/// <summary>A node of the scene: name, active flag, parent and children, a RectTransform and components.</summary>
public sealed class GameObject : Object
{
    readonly List<Component> _components = new();
    internal readonly List<GameObject> children = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached: own flag and the parent's cached value. Anything that alters either input must
    /// refresh it through PropagateActive, or components keep a stale state.
    /// </summary>
    bool _activeInHierarchy;

    public string name { get; set; }
    public RectTransform transform { get; }
    public GameObject? parent { get; private set; }
    public Scene? scene { get; internal set; }

    /// <summary>Creates an object at the root of the active scene, or under a parent.</summary>
    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        this.name = name;
        transform = new RectTransform(this);
        if (parent != null)
        {
            this.parent = parent;
            parent.children.Add(this);
            scene = parent.scene;
            _activeInHierarchy = parent._activeInHierarchy;
            DirtyLayouts.Mark(parent.transform);
        }
        else
        {
            scene = SceneManager.activeScene;
            // Check finds the owning player through scene, so scene is assigned first. A throw
            // here leaves the root list untouched.
            SceneThread.Check(this, "The scene's roots");
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> components => _components;
    public IReadOnlyList<GameObject> Children => children;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        SceneThread.Check(this, "The active flag");
        _activeSelf = value;
        // Under an inactive parent this stays false, so only the object's own flag changes and no
        // callback runs until the parent is activated.
        bool now = value && (parent == null || parent._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            PropagateActive(now);
            Player.RequestRedraw();
        }
        DirtyLayouts.Mark(transform);
    }

    void PropagateActive(bool active)
    {
        // Set before the components are refreshed, because RefreshComponentState reads it.
        _activeInHierarchy = active;
        // Snapshot: callbacks may add or remove components.
        foreach (var c in _components.ToArray()) RefreshComponentState(c);
        foreach (var child in children.ToArray())
        {
            // A child switched off by its own flag stays inactive when the parent is activated:
            // false equals its cached false, so its whole subtree is skipped.
            bool childActive = active && child._activeSelf;
            if (childActive != child._activeInHierarchy) child.PropagateActive(childActive);
        }
    }

    /// <summary>
    /// Compares the state a component should have with isLive and acts only on a difference, so
    /// repeated calls are harmless. Awake comes first, even for a disabled component, and only once
    /// the object is active.
    /// </summary>
    internal void RefreshComponentState(Component c)
    {
        if (c.IsDestroyed) return;
        if (_activeInHierarchy && !c.awoken)
        {
            c.CallAwake();
            // Awake may have destroyed the component, which must then not enter the live lists.
            if (c.IsDestroyed || c.gameObject != this) return;
        }
        bool live = _activeInHierarchy && c.enabled && !c.destroyQueued;
        if (live == c.isLive) return;
        // Recorded before the callbacks: if OnEnable deactivates this object, the nested refresh
        // sees a live component and disables it properly.
        c.isLive = live;
        if (c.AffectsDrawing) Player.RequestRedraw();
        if (live)
        {
            SceneManager.Live.Add(c);
            c.CallOnEnable();
        }
        else
        {
            SceneManager.Live.Remove(c);
            c.CallOnDisable();
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component, otherwise
    /// this throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{name}'");
        SceneThread.Check(this, "The components");
        // The owner must be set before the refresh, since Awake and OnEnable can run inside it,
        // before the caller gets the component back. On an inactive object both wait for
        // activation.
        c.gameObject = this;
        _components.Add(c);
        RefreshComponentState(c);
        return c;
    }

    /// <summary>
    /// Only unlinks. SceneManager.DestroyNow runs the disable and destroy callbacks beforehand.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of adding. A component queued for destruction is still
    /// found until it is actually destroyed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object and ignores active flags, unlike the child searches.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name (depth first), or by a slash path such as "Panel/Title".</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Each part names a direct child of the previous match, and only the first child of
            // that name is followed. With two children called Panel, "Panel/Title" looks in the
            // first alone.
            GameObject? cur = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                cur = cur?.children.FirstOrDefault(c => c.name == part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var child in children)
        {
            if (child.name == nameOrPath) return child;
            // A child's subtree is searched before its next sibling, so a deep match under the
            // first child wins over a direct second child.
            var deeper = child.Find(nameOrPath);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name, with no argument or with the one given, on every component. A message
    /// that no component takes is an error of the wiring (a misspelt event name), so it is logged.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        bool received = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // A null argument counts as no argument, so it selects a method without parameters or
            // with one optional parameter.
            var m = MessageCache.Find(c.GetType(), methodName, argument != null);
            if (m == null) continue;
            received = true;
            // A method whose one parameter is optional gets its default.
            object?[]? args = argument != null ? new[] { argument } : m.GetParameters().Length == 1 ? new object?[] { Type.Missing } : null;
            // Reflection wraps what the method throws, so one failing receiver is logged and the
            // rest still get the message. An argument of the wrong type raises ArgumentException
            // instead, which reaches the caller.
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { Log.Error($"SendMessage {methodName} failed on '{name}': {e.InnerException}"); }
        }
        if (!received) Log.Error($"SendMessage {methodName} has no receiver on '{name}'");
    }

    internal void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        SceneThread.Check(this, "The parent");
        // Starts at the new parent itself and runs before any link changes, so a refused move
        // leaves the tree intact.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A game object cannot be its own ancestor");
        if (parent != null)
        {
            parent.children.Remove(this);
            DirtyLayouts.Mark(parent.transform);
        }
        else scene?.RemoveRoot(this);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            SetScene(newParent.scene);
            DirtyLayouts.Mark(newParent.transform);
        }
        else
        {
            SetScene(SceneManager.activeScene);
            scene!.AddRoot(this);
        }
        bool active = _activeSelf && (parent == null || parent._activeInHierarchy);
        if (active || _activeInHierarchy) Player.RequestRedraw();
        // Runs last, so callbacks already see the new parent and scene.
        if (active != _activeInHierarchy) PropagateActive(active);
    }

    void SetScene(Scene? s)
    {
        scene = s;
        foreach (var c in children) c.SetScene(s);
    }

    // Queuing the destroy asked for the redraw already.
    internal void DetachForDestroy()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            DirtyLayouts.Mark(parent.transform);
        }
        else scene?.RemoveRoot(this);
        // Only the top of a destroyed subtree is unlinked; its descendants keep their parent
        // links.
        parent = null;
    }

    public override string ToString() => $"GameObject({name})";

    static class MessageCache
    {
        static readonly Dictionary<(Type, string, bool), MethodInfo?> Cache = new();

        public static MethodInfo? Find(Type t, string name, bool withArg)
        {
            // The cache is static and shared by all players, whose threads may differ.
            lock (Cache)
            {
                if (Cache.TryGetValue((t, name, withArg), out var m)) return m;
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                m = t.GetMethods(flags).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == (withArg ? 1 : 0))
                    ?? (withArg ? null : t.GetMethods(flags).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == 1 && x.GetParameters()[0].IsOptional));
                // Misses are stored as null too, so a type without the method is scanned once.
                Cache[(t, name, withArg)] = m;
                return m;
            }
        }
    }
}
