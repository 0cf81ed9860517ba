using System.Collections.Concurrent;

namespace HenLens.Engine;

/// <summary>
/// The main thread's synchronization context: work posted from any thread runs on the main thread
/// when the frame loop drains it, so every await resumes there.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    readonly int _mainThreadId;

    public MainThreadContext(WakeSignal? wake = null)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _wake = wake;
    }

    readonly WakeSignal? _wake;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        // A resting loop runs the work now instead of at its next timer.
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
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.callback(item.state); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
    }
}
