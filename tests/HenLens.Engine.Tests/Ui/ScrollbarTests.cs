/*
 * Checks when a scroll view shows its scrollbar, how the thumb's size and place follow the
 * content, and how dragging or pressing the bar scrolls. MakeList takes the number of rows, so a
 * test picks content that fits the 1000-unit view or overflows it. The bar is judged by the draw
 * list and by the thumb's rectangle in pixels. A PointerRecorder on each row shows whether a
 * pointer action reached the row or was kept by the bar.
 */
using System.Numerics;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, not in parallel.
/// </summary>
[Collection("Engine")]
public sealed class ScrollbarTests
{
    /// <summary>A viewport 1000 units tall (500 px) over <paramref name="rows"/> rows of 100 units, each with a click recorder.</summary>
    static ScrollRect MakeList(UiWorld w, int rows)
    {
        var scroll = UiBuild.ScrollView(w.Root, "List");
        scroll.transform.TopBand(400, 1000);
        scroll.content!.sizeDelta = new Vector2(0, rows * 100);
        for (int i = 0; i < rows; i++)
        {
            var row = UiBuild.Panel(scroll.content.gameObject, $"Row {i}", new Color(0.9f, 0.9f, 0.9f));
            row.transform.TopBand(i * 100, 90);
            row.gameObject.AddComponent<PointerRecorder>();
        }
        w.Play();
        return scroll;
    }

    /// <summary>
    /// Worked out afresh from the bar's present screen rectangle, so call it again after scrolling;
    /// an earlier result keeps the old place.
    /// </summary>
    static Rect Thumb(ScrollRect scroll) => scroll.scrollbar!.ThumbRect(scroll.scrollbar.rectTransform.screenRect);

    /// <summary>
    /// Looks for a rounded rectangle in the default thumb colour whose centre lies inside the bar.
    /// It reads the last drawn items, so a frame must be played after a change.
    /// </summary>
    static bool BarDrawn(UiWorld w, ScrollRect scroll)
    {
        var bar = scroll.scrollbar!.rectTransform.screenRect;
        return w.Drawn.Items.Any(i => i.kind == DrawKind.RoundedRect && i.color == ScrollbarStyle.Default.thumb && bar.Contains(i.rect.center));
    }

    [Fact]
    public void Content_that_fits_shows_no_bar_and_the_strip_under_it_takes_the_click()
    {
        using var w = new UiWorld();
        // Eight rows are 800 units, less than the 1000 in view.
        var scroll = MakeList(w, 8);
        Assert.False(BarDrawn(w, scroll));
        var row = scroll.content!.gameObject.Find("Row 2")!;
        var edge = row.transform.screenRect;
        // Four pixels in from the right edge is where the bar would lie if it took part in hit
        // testing.
        w.Click(new Vector2(edge.xMax - 4, edge.center.Y));
        Assert.Equal(1, row.GetComponent<PointerRecorder>()!.Clicks);
    }

    [Fact]
    public void The_thumb_shows_the_part_in_view_and_where_it_is()
    {
        using var w = new UiWorld();
        var scroll = MakeList(w, 40);
        Assert.True(BarDrawn(w, scroll));
        var track = scroll.scrollbar!.rectTransform.screenRect;
        Assert.Equal(scroll.viewport.screenRect.xMax, track.xMax, 1);
        Assert.True(track.width <= 20, $"a bar {track.width} px wide is not thin");
        var thumb = Thumb(scroll);
        Assert.Equal(track.height / 4, thumb.height, 1); // 1000 of 4000 units in view
        // At the start of the list the thumb's top meets the track's top.
        Assert.Equal(track.y, thumb.y, 1);

        scroll.verticalNormalizedPosition = 0;
        w.Play();
        Assert.Equal(track.yMax, Thumb(scroll).yMax, 1);
        Assert.True(BarDrawn(w, scroll));
    }

    [Fact]
    public void Dragging_the_thumb_scrolls_and_a_press_in_the_track_moves_a_page()
    {
        using var w = new UiWorld();
        var scroll = MakeList(w, 40);
        var track = scroll.scrollbar!.rectTransform.screenRect;
        var thumb = Thumb(scroll);
        // The distance the thumb can travel, which stands for the whole scroll range; half of it
        // must give position 0.5.
        float free = track.height - thumb.height;

        w.Backend.Drag(thumb.center, thumb.center + new Vector2(0, free / 2), steps: 8);
        w.Play();
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 2);
        // The drag belongs to the bar and must not also count as a click on a row.
        Assert.Equal(0, scroll.content!.gameObject.Find("Row 0")!.GetComponent<PointerRecorder>()!.Clicks);

        // Back to the top, so that the page step below is measured from offset 0.
        scroll.verticalNormalizedPosition = 1;
        w.Play();
        w.Click(new Vector2(Thumb(scroll).center.X, track.yMax - 5));
        Assert.Equal(900f, scroll.content.anchoredPosition.Y, 1); // nine tenths of the 1000-unit view
        // At offset 900 of 3000 the thumb has moved down three tenths of its travel, so a press
        // near the top of the track is above it and pages back.
        w.Click(new Vector2(Thumb(scroll).center.X, track.y + 5));
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 1);
    }
}
