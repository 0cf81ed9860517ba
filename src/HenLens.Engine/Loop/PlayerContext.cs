namespace HenLens.Engine;

/// <summary>
/// What one player's world holds: its time, scenes, input, event system, folders, log, and every service the app
/// hangs on it. The static names (<c>Time.time</c>, <c>SceneManager.activeScene</c>, an app's <c>X.Instance</c>)
/// read and write the current context through <see cref="PerPlayer{T}"/> slots, so several players can live in one
/// process, each on its own thread.
/// <para>
/// Which context is current: the one bound on the calling flow (<see cref="Bind"/>). A binding flows with the
/// execution context, so work a player's thread starts (tasks, timers, awaits, HTTP callbacks) sees the same
/// player. A flow nothing was bound on (a native callback, a thread started before any binding) sees
/// <see cref="Unbound"/>, which is what a process with one player uses throughout.
/// </para>
/// </summary>
public sealed class PlayerContext
{
    static readonly AsyncLocal<PlayerContext?> Bound = new();

    /// <summary>The context of a flow nothing was bound on: the one-player process's.</summary>
    static readonly PlayerContext Unbound = new();

    /// <summary>Slots handed out so far, across every type of value.</summary>
    static int _slotCount;

    readonly object _gate = new();
    object?[] _slots = [];

    /// <summary>The context of the calling flow.</summary>
    public static PlayerContext Current => Bound.Value ?? Unbound;

    /// <summary>Makes <paramref name="context"/> current for this flow and whatever it starts from now on.</summary>
    public static void Bind(PlayerContext context) => Bound.Value = context;

    /// <summary>Binds a fresh, empty context: every static name is back at its default for this flow.</summary>
    public static PlayerContext BindNew()
    {
        var context = new PlayerContext();
        Bind(context);
        return context;
    }

    /// <summary>The player running this context's frames, once one was made on it.</summary>
    public Player? Player { get; internal set; }

    internal static int NextSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal T Slot<T>(int index, Func<T> create) where T : class
    {
        var slots = Volatile.Read(ref _slots);
        if (index < slots.Length && slots[index] is T found) return found;
        lock (_gate)
        {
            if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
            if (_slots[index] is not T made)
            {
                made = create();
                _slots[index] = made;
            }
            return made;
        }
    }
}
