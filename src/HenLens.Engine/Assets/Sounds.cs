namespace HenLens.Engine;

/// <summary>Sound files of the asset folder, by name.</summary>
public static class Sounds
{
    static readonly Dictionary<string, AudioClip> Cache = new();

    /// <summary>The clip; <paramref name="name"/> is relative to the asset folder, with or without extension. Null when missing.</summary>
    public static AudioClip? Load(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            if (!AssetPaths.TryResolve(name, out var path))
            {
                Log.Warning($"Sound '{name}' not found in {Application.assetsPath}");
                return null;
            }
            clip = new AudioClip(name, path);
            Cache[name] = clip;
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
