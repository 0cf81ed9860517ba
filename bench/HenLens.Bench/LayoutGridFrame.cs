using System.Numerics;
using BenchmarkDotNet.Attributes;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Bench;

/// <summary>
/// Scroll content of 400 cards placed by a grid (three columns, content sized by a fitter), each card a
/// column of a thumbnail and four texts: a headless frame at rest, where no layout runs; a frame after
/// one card's title changed, where that card alone is laid out again; and a frame after a card was
/// hidden, where the whole grid is (the worst single change).
/// </summary>
[MemoryDiagnoser]
public class LayoutGridFrame
{
    public const int Cards = 400;

    Player _player = null!;
    Text _title = null!;
    GameObject _card = null!;
    int _flip;

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend(540, 960);
        backend.Recorder.Record = false;
        _player = new Player(backend);
        var root = UiBuild.Object(null, "Canvas");
        var scroll = UiBuild.ScrollView(root, "List");
        var content = scroll.content!.gameObject;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(340, 520);
        grid.spacing = new Vector2(15, 15);
        grid.padding = RectOffset.All(15);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < Cards; i++)
        {
            var card = UiBuild.Panel(content, $"Card{i}", new Color(0.16f, 0.17f, 0.2f), 18);
            UiBuild.Column(card.gameObject, RectOffset.All(10), spacing: 6);
            if (i == Cards / 2) _card = card.gameObject;
            UiBuild.Panel(card.gameObject, "Thumb", new Color(0.3f, 0.3f, 0.35f)).gameObject.Prefer(height: 320);
            for (int t = 0; t < 4; t++)
            {
                var text = UiBuild.Text(card.gameObject, $"Text{t}", $"#{i} line {t} ꜩ 12.5", 22, Color.white);
                text.wrap = false;
                if (i == 0 && t == 0) _title = text;
            }
        }
        _player.Step();
        scroll.verticalNormalizedPosition = 0.5f;
        _player.Step();
        Console.WriteLine($"// content height {scroll.content.rect.height}, layout roots rebuilt so far {LayoutRebuilder.RebuildCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameAtRest() => _player.Step();

    [Benchmark]
    public void FrameAfterATitleChange()
    {
        _title.text = (++_flip & 1) == 0 ? "objkt #1" : "objkt #2";
        _player.Step();
    }

    [Benchmark]
    public void FrameAfterACardHides()
    {
        _card.SetActive((_flip++ & 1) == 0);
        _player.Step();
    }
}
