using HenLens.Engine;
using HenLens.Testing;

namespace HenLens.Tests.Harness;

/// <summary>
/// One test leaves the app's statics dirty and cleans nothing; the other, run before or after it
/// (HENLENS_TEST_ORDER shuffles), must find them all fresh.
/// </summary>
public sealed class LeftoverTests
{
    // The harness points every service where nothing answers; a fresh process has the built-in hosts.
    static readonly HashSet<string> SetByTheHarness = ["AppSettings.Current"];

    static List<StaticEntry> Entries(string dataDir) => AppStatics.EngineEntries().Concat(AppStatics.Entries(dataDir)).ToList();

    [Fact]
    public void A_test_that_dirties_every_static_and_cleans_nothing()
    {
        Log.WriteToStderr = false;
        var dataDir = TestHarness.NewFolder("henlens-leftover-");
        foreach (var e in Entries(dataDir)) e.Dirty();
        Assert.NotNull(Player.Current);
        // The folder goes; the statics that point into it stay dirty.
        TestHarness.DeleteFolder(dataDir);
    }

    [Fact]
    public void A_test_finds_every_static_as_a_fresh_process_has_it()
    {
        var dataDir = TestHarness.NewFolder("henlens-leftover-");
        try
        {
            Assert.Empty(Entries(dataDir).Where(e => !SetByTheHarness.Contains(e.Name) && !e.IsDefault()).Select(e => e.Name));
        }
        finally { TestHarness.DeleteFolder(dataDir); }
    }
}
