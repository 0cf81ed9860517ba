using System.Globalization;

namespace HenLens.Engine;

/// <summary>
/// Model files that could not be shown, remembered beside each file (name + ".unshown") with the
/// file's length and time, so the next opening says so at once instead of trying again. The mark is
/// written before the renderer's native loader runs and cleared after it succeeds, so a file that
/// takes the whole program down is remembered too. A new file under the same name is tried afresh.
/// </summary>
public static class ModelViewFailures
{
    public const string Suffix = ".unshown";

    public const string LoaderDidNotReturn = "the loader did not come back from it";

    /// <summary>Why the file could not be shown before, or null when it is not remembered.</summary>
    public static string? Remembered(string path)
    {
        try
        {
            var mark = path + Suffix;
            if (!File.Exists(mark) || !File.Exists(path)) return null;
            var lines = File.ReadAllLines(mark);
            if (lines.Length < 2 || lines[0] != Key(path)) return null;
            return lines[1];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Model: the mark of '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static void Remember(string path, string reason)
    {
        try
        {
            if (!File.Exists(path)) return;
            File.WriteAllLines(path + Suffix, [Key(path), reason.ReplaceLineEndings(" ")]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Model: '{path}' could not be marked as unshown: {e.Message}");
        }
    }

    public static void Forget(string path)
    {
        try
        {
            File.Delete(path + Suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Model: the mark of '{path}' could not be removed: {e.Message}");
        }
    }

    static string Key(string path)
    {
        var info = new FileInfo(path);
        return info.Length.ToString(CultureInfo.InvariantCulture) + " " + info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture);
    }
}
