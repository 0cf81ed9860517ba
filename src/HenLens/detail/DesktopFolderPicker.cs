/*
 * Wraps the given root object in a new in-app picker on every call and throws without a root.
 */
using HenLens.Engine;

namespace HenLens.Detail;

/// <summary>Which folder picker Export uses.</summary>
public static class DesktopFolderPicker
{
    public static IFolderPicker Choose(GameObject? root)
    {
        if (root == null) throw new InvalidOperationException("no window to draw the folder picker in");
        return new InAppFolderPicker(root);
    }
}
