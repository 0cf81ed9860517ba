using System.Net;

namespace HenLens.Engine.Net;

/// <summary>The one HTTP client every web request goes through, so connections are pooled and reused.</summary>
public static class HttpTransport
{
    static readonly SocketsHttpHandler Handler = new()
    {
        // Bodies are decoded by the request itself, under its caps (ContentDecoding).
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
        UseCookies = false,
    };

    /// <summary>Per-request time limits are set on each request, so the client itself never times out.</summary>
    public static HttpClient Client { get; } = new(Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
}
