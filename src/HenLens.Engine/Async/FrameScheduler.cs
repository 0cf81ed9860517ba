namespace HenLens.Engine;

/// <summary>The waits of the frame loop: next frame, end of frame, seconds of game time, fixed tick.</summary>
internal sealed class FrameScheduler
{
    sealed class Waiter
    {
        public readonly TaskCompletionSource Tcs = new();
        public CancellationTokenRegistration Registration;
        public double DueTime;
        public int DueFrame;
        public Func<bool>? Condition;
        public List<Waiter> List = null!;

        // Runs where the token fires, as the wait's end does.
        public void Cancel(CancellationToken ct)
        {
            List.Remove(this);
            Tcs.TrySetCanceled(ct);
        }
    }

    readonly List<Waiter> _frameWaiters = new();
    readonly List<Waiter> _timeWaiters = new();
    readonly List<Waiter> _endOfFrameWaiters = new();
    readonly List<Waiter> _fixedWaiters = new();
    readonly List<Waiter> _conditionWaiters = new();
    readonly List<Waiter> _due = new();

    public int PendingCount => _frameWaiters.Count + _timeWaiters.Count + _endOfFrameWaiters.Count + _fixedWaiters.Count + _conditionWaiters.Count;

    /// <summary>Waits that need the next frame to run: next frame, end of frame, and conditions (checked once a frame).</summary>
    public bool WantsNextFrame => _frameWaiters.Count > 0 || _endOfFrameWaiters.Count > 0 || _conditionWaiters.Count > 0;

    public bool HasFixedTickWaiters => _fixedWaiters.Count > 0;

    /// <summary>Game time of the earliest timed wait; infinity when there is none.</summary>
    public double NextDueTime
    {
        get
        {
            double due = double.PositiveInfinity;
            for (int i = 0; i < _timeWaiters.Count; i++) due = Math.Min(due, _timeWaiters[i].DueTime);
            return due;
        }
    }

    public Task NextFrame(CancellationToken ct) => Add(_frameWaiters, ct, dueFrame: Time.frameCount + 1);

    public Task EndOfFrame(CancellationToken ct) => Add(_endOfFrameWaiters, ct);

    public Task Seconds(double seconds, CancellationToken ct) => Add(_timeWaiters, ct, dueTime: Time.timeAsDouble + seconds);

    public Task FixedTick(CancellationToken ct) => Add(_fixedWaiters, ct);

    public Task Until(Func<bool> condition, CancellationToken ct)
    {
        if (condition()) return Task.CompletedTask;
        return Add(_conditionWaiters, ct, condition: condition);
    }

    // No closure per wait: the waits of a page of cards come every frame.
    Task Add(List<Waiter> list, CancellationToken ct, int dueFrame = 0, double dueTime = 0, Func<bool>? condition = null)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = new Waiter { DueFrame = dueFrame, DueTime = dueTime, Condition = condition, List = list };
        list.Add(w);
        if (ct.CanBeCanceled) w.Registration = ct.Register(static (state, token) => ((Waiter)state!).Cancel(token), w);
        return w.Tcs.Task;
    }

    /// <summary>Completes the frame, time and condition waits that are due.</summary>
    public void RunDue()
    {
        Collect(_frameWaiters, w => Time.frameCount >= w.DueFrame);
        Collect(_timeWaiters, w => Time.timeAsDouble >= w.DueTime - 1e-9);
        Collect(_conditionWaiters, w => SafeCondition(w));
        Complete();
    }

    public void RunEndOfFrame()
    {
        Collect(_endOfFrameWaiters, _ => true);
        Complete();
    }

    public void RunFixedTick()
    {
        Collect(_fixedWaiters, _ => true);
        Complete();
    }

    static bool SafeCondition(Waiter w)
    {
        try { return w.Condition!(); }
        catch (Exception e)
        {
            w.Tcs.TrySetException(e);
            return true;
        }
    }

    void Collect(List<Waiter> list, Func<Waiter, bool> isDue)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!isDue(list[i])) continue;
            _due.Add(list[i]);
            list.RemoveAt(i);
            i--;
        }
    }

    void Complete()
    {
        // Continuations run inline here, on the main thread; they may add new waiters.
        if (_due.Count == 0) return;
        var batch = _due.ToArray();
        _due.Clear();
        foreach (var w in batch)
        {
            w.Registration.Dispose();
            w.Tcs.TrySetResult();
        }
    }

    public void Clear()
    {
        foreach (var list in new[] { _frameWaiters, _timeWaiters, _endOfFrameWaiters, _fixedWaiters, _conditionWaiters })
        {
            foreach (var w in list.ToArray()) { w.Registration.Dispose(); w.Tcs.TrySetCanceled(); }
            list.Clear();
        }
    }
}
