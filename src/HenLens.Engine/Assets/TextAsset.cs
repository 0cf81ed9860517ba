namespace HenLens.Engine;

/// <summary>Text files of the asset folder, read by name.</summary>
public static class TextAssets
{
    static Dictionary<string, string> Cache => _cacheSlot.Value;
    static readonly PerPlayer<Dictionary<string, string>> _cacheSlot = new(() => new Dictionary<string, string>());

    /// <summary>The file's text; <paramref name="name"/> is a path relative to the asset folder, with or without extension.</summary>
    public static string Load(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var text)) return text;
            text = File.ReadAllText(AssetPaths.Resolve(name));
            Cache[name] = text;
            return text;
        }
    }

    public static bool Exists(string name) => AssetPaths.TryResolve(name, out _);

    public static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }
}

internal static class AssetPaths
{
    public static string Resolve(string name) =>
        TryResolve(name, out var path) ? path : throw new FileNotFoundException($"Asset '{name}' not found in {Application.assetsPath}");

    public static bool TryResolve(string name, out string path)
    {
        // Names are relative to the asset folder; anything that leaves it is refused.
        var root = Path.GetFullPath(Application.assetsPath);
        path = Path.GetFullPath(Path.Combine(root, name));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        if (File.Exists(path)) return true;
        var dir = Path.GetDirectoryName(path)!;
        if (Directory.Exists(dir))
        {
            var stem = Path.GetFileName(path);
            var match = Directory.EnumerateFiles(dir, stem + ".*").OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
            if (match != null) { path = match; return true; }
        }
        return false;
    }
}
