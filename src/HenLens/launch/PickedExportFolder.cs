using HenLens.Controls;
using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Launch;

/// <summary>CSV exports ask the user for their folder with the app's folder picker (the desktop's own dialog when it has one).</summary>
public sealed class PickedExportFolder : IFolderChooser
{
    public const string PickerTitle = "Export to";
    public const string PickerButtonCaption = "Export here";

    IFolderPicker? _picker;

    /// <summary>Where the picker opens: the user's home unless told otherwise.</summary>
    public string startFolder = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public Task<string?> ChooseFolder(CancellationToken cancellationToken)
    {
        var root = SceneManager.activeScene?.rootObjects.FirstOrDefault(o => o.activeSelf);
        if (root == null) return Task.FromResult<string?>(null);
        var chosen = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var gone = cancellationToken.Register(() => chosen.TrySetResult(null));
        chosen.Task.ContinueWith(_ => gone.Dispose(), TaskScheduler.Default);
        (_picker ??= FolderPickers.Choose(root)).Pick(PickerTitle, startFolder, PickerButtonCaption,
            (canceled, path) => chosen.TrySetResult(canceled || string.IsNullOrEmpty(path) ? null : path));
        return chosen.Task;
    }
}
