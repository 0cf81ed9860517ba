using HenLens.Launch;
namespace HenLens;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Only the program itself meets its other starts on the session bus; tests start the app without it.
        RunningInstance.BusAddress = Tmds.DBus.Protocol.DBusAddress.Session;
        return AppLauncher.Run(args);
    }
}
