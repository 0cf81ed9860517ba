/*
 * Checks that ContentSizeFitter sizes an object from what its VerticalLayoutGroup reports, axis by
 * axis, and leaves an unconstrained axis alone. Each test builds a small tree in its own UiWorld,
 * calls Play to have it laid out, then reads the resulting rectangles. After a change Play has to
 * be called again before sizes are read.
 */
using System.Numerics;
using HenLens.Engine.Ui;
using static HenLens.Engine.Tests.Ui.LayoutProbe;

namespace HenLens.Engine.Tests.Ui;

public sealed class ContentSizeFitterTests
{
    /// <summary>
    /// Preferred: 100 + 2 * 20 = 140 wide and 3 * 100 + 2 * 10 + 2 * 20 = 360 tall. Minimum: 50 +
    /// 40 = 90 and 3 * 30 + 20 + 40 = 150. An unconstrained axis keeps the 500 or 900 the box was
    /// made with.
    /// </summary>
    public static TheoryData<ContentSizeFitter.FitMode, ContentSizeFitter.FitMode, float, float> Modes() => new()
    {
        // A column of children min 50 / preferred 100 wide and min 30 / preferred 100 tall, padding 20 all round, spacing 10.
        { ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.PreferredSize, 140, 360 },
        { ContentSizeFitter.FitMode.MinSize, ContentSizeFitter.FitMode.MinSize, 90, 150 },
        { ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize, 500, 360 },
        { ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.Unconstrained, 140, 900 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Content_takes_the_size_of_what_it_holds(ContentSizeFitter.FitMode horizontal, ContentSizeFitter.FitMode vertical,
        float width, float height)
    {
        using var w = new UiWorld();
        var content = Box(w.Root, "Content", 500, 900);
        var g = content.AddComponent<VerticalLayoutGroup>();
        g.padding = RectOffset.All(20);
        g.spacing = 10;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = horizontal;
        fitter.verticalFit = vertical;
        for (int i = 0; i < 3; i++) Kid(content, "Row" + i, minW: 50, prefW: 100, minH: 30, prefH: 100);
        w.Play();
        Assert.Equal(new Vector2(width, height), content.transform.rect.size);
        // The top-left corner holds still: the fitter keeps the pivot where it was.
        Assert.Equal(new Vector4(0, 0, width, height), From(w.Root, content));
    }

    [Fact]
    public void Scroll_content_grows_with_its_rows_and_wrapped_text()
    {
        using var w = new UiWorld();
        var scroll = UiBuild.ScrollView(w.Root, "Scroll");
        var content = scroll.content!.gameObject;
        var g = content.AddComponent<VerticalLayoutGroup>();
        g.childControlHeight = true;
        g.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Headless text: a character is 0.55 of the font size wide, a line 1.2 of it tall.
        var text = UiBuild.Text(content, "Note", "short", fontSize: 100);
        w.Play();
        // One line at font size 100: 1.2 * 100.
        Assert.Equal(120f, content.transform.rect.height, 2);

        // A character is 55 wide, so four words with three spaces take 19 * 55 = 1045, and a fifth
        // would bring it to 24 * 55 = 1320, past 1080. Forty words therefore make ten lines.
        text.text = string.Join(' ', Enumerable.Repeat("word", 40)); // 4 words a line at 1080 wide
        w.Play();
        Assert.Equal(10 * 120f, content.transform.rect.height, 2);
        // Only the height is fitted, so longer text must wrap and not widen the content.
        Assert.Equal(1080f, text.rectTransform.rect.width);
    }
}
