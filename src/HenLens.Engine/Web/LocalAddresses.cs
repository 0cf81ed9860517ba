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

    /// <summary>
    /// True for an address on the public internet; false for this machine, the local network, link-local,
    /// shared (CGNAT), multicast, reserved and unspecified ranges, and for IPv6 forms that carry such an IPv4
    /// address (mapped, compatible, NAT64, 6to4).
    /// </summary>
    public static bool IsPublic(IPAddress ip)
    {
        if (ip.AddressFamily == AddressFamily.InterNetwork) return IsPublicV4(ip.GetAddressBytes());
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return false;
        var b = ip.GetAddressBytes();
        if (ip.IsIPv4MappedToIPv6) return IsPublicV4(b[12..]);
        bool zero96 = b.Take(12).All(x => x == 0);
        if (zero96) return false; // ::, ::1 and the deprecated IPv4-compatible forms
        if (b[0] == 0x00 && b[1] == 0x64 && b[2] == 0xff && b[3] == 0x9b) return IsPublicV4(b[12..]); // 64:ff9b::/96, NAT64
        if (b[0] == 0x20 && b[1] == 0x02) return IsPublicV4(b[2..6]); // 2002::/16, 6to4
        if (b[0] == 0x01 && b[1] == 0x00 && b.Skip(2).Take(6).All(x => x == 0)) return false; // 100::/64, discard
        if (b[0] == 0x20 && b[1] == 0x01 && b[2] == 0x0d && b[3] == 0xb8) return false; // 2001:db8::/32, documentation
        if (b[0] == 0xff) return false; // multicast
        if ((b[0] & 0xfe) == 0xfc) return false; // fc00::/7, unique local
        if (b[0] == 0xfe && (b[1] & 0xc0) is 0x80 or 0xc0) return false; // fe80::/10 link-local, fec0::/10 site-local
        return (b[0] & 0xe0) == 0x20; // 2000::/3 is all that is routed
    }

    static bool IsPublicV4(byte[] b) =>
        !(b[0] is 0 or 10 or 127 || b[0] >= 224
          || (b[0] == 100 && b[1] >= 64 && b[1] <= 127)
          || (b[0] == 169 && b[1] == 254)
          || (b[0] == 172 && b[1] >= 16 && b[1] <= 31)
          || (b[0] == 192 && b[1] == 168)
          || (b[0] == 192 && b[1] == 0 && b[2] is 0 or 2)
          || (b[0] == 198 && b[1] is 18 or 19)
          || (b[0] == 198 && b[1] == 51 && b[2] == 100)
          || (b[0] == 203 && b[1] == 0 && b[2] == 113));
}
