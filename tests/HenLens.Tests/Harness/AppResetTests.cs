using HenLens.Engine;
using HenLens.Launch;
using HenLens.Testing;

namespace HenLens.Tests.Harness;

/// <summary>
/// The app's one reset: every per-player name is dirtied, the world dropped, and each found at its default in the
/// fresh one; and the only statics left are the truly process-wide ones, each kept for a reason.
/// </summary>
public sealed class AppResetTests : IDisposable
{
    // The statics of the process, and why each is one for the process rather than one per player.
    static readonly Dictionary<string, string> Kept = new()
    {
        ["HicetnuncFetchAPI.TemplateFieldsByName"] = "the query templates by name: a fact of the code",
        ["RouteMethods.Cache"] = "a server type's routes: a fact of the code",
        ["PortalFolderPicker._tokens"] = "request tokens of the desktop portal only ever count up, so no two requests share one",
        ["AtomicFile.SweptFolders"] = "folders already cleared of an earlier run's temporary files; a folder's leftovers stay gone",
        ["JsonValue.None"] = "the shared no-value: every read and every set of it throws, so it never changes",
        ["JsonValue.EmptyValue"] = "the shared empty value: it is no object, so a set is refused and it never changes",
    };

    readonly string _dataDir = TestHarness.NewFolder("henlens-reset-");

    public void Dispose() => TestHarness.DeleteFolder(_dataDir);

    [Fact]
    public void Every_per_player_name_of_the_app_is_back_at_its_default_after_the_reset_and_the_engine_too()
    {
        var entries = AppStatics.EngineEntries().Concat(AppStatics.Entries(_dataDir)).ToList();
        AppReset.All();
        Assert.Empty(entries.Where(e => !e.IsDefault()).Select(e => e.Name + " is not at its default to begin with"));

        foreach (var e in entries) e.Dirty();
        Assert.Empty(entries.Where(e => e.IsDefault()).Select(e => e.Name + " looks untouched after dirtying"));

        AppReset.All();
        Assert.Empty(entries.Where(e => !e.IsDefault()).Select(e => e.Name + " survived the reset"));
    }

    [Fact]
    public void Every_settable_static_of_the_app_is_one_per_player_or_kept_for_the_process_on_purpose()
    {
        var found = StaticsInventory.Settable(typeof(AppReset).Assembly);

        Assert.Empty(found.Where(n => !Kept.ContainsKey(n)).Select(n => n + ": a static of the process; make it a PerPlayer slot, or keep it here with the reason"));
        Assert.Empty(Kept.Keys.Where(n => !found.Contains(n)).Select(n => n + ": listed here but no longer a static"));
    }
}
