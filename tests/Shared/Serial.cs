namespace HenLens.Testing;

/// <summary>
/// Test collections run side by side; a class that shares something the process has only once runs one test at a
/// time in the collection named for that thing. The rest of the process's state is per player (each test has its own).
/// </summary>
internal static class Serial
{
    /// <summary>Real windows on the one X display: raylib opens one window per process, and the window server's redraws are counted. Alone: nothing runs beside them, nor another test project's windows (<see cref="DisplayLock"/>).</summary>
    public const string Display = "one X display";

    /// <summary>The one Chromium of the process, whose tabs the web view tests open and count.</summary>
    public const string Chromium = "one Chromium";

    /// <summary>ffmpeg child processes, which the media tests start and whose leftovers they count; alone, since ffmpeg decodes in real
    /// time while the frames advance virtual time, and beside other loops it falls behind the timers the tests read.</summary>
    public const string Ffmpeg = "ffmpeg processes";

    /// <summary>The one audio device of the process.</summary>
    public const string SoundDevice = "one audio device";

    /// <summary>Session-bus daemons and the clicks they pass on with wall-time waits.</summary>
    public const string SessionBus = "session bus";

    /// <summary>Environment variables, the time zone, the console streams and the process list: alone, nothing runs beside them.</summary>
    public const string ProcessEnvironment = "process environment";
}

[CollectionDefinition(Serial.Display, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<DisplayLock> { }

[CollectionDefinition(Serial.Chromium)]
public sealed class ChromiumCollection { }

[CollectionDefinition(Serial.Ffmpeg, DisableParallelization = true)]
public sealed class FfmpegCollection { }

[CollectionDefinition(Serial.SoundDevice)]
public sealed class SoundDeviceCollection { }

[CollectionDefinition(Serial.SessionBus)]
public sealed class SessionBusCollection { }

[CollectionDefinition(Serial.ProcessEnvironment, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection { }
