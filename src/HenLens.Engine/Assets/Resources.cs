namespace HenLens.Engine;

public static class Resources
{
    /// <summary>Releases the GPU copies of textures that nothing references any longer.</summary>
    public static int UnloadUnusedAssets()
    {
        int n = TextureRegistry.ReleaseUnreferenced();
        if (n > 0) Log.Debug($"Released {n} unused textures");
        return n;
    }
}
