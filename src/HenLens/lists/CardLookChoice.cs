using HenLens.Engine;
using HenLens.Model;

namespace HenLens.Lists;

/// <summary>Whether the user asked for full cards in a list rather than tiles on a wide window, kept in the data folder's settings.</summary>
public static class CardLookChoice
{
    public const string FileName = "cardLook.txt";
    const string ListWord = "list", TilesWord = "tiles";

    static string FilePath => Path.Combine(Application.persistentDataPath, "settings", FileName);

    /// <summary>True when the user picked the list; tiles when nothing (or nothing readable) is stored.</summary>
    public static bool ReadAsList()
    {
        try
        {
            if (!File.Exists(FilePath)) return false;
            var word = File.ReadAllText(FilePath).Trim();
            if (word == ListWord) return true;
            if (word != TilesWord) Log.Warning("The stored card look '" + (word.Length <= 20 ? word : word[..20] + "…") + "' is not known; showing tiles");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The stored card look cannot be read: " + e.Message);
            return false;
        }
    }

    public static void Remember(bool asList)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, asList ? ListWord : TilesWord);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a preference: the lists switched anyway.
            Log.Warning("The card look could not be saved: " + e.Message);
        }
    }
}
