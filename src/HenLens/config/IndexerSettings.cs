namespace HenLens.Config;

/// <summary>Which indexer dialect the marketplace hosts speak: "hicdex" or "teztok".</summary>
public sealed class IndexerSettings
{
    public const string HicdexName = "hicdex";
    public const string TeztokName = "teztok";

    public string Dialect { get; set; } = HicdexName;

    /// <summary>The dialect named, or null for a name that is neither.</summary>
    public static IndexerDialect? Parse(string? name) => (name ?? "").Trim().ToLowerInvariant() switch
    {
        HicdexName => IndexerDialect.Hicdex,
        TeztokName => IndexerDialect.Teztok,
        _ => null,
    };

    public static string NameOf(IndexerDialect dialect) => dialect == IndexerDialect.Teztok ? TeztokName : HicdexName;

    public IndexerDialect InForce => Parse(Dialect) ?? IndexerDialect.Hicdex;
}
