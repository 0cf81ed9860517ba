namespace HenLens.Engine;

/// <summary>
/// Wakes the frame loop from its rest, from any thread: work posted to the main thread, a redraw asked for.
/// The loop clears it when a frame begins; a backend's wait returns as soon as it is set.
/// </summary>
public sealed class WakeSignal
{
    // No spinning: the loop either sleeps or is busy drawing.
    readonly ManualResetEventSlim _event = new(false, 0);

    public bool IsSet => _event.IsSet;

    Action? _listener;

    public void Set()
    {
        if (_event.IsSet) return;
        _event.Set();
        _listener?.Invoke();
    }

    /// <summary>Also calls <paramref name="listener"/> on every <see cref="Set"/> (a backend that must end a blocking wait).</summary>
    public void Listen(Action? listener) => _listener = listener;

    internal void Reset() => _event.Reset();

    /// <summary>Sleeps at most <paramref name="timeout"/>; true when woken.</summary>
    public bool Wait(TimeSpan timeout) => _event.Wait(timeout);
}
