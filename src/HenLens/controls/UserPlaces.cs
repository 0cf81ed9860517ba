namespace HenLens.Controls;

/// <summary>
/// The usual places of a desktop for the folder picker: Home and the XDG user folders (Desktop, Documents, Pictures,
/// Downloads) as $XDG_CONFIG_HOME/user-dirs.dirs names them, else their English defaults; only those that exist.
/// </summary>
public static class UserPlaces
{
    public readonly record struct Place(string name, string path);

    static readonly (string name, string key, string fallback)[] Wanted =
    {
        ("Desktop", "XDG_DESKTOP_DIR", "Desktop"),
        ("Documents", "XDG_DOCUMENTS_DIR", "Documents"),
        ("Pictures", "XDG_PICTURES_DIR", "Pictures"),
        ("Downloads", "XDG_DOWNLOAD_DIR", "Downloads"),
    };

    public static IReadOnlyList<Place> Find(string? home = null, string? configHome = null)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var places = new List<Place>();
        if (home == "" || !Directory.Exists(home)) return places;
        places.Add(new Place("Home", home));
        configHome ??= Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome)) configHome = Path.Combine(home, ".config");
        var named = ReadUserDirs(Path.Combine(configHome, "user-dirs.dirs"), home);
        foreach (var (name, key, fallback) in Wanted)
        {
            var path = named.TryGetValue(key, out var p) ? p : Path.Combine(home, fallback);
            // A user folder set to the home itself means the desktop has none of that kind.
            if (path != home && Directory.Exists(path)) places.Add(new Place(name, path));
        }
        return places;
    }

    /// <summary>Lines such as XDG_DOWNLOAD_DIR="$HOME/Downloads"; anything else in the file is passed over.</summary>
    static Dictionary<string, string> ReadUserDirs(string file, string home)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            if (!File.Exists(file)) return found;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HenLens.Engine.Log.Warning("Folder picker: " + file + " cannot be read: " + e.Message);
            return found;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var value = line[(eq + 1)..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            if (!value.StartsWith('/') || value.Contains('\0')) continue;
            found[line[..eq].Trim()] = value.TrimEnd('/');
        }
        return found;
    }
}
