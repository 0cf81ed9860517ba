namespace HenLens.Engine;

public static class Resources
{
    /// <summary>Releases the GPU copies of textures that no live graphic shows (by the registry's own count; no collection is forced).</summary>
    public static int UnloadUnusedAssets()
    {
        int n = TextureRegistry.ReleaseUnreferenced();
        if (n > 0) Log.Debug($"Released {n} unused textures");
        return n;
    }
}
