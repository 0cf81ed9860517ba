/*
 * Checks that a window size survives from one start to the next through a small JSON file in the
 * settings folder, and that a bad file or a bad size never reaches the window. Load is given the
 * default size and returns it whenever nothing usable is stored; Save replaces the stored size
 * only when the new one is in range. The tests share the log with the code under test, because a
 * refused size shows itself only there and in the returned default.
 */
using HenLens.Engine;
using HenLens.Launch;

namespace HenLens.Tests.Screens;

/// <summary>The window size kept in the data folder between runs.</summary>
public sealed class WindowSizeMemoryTests : IDisposable
{
    readonly TestWorld _world = new();

    string Stored => _world.Settings(WindowSizeMemory.FileName);

    [Fact]
    public void A_saved_size_is_read_back_at_the_next_start_and_a_change_replaces_it()
    {
        Assert.Equal((720, 1280), WindowSizeMemory.Load(720, 1280)); // first start: nothing stored

        WindowSizeMemory.Save(800, 1000);
        Assert.Equal(Stored, WindowSizeMemory.FilePath);
        Assert.Equal((800, 1000), WindowSizeMemory.Load(720, 1280));

        WindowSizeMemory.Save(1024, 768);
        Assert.Equal((1024, 768), WindowSizeMemory.Load(720, 1280));
        // The folder must hold this one file after two saves, so no temporary or backup file may
        // stay behind.
        Assert.Equal(new[] { WindowSizeMemory.FileName }, Directory.GetFiles(Path.GetDirectoryName(Stored)!).Select(Path.GetFileName));
        // The first Load found no file, and that must not count as a problem: only an unreadable
        // or absurd file earns a warning.
        Assert.DoesNotContain(Log.Lines, l => l.level != LogLevel.Debug);
    }

    /// <summary>
    /// The first nine texts fail as JSON or as two whole numbers, 99999999999 being too large for
    /// an int. The last four parse well and fail on range, so the warning quotes their size.
    /// </summary>
    [Theory]
    [InlineData("", "could not be read")]
    [InlineData("not json", "could not be read")]
    [InlineData("{\"width\":800,", "could not be read")]
    [InlineData("null", "could not be read")]
    [InlineData("[800,1000]", "could not be read")]
    [InlineData("{\"width\":800}", "could not be read")]
    [InlineData("{\"width\":\"800\",\"height\":1000}", "could not be read")]
    [InlineData("{\"width\":800.5,\"height\":1000}", "could not be read")]
    [InlineData("{\"width\":99999999999,\"height\":1000}", "could not be read")]
    [InlineData("{\"width\":0,\"height\":0}", "0x0 is out of range")]
    [InlineData("{\"width\":-800,\"height\":1000}", "-800x1000 is out of range")]
    [InlineData("{\"width\":134,\"height\":1000}", "134x1000 is out of range")]
    [InlineData("{\"width\":800,\"height\":8193}", "800x8193 is out of range")]
    public void A_corrupt_or_absurd_stored_size_is_logged_and_gives_the_default(string stored, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Stored)!);
        File.WriteAllText(Stored, stored);

        Assert.Equal((720, 1280), WindowSizeMemory.Load(720, 1280));
        var line = Assert.Single(Log.Lines, l => l.level == LogLevel.Warning);
        Assert.StartsWith("Stored window size", line.text);
        Assert.Contains(reason, line.text);
        Assert.EndsWith("using 720x1280", line.text);
    }

    [Theory]
    [InlineData(135, 8192, true)]
    [InlineData(134, 1000, false)]
    [InlineData(800, 8193, false)]
    [InlineData(0, 0, false)]
    public void Only_a_plausible_size_is_stored(int width, int height, bool stored)
    {
        // A known size goes in first, so that a refusal is visible: after Save(134, 1000) Load
        // still gives 800x1000, while 135x8192 replaces it.
        WindowSizeMemory.Save(800, 1000);
        WindowSizeMemory.Save(width, height);
        Assert.Equal(stored ? (width, height) : (800, 1000), WindowSizeMemory.Load(720, 1280));
    }

    [Fact]
    public void A_size_that_cannot_be_written_is_logged_and_nothing_breaks()
    {
        // A file named like the settings folder makes creating that folder impossible; Save must
        // turn the failure into a warning instead of throwing.
        File.WriteAllText(Path.Combine(_world.DataDir, "settings"), "a file where the folder should be");

        WindowSizeMemory.Save(800, 1000);

        Assert.True(Log.Contains("Window size could not be saved", LogLevel.Warning));
        Assert.Equal((720, 1280), WindowSizeMemory.Load(720, 1280));
    }

    public void Dispose() => _world.Dispose();
}
