using HenLens.Engine.Tests.Ui;

namespace HenLens.Engine.Tests.Harness;

/// <summary>
/// A player started in the class's constructor, as the worlds of every test project start theirs: the body runs on
/// the player's context, and main-thread work posted after the body's last frame does not hold up the run.
/// </summary>
public sealed class TestBodyContextTests : IDisposable
{
    readonly UiWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_fact_runs_on_the_players_context_and_ends_with_work_still_posted() => EndWithWorkPosted();

    // Rows enumerated when the theory runs, not at discovery: the theory's own runner runs them.
    public static TheoryData<string> Rows => new() { "a row" };

    [Theory]
    [MemberData(nameof(Rows), DisableDiscoveryEnumeration = true)]
    public void A_theory_row_runs_on_the_players_context_and_ends_with_work_still_posted(string _) => EndWithWorkPosted();

    void EndWithWorkPosted()
    {
        Assert.Same(_world.Player.Context, SynchronizationContext.Current);
        // A request whose answer comes after the last frame: its continuation waits in the loop's queue, which no frame drains now.
        ResumeOnTheMainThread().Forget("left for the reset");
        Assert.True(SpinWait.SpinUntil(() => _world.Player.Context.PendingCount > 0, 10_000), "the continuation was not posted");
    }

    static async Task ResumeOnTheMainThread() => await Task.Run(() => { });
}
