namespace HenLens.Engine;

/// <summary>A scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }

    /// <summary>The player that runs this scene, if any: its objects are touched on that player's thread only.</summary>
    internal Player? player;

    public Scene(string name)
    {
        this.name = name;
        player = Player.Current;
    }

    public IReadOnlyList<GameObject> rootObjects => roots;

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
}
