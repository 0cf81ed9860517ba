namespace HenLens.Engine;

/// <summary>Frame time: real in a window, virtual in the headless backend.</summary>
public static class Time
{
    /// <summary>Seconds between fixed-rate ticks.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>Seconds the last frame took (capped so a stall does not jump animations).</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Seconds since the player started, at the beginning of this frame.</summary>
    public static float time { get; internal set; }

    /// <summary>Same as <see cref="time"/> in double precision.</summary>
    public static double timeAsDouble { get; internal set; }

    public static int frameCount { get; internal set; }

    /// <summary>Number of fixed ticks run so far.</summary>
    public static long fixedTickCount { get; internal set; }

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
