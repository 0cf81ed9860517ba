/*
 * Checks that text elements are counted the way .NET's StringInfo counts them, and that scrolling
 * a long list of texts creates almost no garbage. The scrolling test runs the same movement twice
 * and measures only the second pass.
 */
using System.Numerics;
using HenLens.Engine.Ui;

namespace HenLens.Engine.Tests.Ui;

public sealed class FrameAllocationTests
{
    [Theory]
    [InlineData("Tide study #12")]
    [InlineData("🌸 زهرة الصحراء 🌵")]
    [InlineData("👩‍👩‍👧 e\u0301te\u0301")]
    [InlineData("")]
    public void Letters_are_counted_as_grapheme_clusters(string text) =>
        Assert.Equal(new System.Globalization.StringInfo(text).LengthInTextElements, TextElements.Count(text));

    // Garbage made every frame fills the young generation, and its collection lands in a scrolling frame.
    [Fact]
    public void Scrolling_frames_of_texts_allocate_nothing()
    {
        using var w = new UiWorld();
        // Recording is off so that what the renderer would otherwise keep of each frame does not
        // enter the count.
        w.Drawn.Record = false;
        var scroll = UiBuild.ScrollView(w.Root, "Scroll");
        scroll.transform.TopLeft(0, 0, 1080, 1920);
        var content = scroll.content!;
        content.sizeDelta = new Vector2(0, 200 * 60);
        for (int i = 0; i < 200; i++)
            UiBuild.Text(content.gameObject, "Row" + i, $"Tide study #{i} 🌸 ꜩ", 40).transform.TopLeft(0, i * 60, 1000, 60);
        void Scroll(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The first half moves 20 × 20 = 400 units one way and the second half returns, so
                // both passes cover the same rows.
                scroll.MoveContent(new Vector2(0, i < frames / 2 ? 20 : -20));
                w.Player.Step();
            }
        }
        Scroll(40); // warm: every row seen once, buffers grown, code compiled

        long before = GC.GetAllocatedBytesForCurrentThread();
        Scroll(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check the test could pass simply because nothing was drawn.
        Assert.True(w.Player.LastDrawCalls > 10, "the rows are drawn");
        Assert.True(allocated < 2048, $"{allocated} bytes in 40 scrolling frames");
    }
}
