namespace HenLens.Config;

/// <summary>A marketplace indexer to pick in Settings: its dialect and host; one without a host takes the address the user types.</summary>
public sealed record IndexerPreset(string Label, IndexerDialect Dialect, string Host)
{
    /// <summary>The community's public TezTok instance.</summary>
    public const string PublicTezTok = "https://teztok.teia.rocks";

    public bool AsksForHost => Host == "";

    /// <summary>After the first entry, "as started" (the settings file and the command line), which is not a preset of its own.</summary>
    public static readonly IndexerPreset[] All =
    {
        new("TezTok (public)", IndexerDialect.Teztok, PublicTezTok),
        new("Your own TezTok", IndexerDialect.Teztok, ""),
        new("Your own hicdex", IndexerDialect.Hicdex, ""),
    };

    public const string AsStartedLabel = "As started";

    /// <summary>The public IPFS gateways offered for the gateway; the others become its fallbacks.</summary>
    public static readonly string[] PublicGateways = { "https://ipfs.io", "https://dweb.link", "https://cache.teia.rocks" };
}
