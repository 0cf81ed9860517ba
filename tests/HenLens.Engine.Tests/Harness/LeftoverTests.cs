using HenLens.Testing;

namespace HenLens.Engine.Tests.Harness;

/// <summary>
/// One test leaves every static dirty and cleans nothing; the other, run before or after it
/// (HENLENS_TEST_ORDER shuffles), must find them all fresh.
/// </summary>
public sealed class LeftoverTests
{
    // The harness keeps the log off stderr; a fresh process writes there.
    static readonly HashSet<string> SetByTheHarness = ["Log.WriteToStderr"];

    [Fact]
    public void A_test_that_dirties_every_static_and_cleans_nothing()
    {
        Log.WriteToStderr = false;
        var assets = TestHarness.NewFolder("henlens-leftover-");
        foreach (var e in EngineResetTests.Entries(assets)) e.Dirty();
        Assert.NotNull(Player.Current);
        // The folder goes; the statics that point into it stay dirty.
        TestHarness.DeleteFolder(assets);
    }

    [Fact]
    public void A_test_finds_every_static_as_a_fresh_process_has_it()
    {
        var assets = TestHarness.NewFolder("henlens-leftover-");
        try
        {
            var stale = EngineResetTests.Entries(assets).Where(e => !SetByTheHarness.Contains(e.Name) && !e.IsDefault()).Select(e => e.Name);
            Assert.Empty(stale);
        }
        finally { TestHarness.DeleteFolder(assets); }
    }
}
