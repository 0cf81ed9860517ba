using HenLens.Engine;

namespace HenLens.Testing;

/// <summary>
/// The one reset every test harness goes through: on entry, on exit and after every test method,
/// every static of the engine (and of the app, in the app's tests) is back as in a fresh process,
/// so no test sees what another left, whatever the order. A new test takes one of the worlds
/// (UiWorld, TestWorld, NetWorld, AppRun), or calls <see cref="Reset"/> first when it builds its own.
/// </summary>
internal static partial class TestHarness
{
    public static void Reset()
    {
        EngineReset.All();
        ResetApp();
        // The tests read the log from memory; stderr stays readable for the failures.
        Log.WriteToStderr = false;
        AfterReset();
        Log.Clear();
        HangReport.Restart();
    }

    /// <summary>The app's statics; only the app's test project has them.</summary>
    static partial void ResetApp();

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
