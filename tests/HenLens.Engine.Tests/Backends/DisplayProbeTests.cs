/*
 * Checks that the display probe answers no, and says why, for three pairs of DISPLAY and
 * WAYLAND_DISPLAY. Each case sets both variables for the whole process, asks the probe, then puts
 * the saved values back.
 */
using HenLens.Testing;
using HenLens.Engine.Backends.Raylib;

namespace HenLens.Engine.Tests.Backends;

// Changes DISPLAY for the process: runs apart from the window test.
[Collection(Serial.ProcessEnvironment)]
public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "no XWayland")]
    [InlineData(":987", null, "does not answer")]
    public void No_usable_display_is_reported_as_none_with_the_reason(string? display, string? wayland, string reason)
    {
        var savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        var savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);

            Assert.False(DisplayProbe.HasDisplay());
            Assert.Contains(reason, DisplayProbe.LastReason);
        }
        finally
        {
            // Runs even when an assert throws. A saved null deletes the variable again, so a
            // process started without it ends without it.
            Environment.SetEnvironmentVariable("DISPLAY", savedDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }
}
