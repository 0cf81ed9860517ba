using HenLens.Config;
using HenLens.Controls;
using HenLens.Desktop;
using HenLens.Engine;
using HenLens.Following;
using HenLens.Model;
using HenLens.Net;
using HenLens.Shell;
using HenLens.Theme;
using HenLens.Server;

namespace HenLens.Launch;

/// <summary>
/// Drops the app's world with the engine's: the scene goes first (its components still see the app's services while
/// they are destroyed), then the desktop notifications' bus connection closes, then a fresh world is bound, in which
/// every service, setting and seam reads its default.
/// </summary>
internal static class AppReset
{
    public static void All()
    {
        EngineReset.Close();
        DesktopNotifications.Close();
        PlayerContext.BindNew();
    }
}
