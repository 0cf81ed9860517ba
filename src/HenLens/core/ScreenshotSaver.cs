using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Core;

/// <summary>Q saves a screenshot to "Screenshots/" under the working folder (desktop builds).</summary>
public sealed class ScreenshotSaver : Component
{
    public const string Folder = "Screenshots/";

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Q)) return;
        // Tezos addresses contain q: typing one must not fill the folder with pictures.
        if (EventSystem.current?.focused is InputField) return;
        Save();
    }

    public string Save()
    {
        Directory.CreateDirectory(Folder);
        var path = Folder + "screenshot-" + DateTime.Now.ToString("yyyy-MM-dd-HHmmss") + ".png";
        Log.Debug("save file to: " + path);
        Player.Current?.RequestScreenshot(Path.GetFullPath(path));
        return path;
    }
}
