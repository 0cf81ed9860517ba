using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Launch;

/// <summary>Q saves a screenshot to "Screenshots/" under the working folder (desktop builds).</summary>
public sealed class ScreenshotSaver : Component
{
    public const string Folder = "Screenshots/";

    /// <summary>The folder "Screenshots/" goes under; null: the process's working folder.</summary>
    public string? workingFolder;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Q)) return;
        // Tezos addresses contain q: typing one must not fill the folder with pictures.
        if (EventSystem.current?.focused is InputField) return;
        Save();
    }

    public string Save()
    {
        var root = workingFolder ?? Directory.GetCurrentDirectory();
        Directory.CreateDirectory(Path.Combine(root, Folder));
        // Gregorian whatever the user's calendar: the names sort and read the same everywhere.
        var path = Folder + "screenshot-" + DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        Log.Debug("save file to: " + path);
        Player.Current?.RequestScreenshot(Path.GetFullPath(Path.Combine(root, path)));
        return path;
    }
}
