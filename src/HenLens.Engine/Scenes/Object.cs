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
        obj.destroyQueued = true;
        SceneManager.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; for tests and teardown.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.destroyQueued = true;
        SceneManager.DestroyNow(obj);
    }
}
