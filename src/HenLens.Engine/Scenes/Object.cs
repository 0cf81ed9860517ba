namespace HenLens.Engine;

/// <summary>Base of everything that can be destroyed: game objects and components.</summary>
public abstract class Object
{
    internal bool destroyQueued;

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Alive: not destroyed and not waiting to be.</summary>
    public bool IsAlive => !IsDestroyed && !destroyQueued;

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.destroyQueued) return;
        SceneThread.Check(obj as GameObject ?? (obj as Component)?.gameObject, "Destroy");
        MarkQueued(obj);
        SceneManager.QueueDestroy(obj);
    }

    // The whole subtree stops updating, drawing and taking hits at once; callbacks run at the end of the frame.
    static void MarkQueued(Object obj)
    {
        obj.destroyQueued = true;
        if (obj is Component own)
        {
            own.OnDestroyQueued();
            if (own.isLive && own.AffectsDrawing) Player.RequestRedraw();
            return;
        }
        var go = (GameObject)obj;
        if (go.activeInHierarchy) Player.RequestRedraw();
        foreach (var c in go.components)
        {
            c.destroyQueued = true;
            c.OnDestroyQueued();
        }
        foreach (var child in go.Children) MarkQueued(child);
    }

    /// <summary>Destroys at once; for tests and teardown.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        MarkQueued(obj);
        SceneManager.DestroyNow(obj);
    }
}
