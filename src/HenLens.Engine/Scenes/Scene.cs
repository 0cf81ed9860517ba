namespace HenLens.Engine;

/// <summary>A scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }

    public Scene(string name) => this.name = name;

    public IReadOnlyList<GameObject> rootObjects => roots;

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
}
