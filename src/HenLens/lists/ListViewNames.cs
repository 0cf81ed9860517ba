/*
 * Fills the ViewTemplates registry so that the objkt card, the page number button and the five
 * list views can be built from their names. Nothing is built here: each entry is only a function
 * that takes a parent object and runs when the registry calls it.
 */
using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Lists;

/// <summary>The list views' templates, registered under the names the menus open.</summary>
public static class ListViewNames
{
    public static void RegisterTemplates()
    {
        ViewTemplates.Register(ObjktCardTemplate.Name, ObjktCardTemplate.Build);
        ViewTemplates.Register(PaginationNumberButtonTemplate.Name, PaginationNumberButtonTemplate.Build);
        // The constant serves twice, as the registry key and as the name of the built root object.
        // The type argument picks the view component.
        ViewTemplates.Register(MenuCatalog.CollectionViewName, p => ListViewTemplate.Build<UserCollectionView>(p, MenuCatalog.CollectionViewName, "Collection", withExport: true));
        ViewTemplates.Register(MenuCatalog.CreationViewName, p => ListViewTemplate.Build<UserCreationView>(p, MenuCatalog.CreationViewName, "Creations", withExport: true));
        ViewTemplates.Register(MenuCatalog.TrackedViewName, p => ListViewTemplate.Build<TrackedObjktsView>(p, MenuCatalog.TrackedViewName, "Tracked"));
        ViewTemplates.Register(MenuCatalog.SwapAlarmViewName, p => ListViewTemplate.Build<SwapAlarmObjktsView>(p, MenuCatalog.SwapAlarmViewName, "Swap alarms"));
        ViewTemplates.Register(MenuCatalog.CachedViewName, p => ListViewTemplate.Build<CachedObjktsView>(p, MenuCatalog.CachedViewName, "Cached"));
    }
}
