using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;
using HenLens.Shell;

namespace HenLens.Launch;

/// <summary>Q saves a screenshot to "screenshots/" in the data folder (desktop builds) and says where in the message box.</summary>
public sealed class ScreenshotSaver : Component
{
    public const string Folder = "screenshots";
    public const string SavedMessage = "Screenshot saved in ";
    public const string FailedMessage = "The screenshot could not be saved: ";
    const float MessageSeconds = 4;

    /// <summary>The folder "screenshots/" goes under; null: the app's data folder. Not the working folder, which may be anywhere.</summary>
    public string? dataFolder;

    public MessageCanvas? messageBox;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Q)) return;
        // Tezos addresses contain q: typing one must not fill the folder with pictures.
        if (EventSystem.current?.focused is InputField) return;
        Save();
    }

    /// <summary>Asks for a capture of the next frame; returns the file's full path.</summary>
    public string Save()
    {
        var folder = Path.GetFullPath(Path.Combine(dataFolder ?? Application.persistentDataPath, Folder));
        // Gregorian whatever the user's calendar: the names sort and read the same everywhere.
        var path = Path.Combine(folder, "screenshot-" + DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".png");
        Log.Debug("save file to: " + path);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot folder {folder} could not be made: {e.Message}");
            Tell(FailedMessage + e.Message, MessageKind.Error);
            return path;
        }
        Player.Current?.RequestScreenshot(path, Saved);
        return path;
    }

    // The folder, not the whole path: the box has one line, and the newest file is the one just taken.
    void Saved(string path, Exception? failure) =>
        Tell(failure == null ? SavedMessage + ShortFolder(Path.GetDirectoryName(path)!) : FailedMessage + failure.Message,
            failure == null ? MessageKind.Success : MessageKind.Error);

    /// <summary>The folder as the user knows it: the home folder as "~".</summary>
    public static string ShortFolder(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        if (home.Length > 1 && (folder == home || folder.StartsWith(home + "/", StringComparison.Ordinal))) return "~" + folder[home.Length..];
        return folder;
    }

    void Tell(string message, MessageKind kind)
    {
        if (IsAlive && messageBox != null && messageBox.IsAlive) messageBox.ShowMessagePeriod(message, MessageSeconds, kind);
    }
}
