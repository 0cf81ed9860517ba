using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Bench;

/// <summary>
/// A scroll view of 400 card-sized templates (20 objects and 12 texts each), scrolled to the middle:
/// one headless frame, layout and culling included. Drawing should scale with what is visible.
/// </summary>
[MemoryDiagnoser]
public class ScrollListFrame
{
    public const int Cards = 400;
    const int Columns = 3;
    const float CardWidth = 340, CardHeight = 520, Gap = 15;

    Player _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_player, _) = Build();
        var r = Measure(_player, 10);
        Console.WriteLine($"// visible graphics {r.visible} of {r.total}, draw calls {r.drawCalls} per frame");
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    /// <summary>One frame in which the list moved by a unit, so it is laid out and drawn.</summary>
    [Benchmark]
    public void Frame() => ScrolledFrame(_player);

    internal static void ScrolledFrame(Player player)
    {
        _scroll?.MoveContent(new Vector2(0, (_nudge++ & 1) == 0 ? 1 : -1));
        player.Step();
    }

    public static (Player player, ScrollRect scroll) Build()
    {
        var backend = new HeadlessBackend(540, 960);
        backend.Recorder.Record = false;
        var player = new Player(backend);
        return BuildScene(player, Cards);
    }

    /// <summary>The list of <paramref name="cards"/> cards in the player's scene, scrolled to the middle.</summary>
    /// <param name="label">the text of a card's line (card, line); "#card line n ꜩ 12.5" by default</param>
    public static (Player player, ScrollRect scroll) BuildScene(Player player, int cards, Func<int, int, string>? label = null)
    {
        var root = UiBuild.Object(null, "Canvas");
        var scroll = UiBuild.ScrollView(root, "List");
        int rows = (cards + Columns - 1) / Columns;
        scroll.content!.sizeDelta = new Vector2(0, rows * (CardHeight + Gap));
        for (int i = 0; i < cards; i++) BuildCard(scroll.content.gameObject, i, label);
        player.Step();
        scroll.verticalNormalizedPosition = 0.5f;
        player.Step();
        _scroll = scroll;
        return (player, scroll);
    }

    static ScrollRect? _scroll;
    static int _nudge;

    static void BuildCard(GameObject content, int index, Func<int, int, string>? label)
    {
        var card = UiBuild.Panel(content, $"Card{index}", new Color(0.16f, 0.17f, 0.2f), 18);
        card.transform.TopLeft(Gap + (index % Columns) * (CardWidth + Gap), Gap + (index / Columns) * (CardHeight + Gap), CardWidth, CardHeight);
        var thumb = UiBuild.Panel(card.gameObject, "Thumb", new Color(0.3f, 0.3f, 0.35f));
        thumb.transform.TopLeft(10, 10, CardWidth - 20, CardWidth - 20);
        for (int b = 0; b < 6; b++)
        {
            var badge = UiBuild.Panel(card.gameObject, $"Badge{b}", new Color(0.9f, 0.5f, 0.2f), 6);
            badge.transform.TopLeft(10 + b * 52, CardWidth - 2, 44, 20);
        }
        for (int t = 0; t < 12; t++)
        {
            var text = UiBuild.Text(card.gameObject, $"Text{t}", label?.Invoke(index, t) ?? $"#{index} line {t} ꜩ 12.5", 22, Color.white);
            text.wrap = false;
            text.overflow = TextOverflow.Ellipsis;
            text.transform.TopLeft(10 + (t % 2) * 160, CardWidth + 22 + (t / 2) * 26, 150, 24);
        }
    }

    public readonly record struct Figures(int visible, int total, int drawCalls, double cpuMsPerFrame);

    /// <summary>Steps frames and reports CPU time per frame and what was drawn.</summary>
    public static Figures Measure(Player player, int frames)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++) ScrolledFrame(player);
        var spent = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        int total = SceneManager.activeScene.rootObjects.Sum(r => r.GetComponentsInChildren<Graphic>().Count);
        return new Figures(player.LastVisibleGraphics, total, player.LastDrawCalls, spent.TotalMilliseconds / frames);
    }
}
