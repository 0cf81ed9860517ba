/*
 * Checks which icon string DesktopNotifications.AppIconFor picks from a throwaway directory tree:
 * a theme name, a file URI or an empty string.
 */
using HenLens.Testing;
using HenLens.Desktop;

namespace HenLens.Tests.Desktop;

[Collection(Serial.SessionBus)]
public sealed class NotificationIconTests
{
    [Theory]
    [InlineData(true, true, "henlens")]
    [InlineData(false, true, "file")]
    [InlineData(false, false, "")]
    public void The_icon_is_the_installed_theme_icon_else_the_builds_own_picture_else_none(bool installed, bool ownPicture, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("henlens-icon-").FullName;
        try
        {
            var share = Path.Combine(dir, "share");
            var assets = Path.Combine(dir, "assets");
            Directory.CreateDirectory(assets);
            if (installed)
            {
                Directory.CreateDirectory(Path.Combine(share, "icons/hicolor/48x48/apps"));
                File.WriteAllBytes(Path.Combine(share, "icons/hicolor/48x48/apps/henlens.png"), [1]);
            }
            if (ownPicture) File.WriteAllBytes(Path.Combine(assets, "Icon.png"), [1]);
            // The first data directory does not exist, so the lookup has to pass over it and still
            // find the theme icon in the second.
            var icon = DesktopNotifications.AppIconFor([Path.Combine(dir, "nowhere"), share], assets);
            // The word "file" in the case data marks a URI that is known only once the temporary
            // directory exists.
            if (expected == "file") Assert.Equal(new Uri(Path.Combine(assets, "Icon.png")).AbsoluteUri, icon);
            else Assert.Equal(expected, icon);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
