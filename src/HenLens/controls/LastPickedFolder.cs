using HenLens.Engine;
using HenLens.Model;

namespace HenLens.Controls;

/// <summary>The folder chosen last in the folder picker, kept in the data folder's settings so the next pick starts there.</summary>
public static class LastPickedFolder
{
    const string FileName = "lastPickedFolder.txt";

    static string FilePath => Path.Combine(Application.persistentDataPath, "settings", FileName);

    /// <summary>The remembered folder if it still exists; else empty.</summary>
    public static string Read()
    {
        try
        {
            if (!File.Exists(FilePath)) return "";
            var folder = File.ReadAllText(FilePath).Trim();
            return folder.StartsWith('/') && !folder.Contains('\0') && Directory.Exists(folder) ? folder : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The last picked folder cannot be read: " + e.Message);
            return "";
        }
    }

    public static void Remember(string folder)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a convenience: the pick itself went through.
            Log.Warning("The last picked folder could not be saved: " + e.Message);
        }
    }
}
