using System.Text;

namespace HenLens.Engine.Web;

/// <summary>
/// The head of one request to <see cref="WorkProxy"/>: a CONNECT to host:port (https, wss and ws go so),
/// or a plain http request with an absolute address. Parsed from bytes a stranger's page controls, so
/// everything odd is a refusal, never an exception.
/// </summary>
internal sealed class ProxyRequestHead
{
    public required string Method { get; init; }
    public required string Host { get; init; }
    public required int Port { get; init; }
    public bool IsConnect => Method == "CONNECT";

    /// <summary>For plain http: the path and query sent on to the server.</summary>
    public string PathAndQuery { get; init; } = "/";
    public string Version { get; init; } = "HTTP/1.1";
    public IReadOnlyList<(string name, string value)> Headers { get; init; } = [];

    /// <summary>Where the head ends in <paramref name="buffer"/> (after the blank line), or -1 while it has not.</summary>
    public static int EndOf(ReadOnlySpan<byte> buffer)
    {
        int i = buffer.IndexOf("\r\n\r\n"u8);
        return i < 0 ? -1 : i + 4;
    }

    public static ProxyRequestHead? Parse(ReadOnlySpan<byte> head, out string why)
    {
        why = "";
        var lines = Encoding.Latin1.GetString(head).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) { why = "not an HTTP request"; return null; }
        var headers = new List<(string, string)>();
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) { why = "a malformed header"; return null; }
            headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        string method = first[0], target = first[1];
        if (method == "CONNECT")
        {
            if (!SplitAuthority(target, out var host, out int port)) { why = "a malformed CONNECT target"; return null; }
            return new ProxyRequestHead { Method = method, Host = host, Port = port, Version = first[2], Headers = headers };
        }
        if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.Host.Length == 0)
        {
            why = "not an absolute http address";
            return null;
        }
        return new ProxyRequestHead
        {
            Method = method, Host = uri.IdnHost.Trim('[', ']'), Port = uri.Port, PathAndQuery = uri.PathAndQuery,
            Version = first[2], Headers = headers,
        };
    }

    static bool SplitAuthority(string authority, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = authority.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(authority.AsSpan(colon + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return false;
        host = authority[..colon];
        if (host.StartsWith('[') != host.EndsWith(']')) return false;
        host = host.Trim('[', ']');
        return host.Length > 0 && !host.Any(c => c <= ' ' || c is '/' or '@' or '?' or '#');
    }

    /// <summary>The head as the server gets it: origin-form, no proxy headers, one request per connection.</summary>
    public byte[] ForServer()
    {
        bool upgrade = Headers.Any(h => h.name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase));
        var sb = new StringBuilder().Append(Method).Append(' ').Append(PathAndQuery).Append(' ').Append(Version).Append("\r\n");
        foreach (var (name, value) in Headers)
        {
            if (name.StartsWith("Proxy-", StringComparison.OrdinalIgnoreCase)) continue;
            if (!upgrade && (name.Equals("Connection", StringComparison.OrdinalIgnoreCase) || name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase))) continue;
            sb.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        // The next request on the browser's connection may be for another server: this one ends after its answer.
        if (!upgrade) sb.Append("Connection: close\r\n");
        return Encoding.Latin1.GetBytes(sb.Append("\r\n").ToString());
    }
}
