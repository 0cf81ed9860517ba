namespace HenLens.Engine;

/// <summary>
/// Tracks the GPU copies of textures so that those no longer referenced by anything can be freed
/// (the finalizer thread must never touch the GPU).
/// </summary>
internal static class TextureRegistry
{
    sealed class Entry
    {
        public required WeakReference<Texture2D> Texture;
        public object? Handle;
    }

    static readonly List<Entry> Entries = new();
    static readonly object Gate = new();

    public static int UploadedCount
    {
        get { lock (Gate) return Entries.Count(e => e.Handle != null); }
    }

    public static void Uploaded(Texture2D t, object handle)
    {
        lock (Gate)
        {
            foreach (var e in Entries)
                if (e.Texture.TryGetTarget(out var x) && ReferenceEquals(x, t)) { e.Handle = handle; return; }
            Entries.Add(new Entry { Texture = new WeakReference<Texture2D>(t), Handle = handle });
        }
    }

    public static void Release(Texture2D t)
    {
        object? handle = null;
        lock (Gate)
        {
            var e = Entries.FirstOrDefault(x => x.Texture.TryGetTarget(out var y) && ReferenceEquals(y, t));
            if (e != null) { handle = e.Handle; Entries.Remove(e); }
        }
        t.nativeHandle = null;
        t.dirty = true;
        if (handle != null) ReleaseHandle(handle);
    }

    public static void ReleaseHandle(object handle) => Player.Current?.Backend.ReleaseTextureHandle(handle);

    /// <summary>
    /// Forgets every GPU copy without freeing it: their backend is gone. Textures still held
    /// (caches of icons) are uploaded again by the next backend that draws them.
    /// </summary>
    internal static void ForgetAll()
    {
        lock (Gate)
        {
            foreach (var e in Entries)
                if (e.Texture.TryGetTarget(out var t)) { t.nativeHandle = null; t.dirty = true; }
            Entries.Clear();
        }
    }

    /// <summary>Frees the GPU copies of textures that were collected; returns how many.</summary>
    public static int ReleaseUnreferenced()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        List<object> dead = new();
        lock (Gate)
        {
            for (int i = Entries.Count - 1; i >= 0; i--)
            {
                if (Entries[i].Texture.TryGetTarget(out _)) continue;
                if (Entries[i].Handle != null) dead.Add(Entries[i].Handle!);
                Entries.RemoveAt(i);
            }
        }
        foreach (var h in dead) ReleaseHandle(h);
        return dead.Count;
    }
}
