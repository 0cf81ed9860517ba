using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

[Collection("Engine")]
public sealed class FocusScrollTests
{
    static void Press(UiWorld w, Key key, bool shift = false)
    {
        w.Backend.PressKey(key, shift: shift);
        w.Play();
    }

    static string? Focused() => EventSystem.current!.selectedObject?.name;

    /// <summary>A button above a list of 30 buttons, ten of which fit its viewport, and a button below it.</summary>
    static ScrollRect MakePage(UiWorld w)
    {
        UiBuild.Button(w.Root, "Above", "Above").transform.TopLeft(100, 200, 400, 100);
        var scroll = UiBuild.ScrollView(w.Root, "List");
        scroll.transform.TopBand(400, 1000);
        scroll.content!.sizeDelta = new Vector2(0, 3000);
        for (int i = 0; i < 30; i++)
            UiBuild.Button(scroll.content.gameObject, $"Row {i}", $"Row {i}").transform.TopBand(i * 100 + 5, 90, 40, 80);
        UiBuild.Button(w.Root, "Below", "Below").transform.TopLeft(100, 1500, 400, 100);
        w.Play();
        return scroll;
    }

    static bool InView(ScrollRect scroll, string name)
    {
        var view = scroll.viewport.screenRect;
        var r = scroll.content!.gameObject.Find(name)!.transform.screenRect;
        return r.y >= view.y - 0.01f && r.yMax <= view.yMax + 0.01f;
    }

    [Fact]
    public void Tab_walks_into_the_rows_out_of_sight_scrolling_each_in_at_the_nearer_edge_and_Shift_Tab_walks_back()
    {
        using var w = new UiWorld();
        var scroll = MakePage(w);
        var order = new List<string?>();
        var offsets = new List<float>();
        for (int i = 0; i < 33; i++)
        {
            Press(w, Key.Tab);
            order.Add(Focused());
            offsets.Add(scroll.content!.anchoredPosition.Y);
            if (Focused()!.StartsWith("Row")) Assert.True(InView(scroll, Focused()!), $"{Focused()} is out of view");
        }
        var expected = new List<string?> { "Above" };
        expected.AddRange(Enumerable.Range(0, 30).Select(i => $"Row {i}"));
        expected.Add("Below");
        expected.Add("Above");
        Assert.Equal(expected, order);

        // The rows in sight take the focus without a move (the tenth moves only by its ring's margin); each next
        // row moves the list by one row, not a page.
        Assert.All(offsets.Take(10), o => Assert.Equal(0f, o, 1));
        Assert.InRange(offsets[10], 0.1f, 20f);
        for (int i = 11; i <= 29; i++) Assert.Equal(100f, offsets[i] - offsets[i - 1], 1);
        Assert.Equal(2000f, offsets[30], 1); // the last row: the content's end, no further

        // Back up: the rows scroll back in from the top edge, one row at a time.
        Press(w, Key.Tab, shift: true); // Below
        Press(w, Key.Tab, shift: true); // Row 29
        float bottom = scroll.content!.anchoredPosition.Y;
        for (int i = 28; i >= 0; i--)
        {
            Press(w, Key.Tab, shift: true);
            Assert.Equal($"Row {i}", Focused());
            Assert.True(InView(scroll, Focused()!), $"{Focused()} is out of view");
        }
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 1);
        Assert.True(bottom > 1900, $"the list ended at {bottom}");
    }

    [Fact]
    public void Enter_presses_only_a_control_in_sight()
    {
        using var w = new UiWorld();
        var scroll = MakePage(w);
        int pressed = 0;
        scroll.content!.gameObject.Find("Row 0")!.GetComponent<Button>()!.onClick.AddListener(() => pressed++);
        Press(w, Key.Tab);
        Press(w, Key.Tab);
        Assert.Equal("Row 0", Focused());
        scroll.verticalNormalizedPosition = 0;
        w.Play();
        Press(w, Key.Enter);
        Assert.Equal(0, pressed);
    }
}
