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

    /// <summary>A notification on show: what its click does, and the unique bus name of the service that showed it.</summary>
    readonly record struct Shown(Action? click, string service);

    readonly string? _address;
    readonly Dictionary<uint, Shown> _shown = new();
    Task<DBusConnection?>? _connecting;
    SynchronizationContext? _main;
    bool _toldUnavailable;
    bool _disposed;

    public DesktopNotifications(string? busAddress) => _address = busAddress;

    /// <summary>
    /// Shows a notification, in place of <paramref name="replacesId"/> when that one is still shown; <paramref name="onClick"/>
    /// runs on the calling (main) thread when it is clicked, and the notification is withdrawn then.
    /// The service's id for it, or null when it could not be shown.
    /// </summary>
    public async Task<uint?> Show(string summary, string body, string? imagePath, Action? onClick, uint replacesId = 0)
    {
        if (_disposed) return null;
        _main ??= SynchronizationContext.Current;
        var connection = await (_connecting ??= Connect());
        if (connection == null) return null;
        try
        {
            var (id, service) = await connection.CallMethodAsync(NotifyMessage(connection, summary, body, imagePath, replacesId),
                static (Message m, object? _) => (m.GetBodyReader().ReadUInt32(), m.SenderAsString ?? ""), null);
            lock (_shown)
            {
                // A replaced notification that was already gone comes back under a new id: the old one is no more.
                if (replacesId != 0 && replacesId != id) _shown.Remove(replacesId);
                _shown[id] = new Shown(onClick, service);
            }
            return id;
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            Log.Warning("Desktop notification not shown: " + Log.Escape(e.Message));
            // A bus that went away is looked for again at the next notification.
            if (e is DBusConnectionClosedException) _connecting = null;
            return null;
        }
    }

    /// <summary>Takes a notification of ours off the desktop; nothing happens for one that is gone already.</summary>
    public async Task Withdraw(uint id)
    {
        Shown shown;
        lock (_shown)
            if (!_shown.Remove(id, out shown)) return;
        await Close(id, shown);
    }

    async Task Close(uint id, Shown shown)
    {
        var connecting = _connecting;
        if (_disposed || connecting == null) return;
        var connection = await connecting;
        if (connection == null) return;
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, shown.service, id));
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            // The service may have closed it itself, after the click or on its own timeout.
            Log.Debug("Desktop notification " + id + " not withdrawn: " + Log.Escape(e.Message));
        }
    }

    /// <summary>Whether the notification is shown, as far as we know.</summary>
    public bool IsShown(uint id)
    {
        lock (_shown) return _shown.ContainsKey(id);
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
                    return (id: reader.ReadUInt32(), action: reader.ReadString(), sender: m.SenderAsString ?? "");
                }, OnActionInvoked, ObserverFlags.None, false, null);
            await connection.WatchSignalAsync(null!, ObjectPath, InterfaceName, "NotificationClosed",
                static (Message m, object? _) => (id: m.GetBodyReader().ReadUInt32(), sender: m.SenderAsString ?? ""), OnClosed, ObserverFlags.None, false, null);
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

    static MessageBuffer NotifyMessage(DBusConnection connection, string summary, string body, string? imagePath, uint replacesId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        writer.WriteUInt32(replacesId);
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

    // To the service that showed it, not to whoever owns the name now.
    static MessageBuffer CloseMessage(DBusConnection connection, string service, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(service == "" ? ServiceName : service, ObjectPath, InterfaceName, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    // Signals arrive on the connection's thread; the click runs on the thread that showed the notification.
    // Any program on the bus may send the signal: only the service that showed the notification is believed.
    void OnActionInvoked(Notification<(uint id, string action, string sender)> signal)
    {
        if (!signal.HasValue) return;
        var (id, _, sender) = signal.Value;
        Interlocked.Increment(ref _clicksHeard);
        Shown shown;
        lock (_shown)
        {
            if (!_shown.TryGetValue(id, out shown)) return;
            if (sender != shown.service)
            {
                Log.Warning("Desktop notification: a click on " + id + " from " + Log.Escape(sender) + ", not from the notification service, was ignored");
                return;
            }
            // Taken at once: a second click before the notification goes does nothing.
            _shown.Remove(id);
        }
        void Click()
        {
            Close(id, shown).Forget("withdraw the clicked notification");
            shown.click?.Invoke();
        }
        if (_main != null) _main.Post(_ => Click(), null);
        else Click();
    }

    void OnClosed(Notification<(uint id, string sender)> signal)
    {
        if (!signal.HasValue) return;
        lock (_shown)
            if (_shown.TryGetValue(signal.Value.id, out var shown) && shown.service == signal.Value.sender) _shown.Remove(signal.Value.id);
    }

    int _clicksHeard;

    /// <summary>Click signals heard on the bus so far, believed or not; any thread.</summary>
    public int clicksHeard => Volatile.Read(ref _clicksHeard);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var connecting = _connecting;
        if (connecting != null && connecting.IsCompletedSuccessfully) connecting.Result?.Dispose();
        else connecting?.ContinueWith(t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
    }
}
