namespace HenLens.Server;

/// <summary>Which Host headers the artifact server answers.</summary>
public static class HostHeader
{
    /// <summary>The Host header names this server: localhost or 127.0.0.1 with its port, so a rebound name elsewhere cannot reach it.</summary>
    public static bool NamesThisServer(string? host, int port)
    {
        if (string.IsNullOrWhiteSpace(host)) return false;
        host = host.Trim();
        int colon = host.LastIndexOf(':');
        if (colon <= 0) return false;
        var name = host[..colon];
        var portText = host[(colon + 1)..];
        if (!name.Equals("localhost", StringComparison.OrdinalIgnoreCase) && name != "127.0.0.1") return false;
        return portText.Length > 0 && portText.All(char.IsAsciiDigit) && portText == port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
