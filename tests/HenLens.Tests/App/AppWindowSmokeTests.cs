/*
 * Runs the launcher for 40 frames with a fresh data folder, then decodes the screenshot it wrote
 * and checks the size and the number of colours. The view templates are static, so they are
 * cleared before the run and again after it.
 */
using HenLens.Engine;
using Xunit.Abstractions;
using HenLens.Launch;
using HenLens.Testing;

namespace HenLens.Tests.App;

/// <summary>The whole program in a real window (under Xvfb when there is no desktop).</summary>
[Collection(Serial.Display)]
public sealed class AppWindowSmokeTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_app_opens_its_window_runs_frames_and_draws_the_main_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "henlens-smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "main.png");
        ViewTemplates.Clear();
        Log.WriteToStderr = false;
        int rc = AppLauncher.Run(new[] { "--data-dir", Path.Combine(dir, "data"), "--frames", "40", "--screenshot", shot });
        Assert.Equal(0, rc);
        Assert.True(File.Exists(shot));
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        Assert.Equal(540, image!.width);
        Assert.Equal(960, image.height);
        var colours = new HashSet<int>();
        var px = image.rgba;
        // Looks at one pixel in seven: a step of 28 bytes is 7 pixels of 4 bytes. Alpha is left
        // out, so 255, 128, 0 is packed as 0xFF8000.
        for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > 20, $"the screenshot looks blank ({colours.Count} colours)");
        output.WriteLine($"screenshot {shot}: {colours.Count} colours");
        ViewTemplates.Clear();
    }
}
