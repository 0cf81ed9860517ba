/*
 * Proves that AppReset.All brings the app's static state back to its defaults, so that one test
 * cannot affect the next. The first test dirties each entry from AppStatics, resets and asks each
 * entry whether it is at its default. The second compares those entries and Kept with the settable
 * statics found in the app's assembly, so a new static fails it until it is listed in one of the
 * two.
 */
using HenLens.Engine;
using HenLens.Launch;
using HenLens.Testing;

namespace HenLens.Tests.Harness;

/// <summary>The app's one reset: every static it owns is dirtied, reset and found at its default again.</summary>
[Collection("Engine")]
public sealed class AppResetTests : IDisposable
{
    // Statics of the app meant to outlive a reset, and why: none so far.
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
    public void Every_static_the_app_owns_is_back_at_its_default_after_the_reset_and_the_engine_too()
    {
        // The harness may have changed defaults such as the service hosts, so a reset comes before
        // the first look.
        var entries = AppStatics.EngineEntries().Concat(AppStatics.Entries(_dataDir)).ToList();
        AppReset.All();
        Assert.Empty(entries.Where(e => !e.IsDefault()).Select(e => e.Name + " is not at its default to begin with"));

        foreach (var e in entries) e.Dirty();
        // Without this, an entry whose dirtying does nothing would pass the last check even if the
        // reset forgot it.
        Assert.Empty(entries.Where(e => e.IsDefault()).Select(e => e.Name + " looks untouched after dirtying"));

        AppReset.All();
        Assert.Empty(entries.Where(e => !e.IsDefault()).Select(e => e.Name + " survived the reset"));
    }

    [Fact]
    public void Every_settable_static_of_the_app_is_reset_or_kept_on_purpose()
    {
        var found = StaticsInventory.Settable(typeof(AppReset).Assembly);
        // Names are matched as text, so an entry or a Kept key must be spelled just as the
        // inventory spells it.
        var covered = AppStatics.Entries(_dataDir).Select(e => e.Name).Concat(Kept.Keys).ToHashSet();

        Assert.Empty(found.Where(n => !covered.Contains(n)).Select(n => n + ": neither reset by AppReset (with a check here) nor kept on purpose"));
        Assert.Empty(covered.Where(n => !found.Contains(n)).Select(n => n + ": listed here but no longer a static"));
    }
}
