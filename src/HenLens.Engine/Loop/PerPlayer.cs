using System.Runtime.CompilerServices;

namespace HenLens.Engine;

/// <summary>
/// A static's value per player: held by the current <see cref="PlayerContext"/>, starting from the default the
/// factory makes the first time a context reads it. The slot itself never changes; a fresh context is a fresh value.
/// </summary>
public sealed class PerPlayer<T>
{
    readonly int _index = PlayerContext.NextSlot();
    // Made once: the getter runs on every frame's hot paths and must not allocate.
    readonly Func<StrongBox<T>> _fresh;

    public PerPlayer(Func<T> initial) => _fresh = () => new StrongBox<T>(initial());

    /// <summary>A slot whose default is <c>default(T)</c>.</summary>
    public PerPlayer() : this(() => default!) { }

    /// <summary>The current context's value.</summary>
    public T Value
    {
        get => Box.Value!;
        set => Box.Value = value;
    }

    StrongBox<T> Box => PlayerContext.Current.Slot(_index, _fresh);
}
