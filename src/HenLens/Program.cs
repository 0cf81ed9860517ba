/*
 * Passes the arguments to AppLauncher.Run and returns its result as exit code.
 */
using HenLens.Launch;
namespace HenLens;

internal static class Program
{
    private static int Main(string[] args) => AppLauncher.Run(args);
}
