using System.Reflection;
using HenLens.Engine;
using HenLens.Launch;
using HenLens.Tests.Screens;

namespace HenLens.Tests.App;

/// <summary>Every reference a template wires into the app's components is set: a forgotten one would only show as a dead control.</summary>
public sealed class TemplateWiringTests : IDisposable
{
    readonly AppRun _app = new();

    [Fact]
    public void Every_registered_view_template_and_both_scenes_wire_every_reference_field()
    {
        _app.Start();
        var unset = new List<string>();
        var names = ViewTemplates.Names.ToList();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            // Each view gets its own parent, so destroying the parent removes it whole. Two frames
            // run before the check, so references set during start-up count as wired, and one
            // after it before the next view is made.
            var parent = new GameObject("Wiring " + name);
            var view = ViewTemplates.Instantiate(name, parent);
            _app.Player.Run(2);
            unset.AddRange(UnsetFields(view).Select(f => name + ": " + f));
            HenLens.Engine.Object.Destroy(parent);
            _app.Player.Run(1);
        }
        foreach (var root in SceneManager.activeScene.rootObjects.ToList())
            unset.AddRange(UnsetFields(root).Select(f => AppScenes.MainScene + ": " + f));

        // The splash scene gets a fresh run of the app, because the first run was started with the
        // main scene.
        _app.Stop();
        _app.Start(AppScenes.SplashScene, frames: 2);
        foreach (var root in SceneManager.activeScene.rootObjects.ToList())
            unset.AddRange(UnsetFields(root).Select(f => AppScenes.SplashScene + ": " + f));

        Assert.True(unset.Count == 0, "not wired:\n" + string.Join("\n", unset.Distinct()));
        // The walk reached the views, the profile card and the scene's services.
        Assert.Contains("UserLoginView._addressInput", _checked);
        Assert.Contains("UserCanvas.reloadSet", _checked);
        Assert.Contains("HicetnuncDataManager.profileCanvas", _checked);
        Assert.Contains("SettingsView.objktsPerPageDropDown", _checked);
    }

    readonly HashSet<string> _checked = new(StringComparer.Ordinal);

    // Left unset on purpose: the token-id search has neither pages nor sorting, and keeps no saved list to show
    // offline; it and the artist page's card tabs say nothing over an empty list.
    static readonly HashSet<string> NotUsed = new(StringComparer.Ordinal)
    {
        "SearchObjktView.pagination", "SearchObjktView.sortDropdown", "SearchObjktView.sortOrderText",
        "SearchObjktView.emptyNote", "ArtistObjktListView.emptyNote", "SearchObjktView.offlineNotice",
    };

    IEnumerable<string> UnsetFields(GameObject root)
    {
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            var type = component.GetType();
            if (type.Assembly != typeof(AppScenes).Assembly) continue;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!IsReference(field.FieldType)) continue;
                string id = type.Name + "." + field.Name;
                _checked.Add(id);
                if (NotUsed.Contains(id) || id == "ListKeyboard.pagination" && component.gameObject.name == HenLens.Shell.MenuCatalog.SearchObjktViewName) continue;
                // A sale has no bought-or-sold side for the table to place.
                if (id == "RecordRowArrangement.side" && component.gameObject.name == "UserSellRecord") continue;
                if (field.GetValue(component) == null) yield return id + " on '" + component.gameObject.name + "'";
            }
        }
    }

    /// <summary>
    /// Numbers, strings and collections are not references here. An interface counts unless it is
    /// enumerable, so a field of type IList&lt;T&gt; is passed over.
    /// </summary>
    static bool IsReference(Type t) =>
        typeof(HenLens.Engine.Object).IsAssignableFrom(t) || t.IsInterface && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
        || t == typeof(Texture2D) || t == typeof(AudioClip);

    public void Dispose() => _app.Dispose();
}
