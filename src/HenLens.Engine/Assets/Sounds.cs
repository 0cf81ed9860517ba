namespace HenLens.Engine;

/// <summary>Sound files of the asset folder, by name.</summary>
public static class Sounds
{
    static Dictionary<string, AudioClip> Cache => _cacheSlot.Value;
    static readonly PerPlayer<Dictionary<string, AudioClip>> _cacheSlot = new(() => new Dictionary<string, AudioClip>());

    /// <summary>The clip; <paramref name="name"/> is relative to the asset folder, with or without extension. Null when missing.</summary>
    public static AudioClip? Load(string name)
    {
        lock (Cache)
        {
            if (!AssetPaths.TryResolve(name, out var path))
            {
                Log.Warning($"Sound '{name}' not found in {Application.assetsPath}");
                return null;
            }
            // By file, so "ding" and "ding.wav" share one clip and its samples.
            if (Cache.TryGetValue(path, out var clip)) return clip;
            clip = new AudioClip(name, path);
            Cache[path] = clip;
            return clip;
        }
    }

    public static void ClearCache()
    {
        lock (Cache)
        {
            foreach (var clip in Cache.Values) clip.Unload();
            Cache.Clear();
        }
    }
}
