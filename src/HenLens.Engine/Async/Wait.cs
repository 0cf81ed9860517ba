namespace HenLens.Engine;

/// <summary>
/// Awaitables of the frame loop. Each resumes on the main thread; with a cancelled token
/// (for example a component's <see cref="Component.DestroyToken"/>) the await throws OperationCanceledException.
/// </summary>
public static class Wait
{
    static FrameScheduler Scheduler => Player.Current?.Scheduler ?? throw new InvalidOperationException("No player is running");

    public static Task NextFrame(CancellationToken ct = default) => Scheduler.NextFrame(ct);

    public static Task EndOfFrame(CancellationToken ct = default) => Scheduler.EndOfFrame(ct);

    /// <summary>Seconds of game time (virtual under the headless backend).</summary>
    public static Task Seconds(double seconds, CancellationToken ct = default) => Scheduler.Seconds(seconds, ct);

    /// <summary>The next fixed-rate tick (every 0.02 s of game time).</summary>
    public static Task FixedTick(CancellationToken ct = default) => Scheduler.FixedTick(ct);

    /// <summary>Checked once per frame until true.</summary>
    public static Task Until(Func<bool> condition, CancellationToken ct = default) => Scheduler.Until(condition, ct);
}
