using HenLens.Desktop;
using Tmds.DBus.Protocol;

namespace HenLens.Tests.Desktop;

/// <summary>A notification service on a bus: records each Notify call, answers with ids from 1, and clicks on request.</summary>
internal sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    public sealed record Received(uint id, string appName, string summary, string body, string[] actions, string? imagePath, string appIcon = "", string? desktopEntry = null);

    readonly DBusConnection _connection;
    readonly List<Received> _received = new();
    uint _nextId;

    FakeNotificationService(DBusConnection connection) => _connection = connection;

    public static async Task<FakeNotificationService> Start(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(connection);
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DesktopNotifications.ServiceName, RequestNameOptions.Default);
        return service;
    }

    public IReadOnlyList<Received> received
    {
        get { lock (_received) return _received.ToList(); }
    }

    public string Path => DesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DesktopNotifications.InterfaceName || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var reader = request.GetBodyReader();
        string app = reader.ReadString();
        reader.ReadUInt32();
        string icon = reader.ReadString();
        string summary = reader.ReadString(), body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        var hints = reader.ReadDictionaryOfStringToVariantValue();
        reader.ReadInt32();
        uint id;
        lock (_received)
        {
            id = ++_nextId;
            _received.Add(new Received(id, app, summary, body, actions, hints.TryGetValue("image-path", out var image) ? image.GetString() : null,
                icon, hints.TryGetValue("desktop-entry", out var entry) ? entry.GetString() : null));
        }
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    /// <summary>What the desktop sends when the user clicks the notification.</summary>
    public void Click(uint id, string action = DesktopNotifications.DefaultAction)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.InterfaceName, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();
}
