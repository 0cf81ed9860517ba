using System.Collections.Concurrent;

namespace HenLens.Engine;

/// <summary>
/// The main thread's synchronization context: work posted from any thread runs on the main thread
/// when the frame loop drains it, so every await resumes there.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _prompt = new();
    readonly int _mainThreadId;

    public MainThreadContext(WakeSignal? wake = null)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _wake = wake;
    }

    readonly WakeSignal? _wake;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int PendingCount => _queue.Count + _prompt.Count;

    /// <summary>Set while prompt work waits; the loop's wait for the next frame returns early on it.</summary>
    public WakeSignal PromptWake { get; } = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        // A resting loop runs the work now instead of at its next timer.
        _wake?.Set();
    }

    /// <summary>
    /// Work a peer outside is waiting on (a client's request): runs on the main thread as soon as the loop is
    /// between frames or resting, instead of at the next frame.
    /// </summary>
    public void PostPrompt(SendOrPostCallback d, object? state)
    {
        _prompt.Enqueue((d, state));
        PromptWake.Set();
        _wake?.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now; work queued while draining waits for the next drain.</summary>
    public void Drain()
    {
        DrainPrompt();
        Run(_queue);
    }

    /// <summary>Runs the prompt work queued now; main thread, between frames too.</summary>
    public void DrainPrompt()
    {
        PromptWake.Reset();
        Run(_prompt);
    }

    static void Run(ConcurrentQueue<(SendOrPostCallback callback, object? state)> queue)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.callback(item.state); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
    }
}
