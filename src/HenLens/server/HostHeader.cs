using System.Globalization;

namespace HenLens.Server;

/// <summary>Which Host headers the artifact server answers, and for whom.</summary>
public static class HostHeader
{
    /// <summary>
    /// The origin a Host header names: "app.localhost" or "objkt-{id}.localhost" with this server's port. Any
    /// other name (plain localhost, an address, a rebound name elsewhere) gets nothing.
    /// </summary>
    public static ServedOrigin? OriginOf(string? host, int port)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        host = host.Trim();
        int colon = host.LastIndexOf(':');
        if (colon <= 0) return null;
        var portText = host[(colon + 1)..];
        if (portText.Length == 0 || !portText.All(char.IsAsciiDigit) || portText != port.ToString(CultureInfo.InvariantCulture)) return null;
        return ServedOrigin.FromHostName(host[..colon]);
    }

    /// <summary>True when the Host header names one of this server's origins.</summary>
    public static bool NamesThisServer(string? host, int port) => OriginOf(host, port) != null;
}
