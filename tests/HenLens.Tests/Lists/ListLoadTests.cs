/*
 * Tests ListLoad on a headless player, using tasks that the tests complete or fail themselves as
 * the answers a stage waits for. Each test calls Begin before it runs a stage, and Await steps the
 * player until that stage's task has ended. The outcome is then read from the stage's bool, the
 * failures list and the static Log, which the constructor clears so that a test sees only its own
 * lines.
 */
using System.Text.Json;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Lists;
using HenLens.Testing;

namespace HenLens.Tests.Lists;

/// <summary>The load object every list composes, on a headless player: what a superseded load may still write, and what a failing stage leaves.</summary>
[Collection("Engine")]
public sealed class ListLoadTests : IDisposable
{
    sealed class Owner : Component;

    readonly Player _player;
    readonly ListLoad _load;

    public ListLoadTests()
    {
        TestHarness.Reset();
        _player = new Player(new HeadlessBackend());
        _load = new ListLoad(new GameObject("List").AddComponent<Owner>(), () => null);
        Log.Clear();
    }

    public void Dispose() => TestHarness.Reset();

    /// <summary>
    /// GetResult rethrows the stage's own exception unwrapped. Assert.Throws matches the exact
    /// type, so the AggregateException that Result throws would not do.
    /// </summary>
    T Await<T>(Task<T> task)
    {
        Assert.True(_player.RunUntil(() => task.IsCompleted, maxFrames: 1000), "the stage did not end");
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_stage_that_fails_after_its_load_was_superseded_notes_nothing_and_the_newest_load_is_the_only_current_one()
    {
        var answer = new TaskCompletionSource();
        int first = _load.Begin();
        var stage = _load.RunStage("market overview", () => answer.Task);
        // The stage is already waiting on answer here, so the exception set next reaches a load
        // that is no longer current.
        _load.Supersede();
        answer.SetException(new JsonException("no answer"));
        Assert.False(Await(stage));
        Assert.False(_load.IsCurrent(first));
        Assert.Empty(_load.failures);
        Assert.DoesNotContain(Log.Lines, l => l.text.Contains("market overview", StringComparison.Ordinal));

        int second = _load.Begin();
        Assert.True(_load.IsCurrent(second));
        Assert.False(_load.IsCurrent(first));
    }

    [Theory]
    [InlineData("no value")]
    [InlineData("not json")]
    [InlineData("disk full")]
    public void A_stage_whose_answer_did_not_come_lands_in_the_failures_once_and_a_retry_that_answers_clears_them(string fault)
    {
        // The last arm serves "disk full"; its code exceeds int.MaxValue, so the constant cast
        // compiles only as unchecked.
        Exception e = fault switch
        {
            "no value" => new HenLens.Net.JsonNoValueException("data"),
            "not json" => new JsonException("bad"),
            _ => new IOException("No space left on device", unchecked((int)0x8007001C)),
        };
        _load.Begin();
        // The same stage fails twice within one load, yet the list compared below holds its name
        // once.
        Await(_load.RunStage("last sales", () => Task.FromException(e)));
        Await(_load.RunStage("last sales", () => Task.FromException(e)));
        Assert.Equal(new[] { "last sales" }, _load.failures);
        Assert.True(_load.HasFailed("last sales"));
        Assert.Contains(Log.Lines, l => l.text.StartsWith("List stage 'last sales' got no usable answer", StringComparison.Ordinal));

        // The reload: a new load that gets its answer.
        _load.Begin();
        _load.ClearFailures();
        Assert.True(Await(_load.RunStage("last sales", () => Task.CompletedTask)));
        Assert.Empty(_load.failures);
    }

    [Fact]
    public void A_fault_that_is_not_a_missing_answer_is_not_swallowed()
    {
        _load.Begin();
        var stage = _load.RunStage("metadata", () => Task.FromException(new InvalidOperationException("a bug")));
        Assert.Throws<InvalidOperationException>(() => Await(stage));
        Assert.Empty(_load.failures);
    }
}
