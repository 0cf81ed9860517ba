namespace HenLens.Shell;

/// <summary>Asks where files are to be written; null when the user gave up.</summary>
public interface IFolderChooser
{
    Task<string?> ChooseFolder(CancellationToken cancellationToken);
}
