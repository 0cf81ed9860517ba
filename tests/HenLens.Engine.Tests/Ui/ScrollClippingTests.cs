/*
 * Scrolls a list of 40 labelled rows in several ways and checks both the content's offset and what
 * reaches the draw list. MakeList builds the list and plays it once, so every test starts laid out
 * and at the top. Offsets are in units and pointer positions in pixels, two units to a pixel. The
 * content is 4000 units tall in a view of 1000, which leaves 3000 units to scroll; the expected
 * positions follow from that number.
 */
using System.Numerics;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class ScrollClippingTests
{
    /// <summary>A list of 40 rows of 100 units in a viewport 1000 units tall (500 px).</summary>
    static ScrollRect MakeList(UiWorld w)
    {
        var scroll = UiBuild.ScrollView(w.Root, "List");
        scroll.transform.TopBand(400, 1000);
        scroll.content!.sizeDelta = new Vector2(0, 4000);
        for (int i = 0; i < 40; i++)
        {
            var row = UiBuild.Panel(scroll.content.gameObject, $"Row {i}", new Color(0.9f, 0.9f, 0.9f));
            // Rows start every 100 units and are 90 tall, which leaves a gap of 10 between them.
            row.transform.TopBand(i * 100, 90);
            UiBuild.Text(row.gameObject, "Label", $"Row {i}", 40);
        }
        w.Play();
        return scroll;
    }

    [Fact]
    public void Only_the_rows_inside_the_viewport_are_drawn_and_they_are_clipped_to_it()
    {
        using var w = new UiWorld();
        var scroll = MakeList(w);
        var texts = w.Drawn.Items.Where(i => i.kind == DrawKind.Text).ToList();
        // Row 9 starts at 900 and is in view; Row 10 starts at 1000, right at the lower edge, and
        // must not be drawn.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"Row {i}"), texts.Select(t => t.text));
        var viewport = scroll.viewport.screenRect;
        Assert.All(texts, t => Assert.Equal(viewport, t.clip));
        Assert.True(w.Player.LastDrawCalls < 30, $"{w.Player.LastDrawCalls} draw calls");
    }

    [Fact]
    public void Vertical_normalized_position_runs_from_one_at_the_top_to_zero_at_the_bottom()
    {
        using var w = new UiWorld();
        var scroll = MakeList(w);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        var moves = new List<Vector2>();
        // Added after the list is laid out, so the count below covers only the move made by this
        // test.
        scroll.onValueChanged.AddListener(moves.Add);

        scroll.verticalNormalizedPosition = 0;
        w.Play();
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
        Assert.Contains("Row 39", w.Texts);
        Assert.DoesNotContain("Row 0", w.Texts);
        // One assignment gives one notification, and the frames played after it add none.
        Assert.Single(moves);

        scroll.verticalNormalizedPosition = 0.5f;
        w.Play();
        Assert.Equal(1500f, scroll.content!.anchoredPosition.Y, 2); // half of the 3000 hidden units
        // At offset 1500 the view spans 1500 to 2500, so Row 15 is the first in it, while Row 5
        // ended at 590.
        Assert.Contains("Row 15", w.Texts);
        Assert.DoesNotContain("Row 5", w.Texts);

        // Out of range is clamped; the content never leaves a gap.
        scroll.verticalNormalizedPosition = 7;
        // Read without playing a frame: the setter itself clamps 7 to 1, which is offset 0.
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stops_at_the_ends()
    {
        using var w = new UiWorld();
        var scroll = MakeList(w);
        var center = scroll.viewport.screenRect.center;
        // A negative wheel amount moves towards the end of the list and raises the offset.
        w.Backend.Wheel(center, -2);
        w.Play();
        Assert.Equal(2 * scroll.scrollSensitivity, scroll.content!.anchoredPosition.Y, 2);
        // Ten notches back are far more than the two scrolled, so the offset has to stop at 0.
        w.Backend.Wheel(center, 10);
        w.Play();
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_then_glides_and_slows_down()
    {
        using var w = new UiWorld();
        var scroll = MakeList(w);
        var center = scroll.viewport.screenRect.center;
        w.Backend.Drag(center, center - new Vector2(0, 200));
        while (w.Backend.PendingInput > 1) w.Player.Step(); // all but the release
        Assert.Equal(400f, scroll.content!.anchoredPosition.Y, 2); // 200 px = 400 units
        w.Player.Step(); // release: the glide begins
        float afterDrag = scroll.content.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 0);
        w.Player.Step();
        // Taken one frame after the release, as the mark that the speed ten frames later must be
        // below.
        float v1 = scroll.velocity.Y;
        for (int i = 0; i < 10; i++) w.Player.Step();
        Assert.True(scroll.content.anchoredPosition.Y > afterDrag);
        Assert.True(scroll.velocity.Y < v1);
        // The speed has to become exactly zero, not just very small, before the limit of 2000 is
        // reached.
        Assert.True(w.Player.RunUntil(() => scroll.velocity == Vector2.Zero, 2000));
    }
}
