using HenLens.Engine;
using HenLens.Shell;

namespace HenLens.Launch;

/// <summary>A later start's command line, done in the running window: it comes forward and opens what was asked.</summary>
public static class HandedOverStart
{
    public static void Open(string[] args)
    {
        var options = AppOptions.Parse(args, out _);
        if (options == null)
        {
            Log.Warning("Another start handed over arguments this one does not take: " + string.Join(' ', args));
            return;
        }
        Log.Debug("Another start handed over: " + (args.Length == 0 ? "(no arguments)" : string.Join(' ', args)));
        Application.BringToFront();
        var shell = HicetnuncDataManager.Instance;
        if (shell == null || options.Address == null && options.View == null && options.Objkt == null && options.Artist == null) return;
        StartWhereAsked.Ask(options, shell.gameObject);
    }
}
