namespace HenLens;

internal static class Program
{
    private static int Main(string[] args) => Core.AppLauncher.Run(args);
}
