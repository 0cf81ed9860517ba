namespace HenLens.Testing;

/// <summary>
/// Held while a test project's real-window tests run: where the test projects share one X display (a real one;
/// scripts/test.sh gives each its own virtual display), a window of one must not come and go under the other's taps
/// and redraws. A lock file per display, so it holds across
/// processes; the kernel lets go of it if the holder dies.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    readonly FileStream? _held;

    public DisplayLock()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return;
        var path = Path.Combine(Path.GetTempPath(), "henlens-display-" + display.Replace(':', '_').Replace('/', '_') + ".lock");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (_held == null)
        {
            try { _held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(5)) { Thread.Sleep(100); }
        }
    }

    public void Dispose() => _held?.Dispose();
}
