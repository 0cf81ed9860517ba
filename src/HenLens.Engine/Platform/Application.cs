namespace HenLens.Engine;

/// <summary>Opens a URL outside the app; tests replace it.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Opens URLs in the desktop's browser through xdg-open.</summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        // Only web links; the argument goes as one argv entry, never through a shell.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"OpenUrl refused (not a web link): {url}");
            return;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Error($"OpenUrl failed: {url}: {e.Message}");
        }
    }
}

/// <summary>Records opened URLs instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>The app's folders, URL opening and quitting.</summary>
public static class Application
{
    static string? _persistentDataPath { get => _persistentDataPathSlot.Value; set => _persistentDataPathSlot.Value = value; }
    static readonly PerPlayer<string?> _persistentDataPathSlot = new();
    static string? _assetsPath { get => _assetsPathSlot.Value; set => _assetsPathSlot.Value = value; }
    static readonly PerPlayer<string?> _assetsPathSlot = new();

    /// <summary>The app's private data folder: --data-dir, else $XDG_DATA_HOME/henlens, else ~/.local/share/henlens.</summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath();
        set => _persistentDataPath = Path.GetFullPath(value).TrimEnd('/');
    }

    /// <summary>The read-only asset folder shipped with the app.</summary>
    public static string assetsPath
    {
        get => _assetsPath ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => _assetsPath = Path.GetFullPath(value);
    }

    public static IUrlOpener UrlOpener { get => _urlOpenerSlot.Value; set => _urlOpenerSlot.Value = value; }
    static readonly PerPlayer<IUrlOpener> _urlOpenerSlot = new(() => new XdgUrlOpener());

    public static string productName { get => _productNameSlot.Value; set => _productNameSlot.Value = value; }
    static readonly PerPlayer<string> _productNameSlot = new(() => "App");

    public static bool isHeadless => Player.Current?.Backend.IsHeadless ?? true;

    /// <summary>The window has the focus and is not minimised; false with no loop running.</summary>
    public static bool isFocused => Player.Current?.Backend.IsFocused ?? false;

    /// <summary>Brings the window forward (restored from minimised, raised, focused).</summary>
    public static void BringToFront() => Player.Current?.Backend.BringToFront();

    public static void OpenURL(string url)
    {
        Log.Debug($"OpenUrl: {url}");
        UrlOpener.Open(url);
    }

    /// <summary>Ends the frame loop after the current frame.</summary>
    public static void Quit() => Player.Current?.Quit();

    public static string DefaultDataPath(string appFolder = "henlens")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", appFolder);
    }
}
