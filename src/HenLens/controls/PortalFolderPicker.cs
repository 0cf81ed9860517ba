using System.Globalization;
using HenLens.Engine;
using Tmds.DBus.Protocol;

namespace HenLens.Controls;

/// <summary>
/// The desktop's folder dialog through org.freedesktop.portal.FileChooser on the session bus. When the bus or
/// the portal does not answer, the app's own picker is opened instead, so the user always gets a picker.
/// </summary>
public sealed class PortalFolderPicker(IFolderPicker fallback) : IFolderPicker
{
    const string Portal = "org.freedesktop.portal.Desktop";
    const string PortalPath = "/org/freedesktop/portal/desktop";
    const string ChooserInterface = "org.freedesktop.portal.FileChooser";
    const string RequestInterface = "org.freedesktop.portal.Request";

    public static bool SessionHasBus => !string.IsNullOrEmpty(DBusAddress.Session);

    static int _tokens;

    public void Pick(string title, string startFolder, string buttonCaption, Action<bool, string> done) =>
        PickAsync(title, startFolder, buttonCaption, done).Forget("desktop folder picker");

    async Task PickAsync(string title, string startFolder, string buttonCaption, Action<bool, string> done)
    {
        (bool canceled, string path)? answer;
        try
        {
            answer = await AskPortal(title, buttonCaption);
        }
        // Whatever the bus or the portal does wrong, the user still gets a picker.
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("Desktop folder dialog unavailable (" + e.Message + "); the app's own picker opens");
            answer = null;
        }
        // Back on the main thread here: the picker's answer and the fallback both touch the scene.
        if (answer is { } a) done(a.canceled, a.path);
        else fallback.Pick(title, startFolder, buttonCaption, done);
    }

    static async Task<(bool, string)?> AskPortal(string title, string buttonCaption)
    {
        using var connection = new DBusConnection(DBusAddress.Session!);
        await connection.ConnectAsync().ConfigureAwait(false);
        var token = "henlens" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "_" + Interlocked.Increment(ref _tokens).ToString(CultureInfo.InvariantCulture);
        var sender = connection.UniqueName!.TrimStart(':').Replace('.', '_');
        var requestPath = PortalPath + "/request/" + sender + "/" + token;

        var response = new TaskCompletionSource<(uint code, string[] uris)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the call, so an answer that comes at once is not missed.
        using var watch = await connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Path = requestPath },
            (Message m, object? _) => ReadResponse(m),
            (Notification<(uint, string[])> n) =>
            {
                if (n.HasValue) response.TrySetResult(n.Value);
                else if (n.IsCompletion) response.TrySetException(new IOException("the session bus ended the wait: " + n.CompletionReason));
            },
            false, ObserverFlags.None, null).ConfigureAwait(false);

        var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Portal, PortalPath, ChooserInterface, "OpenFile", "ssa{sv}", MessageFlags.None);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["handle_token"] = VariantValue.String(token),
            ["accept_label"] = VariantValue.String(buttonCaption),
            ["directory"] = VariantValue.Bool(true),
            ["modal"] = VariantValue.Bool(true),
        });
        await connection.CallMethodAsync(writer.CreateMessage()).ConfigureAwait(false);

        var (code, uris) = await response.Task.ConfigureAwait(false);
        // 0 chosen, 1 canceled by the user, 2 ended some other way.
        if (code != 0 || uris.Length == 0) return (true, "");
        if (!Uri.TryCreate(uris[0], UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            Log.Warning("Desktop folder dialog answered with '" + uris[0] + "', not a local folder");
            return (true, "");
        }
        return (false, uri.LocalPath);
    }

    static (uint, string[]) ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        string[] uris = results.TryGetValue("uris", out var v) ? v.GetArray<string>() : [];
        return (code, uris);
    }
}
