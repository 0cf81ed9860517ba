namespace HenLens.Config;

/// <summary>
/// Base URLs (scheme, host, optional port; no trailing slash) of the outside services.
/// The fixed paths (/v1/graphql, /ipfs/, /v1/avatars/ ...) are added by the callers.
/// </summary>
public sealed class ServiceHosts
{
    public string Indexer { get; set; } = "https://api.hicdex.com";
    public string IndexerMirror1 { get; set; } = "https://hdapi.teztools.io";
    // No public address of the second mirror is known; it points at the primary until configured.
    public string IndexerMirror2 { get; set; } = "https://api.hicdex.com";
    /// <summary>Where the status document is read; "" (the default) follows <see cref="Indexer"/>, so moving the indexer moves the light.</summary>
    public string Status { get; set; } = "";
    public string ProfileIndexer { get; set; } = "https://indexer.tzprofiles.com";
    public string AccountIndexer { get; set; } = "https://api.tzkt.io";
    public string Avatar { get; set; } = "https://services.tzkt.io";
    public string IpfsGateway { get; set; } = "https://ipfs.infura.io";
    /// <summary>The node API that archives a folder; "" for none, and then a gateway's tar of the path is asked instead.</summary>
    public string IpfsNodeApi { get; set; } = "https://ipfs.infura.io:5001";

    /// <summary>The status host in force: <see cref="Status"/> when it is set on its own, else the primary indexer's.</summary>
    public string StatusHostInForce() => string.IsNullOrWhiteSpace(Status) ? Indexer : Status;

    public ServiceHosts Copy() => (ServiceHosts)MemberwiseClone();
}
