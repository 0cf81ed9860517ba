using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Following;

/// <summary>The following views' templates, registered under the names the menus open.</summary>
public static class FollowingViewNames
{
    public static void RegisterTemplates()
    {
        ViewTemplates.Register(MenuCatalog.FollowedViewName, FollowedArtistListCanvasTemplate.Build);
        ViewTemplates.Register(MenuCatalog.RecentCreationsViewName, FollowedArtistRecentCreationViewTemplate.Build);
    }
}
