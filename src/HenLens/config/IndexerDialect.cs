namespace HenLens.Config;

/// <summary>The query language of the marketplace indexer the hosts point at.</summary>
public enum IndexerDialect
{
    /// <summary>The hic_et_nunc_* tables of the marketplace's own indexer.</summary>
    Hicdex,
    /// <summary>The TezTok indexer's tokens, holdings, listings, offers and events.</summary>
    Teztok,
}
