namespace HenLens.Engine;

/// <summary>
/// View templates: functions registered by name that build a ready object tree with its components
/// wired to their children, instantiated under a parent (the code form of prefabs).
/// </summary>
public static class ViewTemplates
{
    static Dictionary<string, Func<GameObject, GameObject>> Templates => _templatesSlot.Value;
    static readonly PerPlayer<Dictionary<string, Func<GameObject, GameObject>>> _templatesSlot = new(() => new Dictionary<string, Func<GameObject, GameObject>>());

    /// <summary>Registers a builder; it receives the parent and returns the new root, made under it.</summary>
    public static void Register(string name, Func<GameObject, GameObject> build) => Templates[name] = build;

    public static bool Exists(string name) => Templates.ContainsKey(name);

    public static IEnumerable<string> Names => Templates.Keys;

    /// <summary>Builds the named template under <paramref name="parent"/>. An unknown name is a fault of the build.</summary>
    public static GameObject Instantiate(string name, GameObject parent)
    {
        if (!Templates.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"View template '{name}' is not registered");
        var root = build(parent);
        if (root.parent != parent) root.transform.SetParent(parent.transform);
        return root;
    }

    public static void Clear() => Templates.Clear();
}
