namespace HenLens.Config;

/// <summary>How long the app waits for the outside services before it gives a request up (seconds).</summary>
public sealed class RequestLimits
{
    /// <summary>A GraphQL query or the indexer's status document, from sending to the last byte.</summary>
    public double QuerySeconds { get; set; } = 30;

    /// <summary>A file, picture or JSON document from the gateway, the avatar service or the account indexer.</summary>
    public double DownloadSeconds { get; set; } = 60;

    /// <summary>An artifact archive may take as long as it keeps arriving; it is given up after this long without a byte.</summary>
    public double ArchiveIdleSeconds { get; set; } = 30;

    /// <summary>With another gateway left to try, a gateway that has not delivered a file after this long is given up for the next.</summary>
    public double GatewaySwitchSeconds { get; set; } = 10;
}
