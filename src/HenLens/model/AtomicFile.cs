using System.Diagnostics;
using System.Text.RegularExpressions;
using HenLens.Engine;

namespace HenLens.Model;

/// <summary>Whole-file writes that never leave a truncated file: a temporary file in the same folder, renamed over the old one.</summary>
internal static partial class AtomicFile
{
    static readonly HashSet<string> SweptFolders = new(StringComparer.Ordinal);
    static readonly DateTime RunStartedUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        RemoveLeftovers(dir);
        var temp = Path.Combine(dir, TempName(Path.GetFileName(path)));
        try
        {
            // Written in one piece: a buffer would be one more copy, and 4 KB more per file of a list of thousands.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    static string TempName(string fileName) => "." + fileName + "." + Guid.NewGuid().ToString("N") + ".tmp";

    /// <summary>True for a name this class gives its temporary files.</summary>
    public static bool IsTempName(string fileName) => TempPattern().IsMatch(fileName);

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempPattern();

    // A kill between the write and the rename leaves the temporary file; the first write of a run into a
    // folder removes those that an earlier run left (they are older than this process).
    static void RemoveLeftovers(string dir)
    {
        lock (SweptFolders)
        {
            if (!SweptFolders.Add(dir)) return;
        }
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var file in Directory.EnumerateFiles(dir, ".*.tmp"))
            {
                if (!IsTempName(Path.GetFileName(file))) continue;
                if (File.GetLastWriteTimeUtc(file) >= RunStartedUtc) continue;
                if (TryDelete(file)) Log.Debug("Removed a temporary file left by an earlier run: " + file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not look for leftover temporary files in " + dir + ": " + e.Message);
        }
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }
}
