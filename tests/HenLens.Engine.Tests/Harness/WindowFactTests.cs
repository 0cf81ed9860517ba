/*
 * Checks that the window test attributes work out their Skip reason from the display probe, with
 * expectations that follow the machine, so the test passes with or without a display.
 */
using HenLens.Engine.Backends.Raylib;
using HenLens.Testing;

namespace HenLens.Engine.Tests.Harness;

[Collection(Serial.Display)]
public sealed class WindowFactTests
{
    [Fact]
    public void A_window_test_is_skipped_with_its_reason_when_it_cannot_run()
    {
        bool display = DisplayProbe.HasDisplay();

        Assert.Equal(display, new WindowFactAttribute().Skip == null);
        Assert.Equal(display, new WindowTheoryAttribute().Skip == null);
        Assert.Contains(display ? "HENLENS_NEVER_SET is not set" : "no display",
            new WindowFactAttribute { RequiresVariable = "HENLENS_NEVER_SET" }.Skip);
        // A reason set by hand wins over the computed one.
        Assert.Equal("by hand", new WindowFactAttribute { Skip = "by hand" }.Skip);
    }
}
