using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

/// <summary>What an opaque fill drawn later hides whole is not drawn at all; everything that could still show is.</summary>
public sealed class HiddenUnderOpaqueTests
{
    static readonly Color Under = new(0.2f, 0.3f, 0.4f), Over = new(0.9f, 0.9f, 0.9f);

    // A page under a screen's worth of cover: the top band and the rest below it, as a top bar above a view's background.
    public static TheoryData<string, Color, float, bool> Covers => new()
    {
        { "opaque plain fills edge to edge", Over, 0f, true },
        { "translucent fills", new Color(0.9f, 0.9f, 0.9f, 0.5f), 0f, false },
        { "rounded fills, whose corners let it show", Over, 20f, false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_page_wholly_under_opaque_fills_is_not_drawn(string cover, Color color, float radius, bool hidden)
    {
        using var w = new UiWorld();
        var page = UiBuild.Panel(w.Root, "Page", Under);
        page.transform.TopBand(0, 1920);
        var card = UiBuild.Panel(page.gameObject, "Card", Under, 12);
        card.transform.TopBand(600, 300);
        UiBuild.Text(card.gameObject, "Title", "under " + cover, 40);
        var top = UiBuild.Panel(w.Root, "Top", color, radius);
        top.transform.TopBand(0, 220);
        var rest = UiBuild.Panel(w.Root, "Rest", color, radius);
        rest.transform.TopBand(220, 1700);
        // Reaches out of the cover, so it still shows.
        var peeking = UiBuild.Panel(w.Root, "Peeking", Under);
        peeking.transform.TopBand(1800, 120);
        UiBuild.Panel(w.Root, "Cover of the peeking one", color, radius).transform.TopBand(1700, 200);
        w.Play();

        var fills = w.Drawn.Items.Where(i => i.color == Under).ToList();
        Assert.Equal(hidden ? 0 : 2, fills.Count(i => i.rect.height > 500 || i.kind == DrawKind.RoundedRect));
        Assert.Contains(fills, i => i.rect == peeking.transform.screenRect);
        // Texts draw past their rectangle, so they are never left out.
        Assert.Contains("under " + cover, w.Texts);
        Assert.Equal(hidden ? 2 : 0, w.Player.LastHiddenGraphics);
    }
}
