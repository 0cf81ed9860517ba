namespace HenLens.Engine;

/// <summary>
/// Tracks the GPU copies of textures and how many live graphics show each texture, so that the copies no
/// graphic uses can be freed on the main thread (the finalizer thread must never touch the GPU). Nothing here
/// asks the garbage collector for anything: a texture nobody draws is known by its count.
/// </summary>
internal static class TextureRegistry
{
    internal sealed class Entry
    {
        public required WeakReference<Texture2D> Texture;
        public object? Handle;
    }

    static List<Entry> Entries => _entriesSlot.Value;
    static readonly PerPlayer<List<Entry>> _entriesSlot = new(() => new List<Entry>());
    static object Gate => _gateSlot.Value;
    static readonly PerPlayer<object> _gateSlot = new(() => new object());

    public static int UploadedCount
    {
        get { lock (Gate) return Entries.Count(e => e.Handle != null); }
    }

    /// <summary>A graphic started showing the texture.</summary>
    public static void Use(Texture2D? t)
    {
        if (t != null) Interlocked.Increment(ref t.users);
    }

    /// <summary>A graphic stopped showing the texture (it changed texture or is being destroyed).</summary>
    public static void Unuse(Texture2D? t)
    {
        if (t != null && Interlocked.Decrement(ref t.users) < 0) Interlocked.Exchange(ref t.users, 0);
    }

    public static void Uploaded(Texture2D t, object handle)
    {
        lock (Gate)
        {
            if (t.registryEntry is Entry e) { e.Handle = handle; return; }
            e = new Entry { Texture = new WeakReference<Texture2D>(t), Handle = handle };
            t.registryEntry = e;
            Entries.Add(e);
        }
    }

    public static void Release(Texture2D t)
    {
        object? handle = null;
        lock (Gate)
        {
            if (t.registryEntry is Entry e)
            {
                handle = e.Handle;
                Entries.Remove(e);
                t.registryEntry = null;
            }
        }
        t.nativeHandle = null;
        t.dirty = true;
        if (handle != null) ReleaseHandle(handle);
        // A texture still on screen is made again (or says why it cannot) at the next draw.
        if (Volatile.Read(ref t.users) > 0) Player.RequestRedraw();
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
                if (e.Texture.TryGetTarget(out var t)) { t.nativeHandle = null; t.dirty = true; t.registryEntry = null; }
            Entries.Clear();
        }
    }

    /// <summary>
    /// Frees the GPU copies that no live graphic shows: of textures already collected, and of textures still held
    /// (a cache) that can upload again from their pixels when drawn later. Returns how many were freed.
    /// </summary>
    public static int ReleaseUnreferenced()
    {
        List<object> dead = new();
        List<Texture2D> unused = new();
        lock (Gate)
        {
            for (int i = Entries.Count - 1; i >= 0; i--)
            {
                var e = Entries[i];
                if (e.Texture.TryGetTarget(out var t))
                {
                    if (Volatile.Read(ref t.users) == 0 && e.Handle != null && t.CanUploadAgain) unused.Add(t);
                    continue;
                }
                if (e.Handle != null) dead.Add(e.Handle);
                Entries.RemoveAt(i);
            }
        }
        foreach (var t in unused) Release(t);
        foreach (var h in dead) ReleaseHandle(h);
        return dead.Count + unused.Count;
    }
}
