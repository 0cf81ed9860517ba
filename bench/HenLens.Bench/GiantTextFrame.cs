using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Bench;

/// <summary>
/// A name label (one line, ellipsis) and a description (wrapped) as on a profile card, holding a text
/// of a given length: headless frames with the drawing recorded, as the tests run them.
/// </summary>
[MemoryDiagnoser]
public class GiantTextFrame
{
    [Params(40, 4_000, 100_000)]
    public int Length;

    Player _player = null!;

    [GlobalSetup]
    public void Setup() => _player = Build(Length);

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark]
    public void Frame() => _player.Step();

    public static Player Build(int length)
    {
        var backend = new HeadlessBackend(540, 960);
        var player = new Player(backend);
        var root = UiBuild.Object(null, "Canvas");
        var words = string.Concat(Enumerable.Repeat("lorem ipsum dolor sit amet ", length / 27 + 1))[..length];
        var name = UiBuild.Text(root, "Alias", words, 40);
        name.wrap = false;
        name.overflow = TextOverflow.Ellipsis;
        name.transform.TopLeft(200, 40, 600, 60);
        var description = UiBuild.Text(root, "Description", words, 30);
        description.transform.TopLeft(40, 140, 1000, 1600);
        player.Step();
        return player;
    }

    /// <summary>CPU milliseconds for <paramref name="frames"/> frames.</summary>
    public static double Measure(Player player, int frames)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++) player.Step();
        return (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
    }
}
