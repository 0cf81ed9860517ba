using System.Net;

namespace HenLens.Engine.Web;

/// <summary>Turns a host name into addresses for <see cref="WorkProxy"/>: the system's DNS, or a test's table.</summary>
internal interface IHostResolver
{
    Task<IPAddress[]> ResolveAsync(string host, CancellationToken ct);
}

internal sealed class SystemHostResolver : IHostResolver
{
    public Task<IPAddress[]> ResolveAsync(string host, CancellationToken ct) => Dns.GetHostAddressesAsync(host, ct);
}
