using HenLens.Desktop;
using Tmds.DBus.Protocol;

namespace HenLens.Tests.Desktop;

/// <summary>
/// A notification service on a bus: records each Notify call, answers with ids from 1 (the replaced one's id when it
/// replaces one still shown), closes on CloseNotification, and clicks on request, as itself or as another program.
/// </summary>
internal sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    public sealed record Received(uint id, string appName, string summary, string body, string[] actions, string? imagePath, uint replacesId,
        string appIcon = "", string? desktopEntry = null);

    readonly DBusConnection _connection;
    readonly string _busAddress;
    readonly List<Received> _received = new();
    readonly HashSet<uint> _shown = new();
    readonly List<uint> _closed = new();
    uint _nextId;

    FakeNotificationService(DBusConnection connection, string busAddress)
    {
        _connection = connection;
        _busAddress = busAddress;
    }

    public static async Task<FakeNotificationService> Start(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(connection, busAddress);
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DesktopNotifications.ServiceName, RequestNameOptions.Default);
        return service;
    }

    public IReadOnlyList<Received> received
    {
        // A copy is handed out under the lock, so callers can enumerate it while further calls are
        // being recorded.
        get { lock (_received) return _received.ToList(); }
    }

    /// <summary>The ids withdrawn by CloseNotification, in order.</summary>
    public IReadOnlyList<uint> closed
    {
        get { lock (_received) return _closed.ToList(); }
    }

    /// <summary>The ids on show: notified and neither closed nor replaced.</summary>
    public IReadOnlyCollection<uint> shown
    {
        get { lock (_received) return _shown.ToList(); }
    }

    public string Path => DesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString == DesktopNotifications.InterfaceName && request.MemberAsString == "CloseNotification")
        {
            Close(context, request.GetBodyReader().ReadUInt32());
            return ValueTask.CompletedTask;
        }
        if (request.InterfaceAsString != DesktopNotifications.InterfaceName || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var reader = request.GetBodyReader();
        string app = reader.ReadString();
        uint replaces = reader.ReadUInt32();
        string icon = reader.ReadString();
        string summary = reader.ReadString(), body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        var hints = reader.ReadDictionaryOfStringToVariantValue();
        reader.ReadInt32();
        uint id;
        lock (_received)
        {
            id = replaces != 0 && _shown.Contains(replaces) ? replaces : ++_nextId;
            _shown.Add(id);
            _received.Add(new Received(id, app, summary, body, actions, hints.TryGetValue("image-path", out var image) ? image.GetString() : null, replaces,
                icon, hints.TryGetValue("desktop-entry", out var entry) ? entry.GetString() : null));
        }
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    void Close(MethodContext context, uint id)
    {
        bool was;
        lock (_received)
        {
            was = _shown.Remove(id);
            if (was) _closed.Add(id);
        }
        // As the desktop notifications protocol has it: closed by a call, reason 3.
        if (was)
        {
            using var signal = _connection.GetMessageWriter();
            signal.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.InterfaceName, "NotificationClosed", "uu");
            signal.WriteUInt32(id);
            signal.WriteUInt32(3);
            _connection.TrySendMessage(signal.CreateMessage());
        }
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>What the desktop sends when the user clicks the notification.</summary>
    public void Click(uint id, string action = DesktopNotifications.DefaultAction) => SendClick(_connection, id, action);

    /// <summary>The same signal from another program on the bus, which owns no notification; returns its unique name.</summary>
    public async Task<string> ClickAsAnotherProgram(uint id)
    {
        using var other = new DBusConnection(_busAddress);
        await other.ConnectAsync();
        SendClick(other, id, DesktopNotifications.DefaultAction);
        // A round trip to the bus: the signal has left before the connection closes.
        await other.CallMethodAsync(Ping(other));
        return other.UniqueName ?? "";
    }

    static MessageBuffer Ping(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.Peer", "Ping", null, MessageFlags.None);
        return writer.CreateMessage();
    }

    static void SendClick(DBusConnection connection, uint id, string action)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.InterfaceName, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();
}
