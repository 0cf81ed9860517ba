using HenLens.Engine;

namespace HenLens.Controls;

/// <summary>
/// Which folder picker to use: the desktop's own dialog through the desktop portal when the session bus has one,
/// else the app's own picker drawn over <c>root</c>. Export of artifacts and of CSV files share it.
/// </summary>
public static class FolderPickers
{
    /// <summary>Set false to always draw the app's own picker (tests, a desktop whose portal misbehaves).</summary>
    public static bool useDesktopPortal { get => _useDesktopPortalSlot.Value; set => _useDesktopPortalSlot.Value = value; }
    static readonly PerPlayer<bool> _useDesktopPortalSlot = new(() => true);

    public static IFolderPicker Choose(GameObject? root)
    {
        if (root == null) throw new InvalidOperationException("no window to draw the folder picker in");
        var own = new InAppFolderPicker(root);
        if (!useDesktopPortal || !PortalFolderPicker.SessionHasBus) return own;
        return new PortalFolderPicker(own);
    }
}
