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

    public void Set() => _event.Set();

    internal void Reset() => _event.Reset();

    /// <summary>Sleeps at most <paramref name="timeout"/>; true when woken.</summary>
    public bool Wait(TimeSpan timeout) => _event.Wait(timeout);
}
