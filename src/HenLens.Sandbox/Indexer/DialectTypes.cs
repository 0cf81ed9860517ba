namespace HenLens.Sandbox.Indexer;

/// <summary>The engine's names for the column types and the comparison operators each type offers.</summary>
public static class DialectTypes
{
    public static string ScalarName(ColType t) => t switch
    {
        ColType.Int => "Int",
        ColType.BigInt => "bigint",
        ColType.SmallInt => "smallint",
        ColType.Text => "String",
        ColType.Bool => "Boolean",
        ColType.Jsonb => "jsonb",
        ColType.Timestamptz => "timestamptz",
        _ => throw new ArgumentOutOfRangeException(nameof(t)),
    };

    public static IReadOnlyList<string> Operators(ColType t) => t switch
    {
        ColType.Text => ["_eq", "_gt", "_gte", "_ilike", "_in", "_is_null", "_like", "_lt", "_lte", "_neq", "_nilike", "_nin", "_nlike", "_nsimilar", "_similar"],
        ColType.Jsonb => ["_eq", "_has_key", "_is_null", "_neq"],
        _ => ["_eq", "_gt", "_gte", "_in", "_is_null", "_lt", "_lte", "_neq", "_nin"],
    };

    /// <summary>Whether an aggregate function applies to a column of this type.</summary>
    public static bool Aggregatable(string fn, ColType type) => fn switch
    {
        "max" or "min" => type is not (ColType.Bool or ColType.Jsonb),
        _ => type is ColType.Int or ColType.BigInt or ColType.SmallInt,
    };

    public static readonly string[] AggregateFunctions = ["max", "min", "sum", "avg"];
}
