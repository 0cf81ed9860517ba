using System.Globalization;

namespace HenLens.Server;

/// <summary>
/// Whom an answer is for, by the request's Host: the app's own page, or one work. Every work has an origin of
/// its own (Chromium sends every *.localhost name to loopback), so a work's storage, scripts and files are its
/// own and the browser keeps it away from the app's page and from every other work.
/// </summary>
public readonly record struct ServedOrigin(long? ObjktId)
{
    public const string AppHostName = "app.localhost";
    const string WorkPrefix = "objkt-";
    const string LocalSuffix = ".localhost";

    public static readonly ServedOrigin App = new(null);

    public static ServedOrigin Work(long objktId) => new(objktId);

    public bool IsApp => ObjktId == null;

    /// <summary>The host name without the port: "app.localhost" or "objkt-152.localhost".</summary>
    public string HostName => ObjktId is { } id ? WorkPrefix + id.ToString(CultureInfo.InvariantCulture) + LocalSuffix : AppHostName;

    /// <summary>The origin as browsers write it, e.g. "http://objkt-152.localhost:4242".</summary>
    public string Url(int port) => "http://" + HostName + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The origin a host name (without port) names, if it is one of ours.</summary>
    public static ServedOrigin? FromHostName(string name)
    {
        if (name.Equals(AppHostName, StringComparison.OrdinalIgnoreCase)) return App;
        if (!name.StartsWith(WorkPrefix, StringComparison.OrdinalIgnoreCase) || !name.EndsWith(LocalSuffix, StringComparison.OrdinalIgnoreCase)) return null;
        var digits = name[WorkPrefix.Length..^LocalSuffix.Length];
        // One spelling per work: no sign, no leading zero, nothing that does not round-trip.
        // Token ids run to the 64-bit maximum.
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit) || (digits[0] == '0' && digits.Length > 1)) return null;
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? Work(id) : null;
    }
}
