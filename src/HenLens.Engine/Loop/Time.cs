namespace HenLens.Engine;

/// <summary>Frame time: real in a window, virtual in the headless backend.</summary>
public static class Time
{
    /// <summary>Seconds between fixed-rate ticks.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>Seconds the last frame took (capped so a stall does not jump animations).</summary>
    public static float deltaTime { get => _deltaTimeSlot.Value; internal set => _deltaTimeSlot.Value = value; }
    static readonly PerPlayer<float> _deltaTimeSlot = new();

    /// <summary>Seconds since the player started, at the beginning of this frame.</summary>
    public static float time { get => _timeSlot.Value; internal set => _timeSlot.Value = value; }
    static readonly PerPlayer<float> _timeSlot = new();

    /// <summary>Same as <see cref="time"/> in double precision.</summary>
    public static double timeAsDouble { get => _timeAsDoubleSlot.Value; internal set => _timeAsDoubleSlot.Value = value; }
    static readonly PerPlayer<double> _timeAsDoubleSlot = new();

    public static int frameCount { get => _frameCountSlot.Value; internal set => _frameCountSlot.Value = value; }
    static readonly PerPlayer<int> _frameCountSlot = new();

    /// <summary>Number of fixed ticks run so far.</summary>
    public static long fixedTickCount { get => _fixedTickCountSlot.Value; internal set => _fixedTickCountSlot.Value = value; }
    static readonly PerPlayer<long> _fixedTickCountSlot = new();

    /// <summary>Largest delta a frame reports.</summary>
    public const float maximumDeltaTime = 1f / 3f;

    internal static void Reset()
    {
        deltaTime = 0;
        time = 0;
        timeAsDouble = 0;
        frameCount = 0;
        fixedTickCount = 0;
    }
}
