/*
 * Pins the positions of the login form, the settings form and the top bar at a narrow and a wide
 * window size. The Spot tables hold the expected distances, and Check compares them with the
 * rectangles of the live scene. Forms are checked with a shift for the centred column, while the
 * top bar is checked with none.
 */
using System.Numerics;
using HenLens.Engine;
using HenLens.Shell;
using HenLens.Theme;

namespace HenLens.Tests.Screens;

/// <summary>
/// Where the first screens' parts land, narrow and wide, in layout units from the top-left corner of
/// the view that holds them (right: from its right edge); the screenshots show the same places.
/// </summary>
public sealed class FirstScreensLayoutTests : IDisposable
{
    readonly AppRun _app = new();

    /// <summary>
    /// NaN in left or right means that side is not checked. Record equality treats two NaN values
    /// as equal, so such a spot still matches.
    /// </summary>
    public sealed record Spot(string name, float top, float height, float left, float right);

    static readonly Spot[] LoginView =
    {
        new("Heading", 500, 90, 96, 96),
        new("Card", 800, 500, 48, 48),
        new("Label", 840, 50, 96, 96),
        new("AddressInput", 904, 120, 96, 96),
        new("LoginButton", 1066, 120, 96, 96),
        new("PasteHint", 1210, 50, 96, 96),
    };

    /// <summary>
    /// Toggles and the dropdown hang from the right edge, so their left is NaN.
    /// </summary>
    static readonly Spot[] SettingsView =
    {
        new("Title", 110, 90, 48, 48),
        new("NotificationsCard", 240, 190, 48, 48),
        new("Heading", 274, 64, 96, 364),
        new("Note", 342, 80, 96, 364),
        new("NotificationToggle", 280, 110, float.NaN, 88),
        new("PageSizeCard", 470, 190, 48, 48),
        new("ObjktsPerPageDropdown", 515, 100, float.NaN, 88),
        new("EndpointCard", 700, 190, 48, 48),
        new("DesktopNotificationsCard", 930, 190, 48, 48),
        new("DesktopNotificationToggle", 970, 110, float.NaN, 88),
    };

    static readonly Spot[] TopBar =
    {
        new("AvatarRing", 40, 140, 42, float.NaN),
        new("Avatar", 46, 128, 48, float.NaN),
        new("Alias", 50, 64, 212, float.NaN),
        new("Address", 122, 50, 212, float.NaN),
    };

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void The_first_screens_put_their_parts_where_they_were(int width, int height)
    {
        _app.Start();
        // Resized after the start, so the running scene has to lay itself out again; the frames
        // that follow give it time.
        _app.Backend.WindowSize = new Vector2(width, height);
        _app.Player.Run(2);
        Check(_app.Find(HicetnuncDataManager.LoginViewName), LoginView, readable: true);
        Check(_app.Find("TopBar"), TopBar);

        AppRun.Shell.SwitchToView(MenuCatalog.SettingsViewName);
        _app.Player.Run(3);
        Check(_app.Find(MenuCatalog.SettingsViewName), SettingsView, readable: true);
    }

    // A form keeps its phone places inside a readable column, centred in a wide window.
    static void Check(GameObject view, Spot[] spots, bool readable = false)
    {
        var v = view.transform.worldRect;
        // Half of the width left over beside the form column, and never negative. With a view of
        // 1000 and a column of 800 the shift is 100, which turns a left of 96 into 196. A view no
        // wider than the column keeps the table values.
        float extra = readable ? MathF.Max(0, (v.width - Breakpoints.FormWidth(SceneManager.CanvasRect.width, SceneManager.CanvasScale)) / 2) : 0;
        // NaN plus the shift stays NaN, so unchecked sides remain unchecked.
        spots = spots.Select(s => s with { left = s.left + extra, right = s.right + extra }).ToArray();
        foreach (var s in spots)
        {
            var r = (view.Find(s.name) ?? throw new InvalidOperationException($"no '{s.name}'")).transform.worldRect;
            // World y grows upwards, so the distance from the top is the difference of the two
            // yMax values.
            var seen = new Spot(s.name, Round(v.yMax - r.yMax), Round(r.height),
                float.IsNaN(s.left) ? float.NaN : Round(r.x - v.x), float.IsNaN(s.right) ? float.NaN : Round(v.xMax - r.xMax));
            Assert.Equal(s, seen);
        }
    }

    /// <summary>
    /// Rounds to tenths, so that float noise from scaling does not break the exact comparison:
    /// 95.98 becomes 96.
    /// </summary>
    static float Round(float f) => MathF.Round(f * 10) / 10;

    public void Dispose() => _app.Dispose();
}
