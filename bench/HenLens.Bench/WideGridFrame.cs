using System.Diagnostics;
using System.Numerics;
using HenLens.Engine;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;
using HenLens.Lists;

namespace HenLens.Bench;

/// <summary>
/// A page of the app's own objkt cards in the list grid of a 1280 × 800 window, headless: tiles in six columns with a
/// picture each. Frames at rest, frames while the wheel scrolls (a notch every frame), and one resize that reflows the
/// cards from tiles to rows and back; the figures are wall time per frame on the one thread the loop runs on.
/// </summary>
public static class WideGridFrame
{
    /// <param name="asRows">full cards in rows, as a wide window showed them before tiles (two columns of phone cards)</param>
    public static void Report(int cards = 100, bool asRows = false)
    {
        var backend = new HeadlessBackend(1280, 800);
        backend.Recorder.Record = false;
        using var player = new Player(backend);
        var root = UiBuild.Object(null, "Canvas");
        var scroll = UiBuild.ScrollView(root, "ObjktScroll");
        var content = scroll.content!.gameObject;
        var grid = ListViewTemplate.CardGrid(content, scroll);
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var picture = new Texture2D(256, 256, Enumerable.Range(0, 256 * 256 * 4).Select(i => (byte)(i * 7)).ToArray());
        for (int i = 0; i < cards; i++)
        {
            var card = ObjktCardTemplate.Build(content).GetComponent<ObjktCanvas>()!;
            card.titleText!.text = "Tide study #" + i;
            card.creator!.text = "tz1abc…wxyz";
            card.objktNumber!.text = ObjktCanvas.NumberText(1000 + i);
            card.contentType!.text = "Image";
            card.editions!.text = EditionsText.Of(i % 4, 10);
            card.currentPrice!.text = "12.5 ꜩ";
            card.objktImage!.previewImg!.texture = picture;
            card.objktImage.previewImg.color = Color.white;
        }
        grid.asList = asRows;
        for (int i = 0; i < 5; i++) player.Step();
        Console.WriteLine($"wide grid: {cards} cards, {grid.tileColumns} tile columns, look {grid.look}");

        Print("at rest", Frames(player, 300, () => { }));
        int step = 0;
        Print("scrolling", Frames(player, 600, () =>
        {
            // Down for half the frames, then back up, a third of a wheel notch a frame, so every frame moves.
            float notch = scroll.scrollSensitivity / 3;
            scroll.MoveContent(new Vector2(0, (step++ % 600) < 300 ? notch : -notch));
        }));
        // Down again over rows drawn once already: what the first sight of a card costs is out of it.
        step = 0;
        Print("scrolling again", Frames(player, 600, () =>
        {
            float notch = scroll.scrollSensitivity / 3;
            scroll.MoveContent(new Vector2(0, (step++ % 600) < 300 ? notch : -notch));
        }));
        Console.WriteLine($"collections during the run: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
        var sw = Stopwatch.StartNew();
        backend.WindowSize = new Vector2(540, 960);
        player.Step();
        double toRows = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        backend.WindowSize = new Vector2(1280, 800);
        player.Step();
        Console.WriteLine($"reflow: tiles to rows {toRows:F2} ms, rows to tiles {sw.Elapsed.TotalMilliseconds:F2} ms (one frame each)");
    }

    static List<double> Frames(Player player, int count, Action before)
    {
        var times = new List<double>(count);
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            before();
            player.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    static void Print(string what, List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        Console.WriteLine($"{what}: {ms.Count} frames, mean {ms.Average():F3} ms, median {sorted[sorted.Count / 2]:F3} ms, " +
                          $"95th {sorted[(int)(sorted.Count * 0.95)]:F3} ms, max {sorted[^1]:F3} ms");
    }
}
