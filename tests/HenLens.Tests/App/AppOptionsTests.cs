/*
 * Checks how AppOptions.Parse turns a command line into launch options: it returns them, or null
 * when nothing is to start, and gives the exit code through its out argument. The table rows pair
 * arguments with both results, and the last test goes on to run AppLauncher itself with a real
 * data folder. One test swaps the process-wide Console.Out and has to put it back. The extension
 * at the end reads /proc, so the ffmpeg check works out parents the Linux way.
 */
using HenLens.Testing;
using HenLens.Launch;

namespace HenLens.Tests.App;

[Collection(Serial.ProcessEnvironment)]
public sealed class AppOptionsTests
{
    [Theory]
    [InlineData(new string[0], AppScenes.StartScene, 0)]
    [InlineData(new[] { "--scene", "app" }, AppScenes.StartScene, 0)]
    [InlineData(new[] { "--scene", "media-test" }, MediaTestScene.Name, 0)]
    [InlineData(new[] { "--scene", "nowhere" }, null, 1)]
    public void The_start_scene_comes_from_the_command_line(string[] args, string? scene, int exitCode)
    {
        var options = AppOptions.Parse(args, out int code);
        Assert.Equal(exitCode, code);
        Assert.Equal(scene, options?.Scene);
    }

    /// <summary>
    /// Without the option Seconds is 0.0, not null. A null in a row means that Parse returned no
    /// options at all, as for -1 or for --seconds beside --frames, and then the code is 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seconds", "2.5" }, 2.5, 0)]
    [InlineData(new string[0], 0.0, 0)]
    [InlineData(new[] { "--seconds", "-1" }, null, 1)]
    [InlineData(new[] { "--seconds", "3", "--frames", "10" }, null, 1)]
    public void Seconds_end_a_run_in_real_time_and_do_not_go_with_frames(string[] args, double? seconds, int exitCode)
    {
        var options = AppOptions.Parse(args, out int code);
        Assert.Equal(exitCode, code);
        Assert.Equal(seconds, options?.Seconds);
    }

    // The sample world's collector: a checksummed address.
    const string Tz = "tz1U9sL5YwqLee5LfnmUmBUUk5Ph7qHRh41Z";

    /// <summary>
    /// A bad link still gives code 0 and an options object, with Objkt and Artist both null. The
    /// address ending in 41Y differs from Tz only in its last letter, so its length and prefix are
    /// right and it is the checksum that turns it down.
    /// </summary>
    [Theory]
    [InlineData("henlens://objkt/152", 152, null)]
    [InlineData("henlens://artist/" + Tz, null, Tz)]
    [InlineData("henlens://objkt/abc", null, null)]
    [InlineData("henlens://artist/tz1short", null, null)]
    [InlineData("henlens://artist/tz1U9sL5YwqLee5LfnmUmBUUk5Ph7qHRh41Y", null, null)]
    [InlineData("henlens://wallet/" + Tz, null, null)]
    [InlineData("https://objkt/152", null, null)]
    public void A_link_opens_an_objkt_or_an_artist_and_a_bad_one_starts_the_app_without_it(string link, int? objkt, string? artist)
    {
        var options = AppOptions.Parse(new[] { link }, out int code);
        Assert.Equal(0, code);
        Assert.Equal(objkt, options!.Objkt);
        Assert.Equal(artist, options.Artist);
    }

    /// <summary>
    /// An address, an objkt or a link leaves RunsOnItsOwn false; each of the other rows holds one
    /// option that is enough to make it true.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--address", Tz, "--objkt", "152" }, false)]
    [InlineData(new[] { "henlens://objkt/152" }, false)]
    [InlineData(new[] { "--headless" }, true)]
    [InlineData(new[] { "--frames", "10" }, true)]
    [InlineData(new[] { "--seconds", "2" }, true)]
    [InlineData(new[] { "--sandbox" }, true)]
    [InlineData(new[] { "--data-dir", "/tmp/elsewhere" }, true)]
    [InlineData(new[] { "--scene", "media-test" }, true)]
    public void Only_a_plain_start_meets_the_running_window(string[] args, bool onItsOwn)
    {
        Assert.Equal(onItsOwn, AppOptions.Parse(args, out _)!.RunsOnItsOwn);
    }

    [Fact]
    public void The_version_is_printed_and_nothing_starts()
    {
        var output = new StringWriter();
        var before = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Null(AppOptions.Parse(new[] { "--version" }, out int code));
            Assert.Equal(0, code);
        }
        finally
        {
            // Put back even when an assert throws, or later tests in this process would write into
            // the StringWriter.
            Console.SetOut(before);
        }
        Assert.Equal("HenLens " + HenLens.Config.AppVersion.Text, output.ToString().Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+$", HenLens.Config.AppVersion.Text);
    }

    [Fact]
    public void The_media_test_scene_runs_headless_and_leaves_no_ffmpeg_behind()
    {
        var data = Directory.CreateTempSubdirectory("henlens-media-test-").FullName;
        try
        {
            Assert.Equal(0, AppLauncher.Run(["--headless", "--scene", "media-test", "--frames", "30", "--data-dir", data]));
            // The launcher has returned by now, so a child found here is one it left running.
            Assert.DoesNotContain(System.Diagnostics.Process.GetProcessesByName("ffmpeg"),
                p => p.Parent()?.Id == Environment.ProcessId);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}

static class ProcessParent
{
    // The parent's id, from /proc: only children of this test process count.
    public static System.Diagnostics.Process? Parent(this System.Diagnostics.Process p)
    {
        // A process may end between being listed and being read; the failure then becomes null,
        // which counts as no child instead of failing the test.
        try
        {
            var stat = File.ReadAllText($"/proc/{p.Id}/stat");
            // The name in parentheses may hold spaces or brackets itself, so the split starts
            // after the last one. From "123 (my app) S 77 1" it leaves "S", "77", "1", and index 1
            // is the parent's id.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return System.Diagnostics.Process.GetProcessById(int.Parse(fields[1]));
        }
        catch (Exception e) when (e is IOException or ArgumentException or FormatException) { return null; }
    }
}
