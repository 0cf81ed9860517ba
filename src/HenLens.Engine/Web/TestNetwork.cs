using System.Net;

namespace HenLens.Engine.Web;

/// <summary>
/// The outside world as a test stages it for the web view: names that resolve to chosen addresses, and listeners
/// on this machine that stand for public servers. Only tests make one; without it every name goes to the
/// system's DNS and nothing on this machine counts as public.
/// </summary>
internal sealed class TestNetwork : IHostResolver
{
    public Dictionary<string, IPAddress[]> Names { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every name looked up, in order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Lookups { get; } = new();

    /// <summary>Addresses and ports the proxy lets works reach as if they were on the internet.</summary>
    public HashSet<IPEndPoint> Public { get; } = new();

    public Task<IPAddress[]> ResolveAsync(string host, CancellationToken ct)
    {
        Lookups.Enqueue(host);
        return Task.FromResult(Names.TryGetValue(host, out var a) ? a : Array.Empty<IPAddress>());
    }

    /// <summary>Chromium's own resolver told the same names, so a browser without the proxy would go where the proxy is asked to.</summary>
    public string? ChromiumResolverRules() =>
        Names.Count == 0 ? null : string.Join(",", Names.Where(n => n.Value.Length > 0).Select(n => $"MAP {n.Key} {n.Value[0]}"));
}
