using HenLens.Engine;
using Tmds.DBus.Protocol;

namespace HenLens.Desktop;

/// <summary>
/// Notifications on the desktop through the notification service of the session bus, and the clicks on them.
/// Without a bus or a service nothing is shown and nothing fails: one log line says why.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";
    /// <summary>The action a click on the notification's body invokes.</summary>
    public const string DefaultAction = "default";
    public const string AppName = "HenLens";
    /// <summary>The desktop entry (henlens.desktop) and the icon name the package installs.</summary>
    public const string DesktopEntry = "henlens";

    /// <summary>The bus to use; null: the session bus of the environment ($DBUS_SESSION_BUS_ADDRESS).</summary>
    public static string? SessionBusAddress { get; set; }

    static DesktopNotifications? _shared;

    /// <summary>The app's one client, connected at its first notification.</summary>
    public static DesktopNotifications Shared => _shared ??= new DesktopNotifications(SessionBusAddress ?? DBusAddress.Session);

    internal static void ResetStatics()
    {
        _shared?.Dispose();
        _shared = null;
        SessionBusAddress = null;
    }

    internal static bool IsReset => _shared == null && SessionBusAddress == null;

    readonly string? _address;
    readonly Dictionary<uint, Action> _clicks = new();
    Task<DBusConnection?>? _connecting;
    SynchronizationContext? _main;
    bool _toldUnavailable;
    bool _disposed;

    public DesktopNotifications(string? busAddress) => _address = busAddress;

    /// <summary>
    /// Shows a notification; <paramref name="onClick"/> runs on the calling (main) thread when it is clicked.
    /// The service's id for it, or null when it could not be shown.
    /// </summary>
    public async Task<uint?> Show(string summary, string body, string? imagePath, Action? onClick)
    {
        if (_disposed) return null;
        _main ??= SynchronizationContext.Current;
        var connection = await (_connecting ??= Connect());
        if (connection == null) return null;
        try
        {
            uint id = await connection.CallMethodAsync(NotifyMessage(connection, summary, body, imagePath),
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
            if (onClick != null)
                lock (_clicks) _clicks[id] = onClick;
            return id;
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            Log.Warning("Desktop notification not shown: " + e.Message);
            // A bus that went away is looked for again at the next notification.
            if (e is DBusConnectionClosedException) _connecting = null;
            return null;
        }
    }

    async Task<DBusConnection?> Connect()
    {
        if (string.IsNullOrEmpty(_address))
        {
            TellUnavailable("no session bus");
            return null;
        }
        var connection = new DBusConnection(_address);
        try
        {
            await connection.ConnectAsync();
            await connection.WatchSignalAsync(null!, ObjectPath, InterfaceName, "ActionInvoked",
                static (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    return (id: reader.ReadUInt32(), action: reader.ReadString());
                }, OnActionInvoked, ObserverFlags.None, false, null);
            await connection.WatchSignalAsync(null!, ObjectPath, InterfaceName, "NotificationClosed",
                static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), OnClosed, ObserverFlags.None, false, null);
            return connection;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException)
        {
            connection.Dispose();
            TellUnavailable("the session bus cannot be reached (" + e.Message + ")");
            return null;
        }
    }

    void TellUnavailable(string why)
    {
        if (_toldUnavailable) return;
        _toldUnavailable = true;
        Log.Warning("Desktop notifications off: " + why + "; alerts stay in the app");
    }

    static readonly Lazy<string> AppIcon = new(() => AppIconFor(IconThemeFolders(), Application.assetsPath));

    /// <summary>
    /// The notification's app_icon: the icon name when the package's icon is in an icon theme the desktop reads,
    /// else the build's own picture as a file URI, else none.
    /// </summary>
    internal static string AppIconFor(IEnumerable<string> dataFolders, string assetsFolder)
    {
        foreach (var folder in dataFolders)
        {
            var apps = Path.Combine(folder, "icons", "hicolor");
            if (Directory.Exists(apps) && Directory.EnumerateFiles(apps, DesktopEntry + ".*", SearchOption.AllDirectories).Any()) return DesktopEntry;
        }
        var own = Path.Combine(assetsFolder, "Icon.png");
        return File.Exists(own) ? new Uri(own).AbsoluteUri : "";
    }

    // $XDG_DATA_HOME, then $XDG_DATA_DIRS, with their defaults.
    static IEnumerable<string> IconThemeFolders()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        yield return string.IsNullOrEmpty(home) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : home;
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (var dir in (string.IsNullOrEmpty(dirs) ? "/usr/local/share:/usr/share" : dirs).Split(':', StringSplitOptions.RemoveEmptyEntries))
            yield return dir;
    }

    static MessageBuffer NotifyMessage(DBusConnection connection, string summary, string body, string? imagePath)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(AppIcon.Value);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(new[] { DefaultAction, "Open" });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(DesktopEntry);
        if (imagePath != null)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(new Uri(imagePath).AbsoluteUri);
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    // Signals arrive on the connection's thread; the click runs on the thread that showed the notification.
    void OnActionInvoked(Notification<(uint id, string action)> signal)
    {
        if (!signal.HasValue) return;
        Action? click;
        lock (_clicks)
            if (!_clicks.Remove(signal.Value.id, out click)) return;
        if (_main != null) _main.Post(_ => click(), null);
        else click();
    }

    void OnClosed(Notification<uint> signal)
    {
        if (!signal.HasValue) return;
        lock (_clicks) _clicks.Remove(signal.Value);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var connecting = _connecting;
        if (connecting != null && connecting.IsCompletedSuccessfully) connecting.Result?.Dispose();
        else connecting?.ContinueWith(t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
    }
}
