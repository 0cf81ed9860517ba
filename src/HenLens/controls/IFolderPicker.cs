namespace HenLens.Controls;

/// <summary>Asks the user for a folder; the answer comes once, on the main thread: canceled, or the chosen path.</summary>
public interface IFolderPicker
{
    void Pick(string title, string startFolder, string buttonCaption, Action<bool, string> done);
}
