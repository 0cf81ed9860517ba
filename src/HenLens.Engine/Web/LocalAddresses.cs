using System.Net;
using System.Net.Sockets;

namespace HenLens.Engine.Web;

/// <summary>Which hosts of a URL are this machine or the local network, as far as the name alone tells.</summary>
internal static class LocalAddresses
{
    static readonly string[] LocalSuffixes = [".localhost", ".local", ".lan", ".home.arpa", ".internal", ".localdomain"];

    /// <summary>This machine: localhost, any *.localhost name, 127.0.0.0/8, 0.0.0.0 and ::1.</summary>
    public static bool IsLoopback(string host)
    {
        host = Normalise(host);
        if (host == "localhost" || host.EndsWith(".localhost", StringComparison.Ordinal)) return true;
        if (!IPAddress.TryParse(host, out var ip)) return false;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip) || ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)
               || (ip.AddressFamily == AddressFamily.InterNetwork && ip.GetAddressBytes()[0] == 0);
    }

    /// <summary>This machine or the local network: private, link-local and shared ranges, single-label and local names.</summary>
    public static bool IsLocal(string host)
    {
        if (IsLoopback(host)) return true;
        host = Normalise(host);
        if (host.Length == 0) return true;
        if (IPAddress.TryParse(host, out var ip))
        {
            if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
            if (ip.AddressFamily == AddressFamily.InterNetworkV6)
                return ip.IsIPv6LinkLocal || ip.IsIPv6SiteLocal || ip.IsIPv6UniqueLocal || ip.IsIPv6Multicast;
            var b = ip.GetAddressBytes();
            return b[0] == 10 || (b[0] == 172 && b[1] >= 16 && b[1] <= 31) || (b[0] == 192 && b[1] == 168)
                   || (b[0] == 169 && b[1] == 254) || (b[0] == 100 && b[1] >= 64 && b[1] <= 127) || b[0] >= 224;
        }
        // A name without a dot is looked up on the local network.
        if (!host.Contains('.')) return true;
        foreach (var suffix in LocalSuffixes)
            if (host.EndsWith(suffix, StringComparison.Ordinal)) return true;
        return false;
    }

    static string Normalise(string host) => host.Trim().TrimEnd('.').Trim('[', ']').ToLowerInvariant();
}
