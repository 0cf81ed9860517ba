using HenLens.Engine;

namespace HenLens.Controls;

/// <summary>The in-app picker as an <see cref="IFolderPicker"/>: one dialog at a time over the window's top object.</summary>
public sealed class InAppFolderPicker(GameObject root) : IFolderPicker
{
    public FolderPickerDialog? dialog { get; private set; }

    public bool isOpen => dialog != null && dialog.IsAlive;

    public void Pick(string title, string startFolder, string buttonCaption, Action<bool, string> done)
    {
        if (isOpen) dialog!.Cancel();
        dialog = FolderPickerDialog.Open(root, title, startFolder, buttonCaption, done);
    }
}
