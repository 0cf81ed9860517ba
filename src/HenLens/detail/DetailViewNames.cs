/*
 * Pairs each view name with the Build method that makes it, so a view can later be created by name
 * alone. RegisterTemplates has to run before the first of these names is looked up.
 */
using HenLens.Engine;

namespace HenLens.Detail;

/// <summary>The detail pages' templates, registered under the names the shell and the other views build.</summary>
public static class DetailViewNames
{
    public static void RegisterTemplates()
    {
        ViewTemplates.Register(ArtistCardTemplate.Name, ArtistCardTemplate.Build);
        ViewTemplates.Register(FollowButtonTemplate.Name, FollowButtonTemplate.Build);
        // The shell owns this name; the template gives its root object the same one.
        ViewTemplates.Register(HenLens.Shell.HicetnuncDataManager.ObjktSubViewName, ObjktDataSubViewTemplate.Build);
        ViewTemplates.Register(TradeRecordTemplate.Name, TradeRecordTemplate.Build);
        ViewTemplates.Register(TradeRecordTemplate.CountLineName, TradeRecordTemplate.BuildCountLine);
        ViewTemplates.Register(ArtistSubViewTemplate.Name, ArtistSubViewTemplate.Build);
        ViewTemplates.Register(ArtistObjktListTemplate.Name, ArtistObjktListTemplate.Build);
    }
}
