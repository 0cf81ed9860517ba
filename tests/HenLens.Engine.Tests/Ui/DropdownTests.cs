/*
 * Drives a dropdown through simulated clicks and wheel input, then checks its value, its change
 * notifications and the texts the headless renderer drew. Make builds the same control for each
 * test, differing only in the number of options. Drawn text is compared after frames have been
 * played, because it reflects the last rendered state, while value and IsExpanded can be read
 * directly.
 */
using System.Numerics;
using HenLens.Engine.Backends.Headless;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class DropdownTests
{
    /// <summary>
    /// Options are named by their index, so a text such as "Option 2" identifies the item with
    /// value 2. The control fills the band from 200 to 300 below the top, which other tests use to
    /// place things around it.
    /// </summary>
    static Dropdown Make(UiWorld w, int count)
    {
        var dd = UiBuild.Dropdown(w.Root, "Sort", Enumerable.Range(0, count).Select(i => $"Option {i}"));
        dd.transform.TopBand(200, 100, 100, 100);
        return dd;
    }

    [Fact]
    public void Clicking_opens_the_list_and_choosing_with_the_pointer_sets_the_value()
    {
        using var w = new UiWorld();
        var dd = Make(w, 4);
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        w.Play();
        Assert.Contains("Option 0", w.Texts);
        // A closed dropdown draws only its caption, so the absence of another option proves that
        // the list is not showing.
        Assert.DoesNotContain("Option 2", w.Texts);

        w.Click(dd.gameObject);
        Assert.True(dd.IsExpanded);
        Assert.Contains("Option 3", w.Texts);

        w.Click(dd.GetItem(2)!);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal(new[] { 2 }, changes);
        w.Play();
        Assert.Equal("Option 2", dd.captionText!.text);
        Assert.Contains("Option 2", w.Texts);
        Assert.DoesNotContain("Option 3", w.Texts);
    }

    [Fact]
    public void SetValueWithoutNotify_changes_the_value_silently()
    {
        using var w = new UiWorld();
        var dd = Make(w, 4);
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        dd.SetValueWithoutNotify(3);
        Assert.Equal(3, dd.value);
        Assert.Equal("Option 3", dd.captionText!.text);
        Assert.Empty(changes);
        dd.value = 1;
        Assert.Equal(new[] { 1 }, changes);
        // Assigning the value already held must not notify again, so the recorded changes stay at
        // one entry.
        dd.value = 1;
        Assert.Equal(new[] { 1 }, changes);
    }

    [Fact]
    public void The_list_is_drawn_and_hit_above_a_later_sibling()
    {
        using var w = new UiWorld();
        var dd = Make(w, 4);
        var cover = UiBuild.Panel(w.Root, "Cover", Color.red);
        // The cover starts at 300, exactly where the dropdown ends, and is created later, so by
        // sibling order alone it would paint over the open list and take its clicks.
        cover.transform.TopLeft(0, 300, 1080, 1000);
        var coverClicks = cover.gameObject.AddComponent<PointerRecorder>();
        w.Play();
        w.Click(dd.gameObject);
        Assert.True(dd.IsExpanded);

        var items = w.Drawn.Items.ToList();
        // Items are in drawing order, so a higher index means painted later and on top. FindIndex
        // gives -1 when nothing matches, hence the separate check that the cover was drawn at all.
        int coverIndex = items.FindIndex(i => i.kind == DrawKind.Rect && i.color == Color.red);
        int optionIndex = items.FindIndex(i => i.text == "Option 1");
        Assert.True(coverIndex >= 0 && optionIndex > coverIndex, $"cover {coverIndex}, option {optionIndex}");

        w.Click(dd.GetItem(1)!);
        Assert.Equal(1, dd.value);
        Assert.Equal(0, coverClicks.Clicks);
    }

    [Fact]
    public void A_click_outside_closes_the_list_without_choosing_or_clicking_below()
    {
        using var w = new UiWorld();
        var dd = Make(w, 4);
        int clicks = 0;
        var button = UiBuild.Button(w.Root, "Other", "Other", () => clicks++);
        button.transform.TopLeft(100, 1500, 400, 150);
        w.Play();
        w.Click(dd.gameObject);
        Assert.True(dd.IsExpanded);
        // While the list is open, this click is spent on closing it: the button under the pointer
        // must not receive it and the value must stay at 0.
        w.Click(button.gameObject);
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Equal(0, dd.value);
        w.Play();
        // The blocker is looked up among the scene's root objects, not under w.Root; one left
        // behind would go on catching clicks after the list has closed.
        Assert.Null(w.Root.scene!.rootObjects.FirstOrDefault(o => o.name == "Dropdown Blocker"));
    }

    [Fact]
    public void A_long_list_scrolls_inside_its_maximum_height()
    {
        using var w = new UiWorld();
        var dd = Make(w, 30);
        w.Play();
        w.Click(dd.gameObject);
        var list = dd.listObject!;
        Assert.Equal(dd.maxListHeight, list.transform.rect.height, 3);
        var scroll = list.GetComponent<ScrollRect>()!;
        // A normalized position of 1 is the top of the content and 0 is its end.
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        Assert.Contains("Option 0", w.Texts);
        Assert.DoesNotContain("Option 29", w.Texts); // clipped away, not drawn

        // The wheel amount is far more than the list needs, so the position must stop at exactly 0
        // instead of running past the end.
        w.Backend.Wheel(list.transform.screenRect.center, -100);
        w.Play();
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
        Assert.Contains("Option 29", w.Texts);
        Assert.Single(w.Texts, t => t == "Option 0"); // only the caption

        w.Click(dd.GetItem(29)!);
        Assert.Equal(29, dd.value);

        // Opened again, the list shows the chosen option.
        w.Click(dd.gameObject);
        Assert.Contains("Option 29", w.Texts);
    }
}
