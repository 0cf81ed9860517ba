using HenLens.Engine;

namespace HenLens.Shell;

/// <summary>Where exports go: the chooser the app was given, else the "exports" folder beside the app's data.</summary>
public static class ExportFolder
{
    public static readonly IFolderChooser BuiltIn = new DataFolderExports();

    public static IFolderChooser Chooser { get => _chooserSlot.Value; set => _chooserSlot.Value = value; }
    static readonly PerPlayer<IFolderChooser> _chooserSlot = new(() => BuiltIn);

    sealed class DataFolderExports : IFolderChooser
    {
        public Task<string?> ChooseFolder(CancellationToken cancellationToken) =>
            Task.FromResult<string?>(Path.Combine(Application.persistentDataPath, "exports"));
    }
}
