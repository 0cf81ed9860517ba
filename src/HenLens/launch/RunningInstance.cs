using HenLens.Engine;
using Tmds.DBus.Protocol;

namespace HenLens.Launch;

/// <summary>
/// One running app per session. The first start owns a well-known name on the session bus and exports
/// <see cref="InterfaceName"/>; a later start hands its arguments over to it and exits. Without a bus every
/// start runs on its own.
/// </summary>
public sealed class RunningInstance : IDisposable, IPathMethodHandler
{
    public const string BusName = "org.henlens.HenLens";
    public const string ObjectPath = "/org/henlens/HenLens";
    public const string InterfaceName = "org.henlens.HenLens1";
    /// <summary>Open(as arguments): the command line of a later start, done in this window.</summary>
    public const string OpenMethod = "Open";

    /// <summary>The bus to meet other starts on; null: none (each start on its own), as in tests unless one gives a private bus.</summary>
    public static string? BusAddress { get => _busAddressSlot.Value; set => _busAddressSlot.Value = value; }
    static readonly PerPlayer<string?> _busAddressSlot = new();

    // A bus that does not answer must not hold the window back for long.
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    readonly DBusConnection _connection;
    readonly Queue<string[]> _early = new();
    SynchronizationContext? _main;
    Action<string[]>? _onOpen;

    RunningInstance(DBusConnection connection) => _connection = connection;

    /// <summary>What a start found on the bus.</summary>
    public sealed record Claim(RunningInstance? Owner, bool HandedOver);

    /// <summary>
    /// Takes the name, or hands <paramref name="args"/> to the start that has it. Neither when there is no bus
    /// or it cannot be reached: the start runs on its own, as before.
    /// </summary>
    public static Claim Take(string? busAddress, string[] args)
    {
        if (string.IsNullOrEmpty(busAddress)) return new Claim(null, false);
        try
        {
            var attempt = TakeAsync(busAddress, args);
            if (attempt.Wait(Patience)) return attempt.Result;
            Log.Warning("One running app: the session bus did not answer in time; this start runs on its own");
            attempt.ContinueWith(t => t.Result.Owner?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        catch (AggregateException e)
        {
            Log.Warning("One running app: " + e.InnerException?.Message + "; this start runs on its own");
        }
        return new Claim(null, false);
    }

    static async Task<Claim> TakeAsync(string busAddress, string[] args)
    {
        var connection = new DBusConnection(busAddress);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var owner = new RunningInstance(connection);
            connection.AddMethodHandler(owner);
            if (await connection.TryRequestNameAsync(BusName, RequestNameOptions.None).ConfigureAwait(false))
                return new Claim(owner, false);
            connection.RemoveMethodHandler(ObjectPath);
            await connection.CallMethodAsync(OpenMessage(connection, args)).ConfigureAwait(false);
            Log.Debug("Handed the arguments over to the running HenLens");
            connection.Dispose();
            return new Claim(null, true);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or ObjectDisposedException)
        {
            connection.Dispose();
            Log.Warning("One running app: " + e.Message + "; this start runs on its own");
            return new Claim(null, false);
        }
    }

    static MessageBuffer OpenMessage(DBusConnection connection, string[] args)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, ObjectPath, InterfaceName, OpenMethod, "as", MessageFlags.None);
        writer.WriteArray(args);
        return writer.CreateMessage();
    }

    /// <summary>From now on each handed-over command line runs <paramref name="onOpen"/> on <paramref name="main"/>, those that came before first.</summary>
    public void Attach(SynchronizationContext main, Action<string[]> onOpen)
    {
        lock (_early)
        {
            _main = main;
            _onOpen = onOpen;
            while (_early.Count > 0)
            {
                var args = _early.Dequeue();
                main.Post(_ => onOpen(args), null);
            }
        }
    }

    string IPathMethodHandler.Path => ObjectPath;
    bool IPathMethodHandler.HandlesChildPaths => false;

    // Called on the connection's thread; the arguments go on to the main thread.
    ValueTask IPathMethodHandler.HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != InterfaceName || request.MemberAsString != OpenMethod || request.SignatureAsString != "as")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        string[] args = request.GetBodyReader().ReadArrayOfString();
        lock (_early)
        {
            if (_main != null && _onOpen != null)
            {
                var onOpen = _onOpen;
                _main.Post(_ => onOpen(args), null);
            }
            else _early.Enqueue(args);
        }
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
        return default;
    }

    public void Dispose() => _connection.Dispose();
}
