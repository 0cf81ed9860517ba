/*
 * Checks when and on which thread awaiting code resumes under a player, and what happens to a task
 * that is cancelled or fails. Each test starts a local async method, which runs up to its first
 * wait at once, then steps a headless player until the wait is over. Time is virtual and moves
 * with the frames, so a wait of seconds costs no real seconds. The log is shared, so tests that
 * read it clear it first.
 */
using HenLens.Engine.Backends.Headless;

namespace HenLens.Engine.Tests.Core;

public sealed class AwaiterTests
{
    [Fact]
    public void Seconds_resume_on_the_main_thread_after_that_much_virtual_time()
    {
        using var player = new Player(new HeadlessBackend(frameStep: 0.1));
        int mainThread = Environment.CurrentManagedThreadId;
        // -1 marks that the work has not resumed; RunUntil below watches for the change.
        double resumedAt = -1;
        int resumedThread = -1;
        async Task Work()
        {
            await Wait.Seconds(1.0);
            resumedAt = Time.timeAsDouble;
            resumedThread = Environment.CurrentManagedThreadId;
        }
        player.Step();
        Work().Forget();
        Assert.True(player.RunUntil(() => resumedAt >= 0, maxFrames: 50));
        // A wait ends in the first frame at or after its time, so it may be up to one step of 0.1
        // late; 1e-6 allows for rounding.
        Assert.InRange(resumedAt, 1.0 - 1e-6, 1.1 + 1e-6);
        Assert.Equal(mainThread, resumedThread);
    }

    [Fact]
    public void NextFrame_EndOfFrame_and_FixedTick_complete_in_their_phases()
    {
        using var player = new Player(new HeadlessBackend(frameStep: 0.05));
        var log = new List<string>();
        async Task Work()
        {
            int start = Time.frameCount;
            await Wait.NextFrame();
            log.Add($"next:{Time.frameCount - start}");
            await Wait.EndOfFrame();
            log.Add($"end:{Time.frameCount - start}");
            long ticks = Time.fixedTickCount;
            await Wait.FixedTick();
            log.Add($"tick:{Time.fixedTickCount - ticks}");
        }
        player.Step();
        Work().Forget();
        player.Run(4);
        // The end of frame comes in the same frame that NextFrame resumed in, so its count stays
        // at 1. The tick is counted from just before its own wait.
        Assert.Equal(new[] { "next:1", "end:1", "tick:1" }, log);
    }

    [Fact]
    public void Continuations_from_other_threads_run_on_the_main_thread()
    {
        using var player = new Player(new HeadlessBackend());
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedThread = -1;
        async Task Work()
        {
            // The task finishes on a pool thread, so the player has to bring the rest of Work back
            // to this one.
            await Task.Run(() => Thread.Sleep(10));
            resumedThread = Environment.CurrentManagedThreadId;
        }
        Work().Forget();
        Assert.True(player.RunUntil(() => resumedThread != -1));
        Assert.Equal(mainThread, resumedThread);
    }

    /// <summary>
    /// Empty, as the test needs just a component with a destroy token.
    /// </summary>
    sealed class View : Component { }

    [Fact]
    public void Destroying_a_component_cancels_waits_on_its_destroy_token()
    {
        using var player = new Player(new HeadlessBackend());
        Log.Clear();
        var view = new GameObject("view").AddComponent<View>();
        bool touched = false;
        async Task Work()
        {
            await Wait.Seconds(5, view.DestroyToken);
            touched = true;
        }
        // Kept in a variable because the asserts look at the task's final state, while Forget does
        // the logging.
        var task = Work();
        task.Forget("view load");
        player.Step();
        Object.Destroy(view.gameObject);
        player.Run(400);
        Assert.True(task.IsCanceled);
        Assert.False(touched);
        // Cancelling is logged at debug level, unlike a failure, which is an error.
        Assert.True(Log.Contains("Async operation cancelled (view load)", LogLevel.Debug));
        Assert.True(view.DestroyToken.IsCancellationRequested);
    }

    [Fact]
    public void Forget_logs_a_failure_as_an_error()
    {
        using var player = new Player(new HeadlessBackend());
        Log.Clear();
        async Task Work()
        {
            // The wait comes first so that the task is still running when Forget receives it and
            // fails in a later frame.
            await Wait.NextFrame();
            throw new InvalidDataException("bad answer");
        }
        Work().Forget("fetch");
        player.Run(3);
        Assert.True(Log.Contains("Async operation failed (fetch)", LogLevel.Error));
        Assert.True(Log.Contains("bad answer", LogLevel.Error));
    }
}
