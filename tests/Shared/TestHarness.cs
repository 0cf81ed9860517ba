using HenLens.Engine;

namespace HenLens.Testing;

/// <summary>
/// The one reset every test harness goes through: on entry, on exit and after every test method, the current
/// player's world is closed and dropped and a fresh one is bound to the test's flow, so every per-player name (the
/// engine's, and the app's in the app's tests) reads as in a fresh process and no test sees what another left,
/// whatever the order and whatever runs beside it. Every test also starts on a world of its own
/// (<see cref="TestBodyContext"/>). A new test takes one of the worlds (UiWorld, TestWorld, NetWorld, AppRun), or
/// calls <see cref="Reset"/> first when it builds its own.
/// </summary>
internal static partial class TestHarness
{
    public static void Reset()
    {
        bool dropped = false;
        DropAppWorld(ref dropped);
        if (!dropped) EngineReset.All();
        // The tests read the log from memory; stderr stays readable for the failures.
        Log.WriteToStderr = false;
        AfterReset();
        Log.Clear();
        HangReport.Restart();
    }

    /// <summary>Drops the world the app's way (its own connections close too); only the app's test project does.</summary>
    static partial void DropAppWorld(ref bool dropped);

    /// <summary>What every test of the project starts from, beyond a fresh process.</summary>
    static partial void AfterReset();

    /// <summary>A new empty folder under the temporary folder.</summary>
    public static string NewFolder(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
