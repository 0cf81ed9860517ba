/*
 * Keeps the window size as a small JSON file in the settings folder under the app's data path.
 * Load and Save apply the same limits, and both log a disk fault and carry on, so a bad file or a
 * full disk does not stop the app.
 */
using System.Text.Json;
using HenLens.Engine;

namespace HenLens.Launch;

/// <summary>Remembers the window's size between runs, in the data folder.</summary>
public static class WindowSizeMemory
{
    public const string FileName = "windowSize.data";
    public const int MinSide = 135;
    public const int MaxSide = 8192;

    /// <summary>
    /// Worked out on each use, so it follows the current data path.
    /// </summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, "settings", FileName);

    /// <summary>The stored size, or the given defaults when there is none or it is unreadable.</summary>
    public static (int width, int height) Load(int defaultWidth, int defaultHeight)
    {
        var path = FilePath;
        if (!File.Exists(path)) return (defaultWidth, defaultHeight);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            int w = doc.RootElement.GetProperty("width").GetInt32();
            int h = doc.RootElement.GetProperty("height").GetInt32();
            // Both limits are included. One bad side rejects the pair: 800x100 gives the two
            // defaults, not 800 with a default height.
            if (w >= MinSide && h >= MinSide && w <= MaxSide && h <= MaxSide) return (w, h);
            Log.Warning($"Stored window size {w}x{h} is out of range; using {defaultWidth}x{defaultHeight}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Also reached by valid JSON of the wrong shape, such as a missing "height", a text
            // value or 800.5.
            Log.Warning($"Stored window size could not be read ({e.Message}); using {defaultWidth}x{defaultHeight}");
        }
        return (defaultWidth, defaultHeight);
    }

    public static void Save(int width, int height)
    {
        // Leaves the last good size in the file.
        if (width < MinSide || height < MinSide || width > MaxSide || height > MaxSide) return;
        try
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, $"{{\"width\":{width},\"height\":{height}}}");
            // The text goes to a temporary file first, so a write cut short leaves the old size
            // intact.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window size could not be saved: {e.Message}");
        }
    }
}
