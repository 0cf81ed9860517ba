/*
 * Gives the launcher data folders it cannot use and checks that it stops early: status 1, one line
 * on stderr, no Player and no "Data folder:" line in the log. The log is static, so the
 * constructor clears it before each case.
 */
using HenLens.Testing;
using HenLens.Engine;
using HenLens.Launch;

namespace HenLens.Tests.App;

/// <summary>A data folder that cannot be made or written ends the program with one line and status 1, before any window.</summary>
[Collection(Serial.ProcessEnvironment)]
public sealed class DataFolderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "henlens-datadir-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Clear();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("a file", "it is a file, not a folder")]
    [InlineData("a folder below a file", "")]
    [InlineData("a folder the system refuses", "permission denied")]
    public void A_data_folder_that_cannot_be_used_is_one_line_on_stderr_and_status_1(string kind, string reason)
    {
        var file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "x");
        // The three paths fail in different ways: the path is a file, its parent is a file, or it
        // lies in /sys, where the kernel lets no program make folders.
        string dataDir = kind switch
        {
            "a file" => file,
            "a folder below a file" => Path.Combine(file, "data"),
            _ => "/sys/henlens-" + Guid.NewGuid().ToString("N"),
        };
        var stderr = new StringWriter();
        var previous = Console.Error;
        // This flag and Console.Error belong to the whole process, so both are saved here and
        // restored before anything is asserted.
        bool wasLogging = Log.WriteToStderr;
        Console.SetError(stderr);
        int rc;
        try
        {
            rc = AppLauncher.Run(["--data-dir", dataDir, "--headless", "--frames", "1"]);
        }
        finally
        {
            Console.SetError(previous);
            Log.WriteToStderr = wasLogging;
        }

        Assert.Equal(1, rc);
        // Empty entries are dropped, so the final line end adds none, while a second message would
        // fail Assert.Single.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("HenLens: cannot use the data folder " + dataDir + ": ", line, StringComparison.Ordinal);
        Assert.EndsWith(reason, line.TrimEnd(), StringComparison.Ordinal);
        Assert.Null(Player.Current);
        Assert.DoesNotContain(Log.Lines, l => l.text.StartsWith("Data folder:", StringComparison.Ordinal));
    }
}
