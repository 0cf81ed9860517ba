/*
 * Describes the tables, columns and relations that the schema builder and the SQL compiler both
 * read, and creates the matching SQLite tables. Each Table indexes its columns and relations by
 * exact, case-sensitive name. TableSet gathers the tables and checks their relations once, on
 * construction, so later code can follow a relation without testing it. Ddl then derives the
 * CREATE statements from the same model.
 */
namespace HenLens.Sandbox.Indexer;

/// <summary>Column types as the indexer's GraphQL surface names them.</summary>
public enum ColType { Int, BigInt, SmallInt, Text, Bool, Jsonb, Timestamptz }

/// <summary>
/// Nullable shapes the GraphQL types only; Ddl writes no NOT NULL constraint from it.
/// </summary>
public sealed record Column(string Name, ColType Type, bool Nullable = false);

/// <summary>An object relation follows a local key to the target's key; an array relation is the reverse.</summary>
public sealed record Relation(string Name, bool IsArray, string Target, string LocalColumn, string RemoteColumn);

public sealed class Table
{
    /// <summary>
    /// Names must be unique among the columns and among the relations, or ToDictionary throws. The
    /// pk has to name one of the columns, since PkColumn looks it up on each read.
    /// </summary>
    public Table(string name, string pk, Column[] columns, Relation[] relations)
    {
        Name = name;
        PrimaryKey = pk;
        Columns = columns;
        Relations = relations;
        ColumnsByName = columns.ToDictionary(c => c.Name, StringComparer.Ordinal);
        RelationsByName = relations.ToDictionary(r => r.Name, StringComparer.Ordinal);
    }

    /// <summary>The exposed (and SQL) name, e.g. hic_et_nunc_token.</summary>
    public string Name { get; }
    public string PrimaryKey { get; }
    public IReadOnlyList<Column> Columns { get; }
    public IReadOnlyList<Relation> Relations { get; }
    public IReadOnlyDictionary<string, Column> ColumnsByName { get; }
    public IReadOnlyDictionary<string, Relation> RelationsByName { get; }
    public Column PkColumn => ColumnsByName[PrimaryKey];
}

/// <summary>A set of tables served by one GraphQL endpoint; the only source of SQL identifiers.</summary>
public sealed class TableSet
{
    public TableSet(IEnumerable<Table> tables)
    {
        Tables = tables.ToList();
        ByName = Tables.ToDictionary(t => t.Name, StringComparer.Ordinal);
        // Target is tested first because the second test indexes ByName with it. The remote column
        // must exist in the target table and the local column in the relation's own table.
        foreach (var t in Tables)
            foreach (var r in t.Relations)
                if (!ByName.ContainsKey(r.Target) || !ByName[r.Target].ColumnsByName.ContainsKey(r.RemoteColumn) || !t.ColumnsByName.ContainsKey(r.LocalColumn))
                    throw new InvalidOperationException($"bad relation {t.Name}.{r.Name}");
    }

    public IReadOnlyList<Table> Tables { get; }
    public IReadOnlyDictionary<string, Table> ByName { get; }
    public Table this[string name] => ByName[name];

    /// <summary>SQL to create the tables and the indexes the relations walk through.</summary>
    public IEnumerable<string> Ddl()
    {
        // Tables are yielded before indexes because an index needs its table, so run the
        // statements in the order given. IF NOT EXISTS leaves an existing table as it is, so a
        // changed column list doesn't alter it.
        foreach (var t in Tables)
        {
            var cols = t.Columns.Select(c => $"\"{c.Name}\" {SqlType(c.Type)}{(c.Name == t.PrimaryKey ? " PRIMARY KEY" : "")}");
            yield return $"CREATE TABLE IF NOT EXISTS \"{t.Name}\" ({string.Join(", ", cols)})";
        }
        var indexed = new HashSet<(string, string)>();
        foreach (var t in Tables)
            foreach (var r in t.Relations)
            {
                // An array relation is searched by the target's remote column, so the index goes
                // on the target; an object relation indexes its own local column. Primary keys are
                // skipped as they are already quick to look up, and the set drops repeats when two
                // relations use the same column.
                var (table, col) = r.IsArray ? (r.Target, r.RemoteColumn) : (t.Name, r.LocalColumn);
                if (ByName[table].PrimaryKey != col && indexed.Add((table, col)))
                    yield return $"CREATE INDEX IF NOT EXISTS \"ix_{table}_{col}\" ON \"{table}\" (\"{col}\")";
            }
        // Shares the set with the loop above, so a table whose objkt_id was already indexed for a
        // relation isn't given the same index again.
        foreach (var t in Tables)
            if (t.ColumnsByName.ContainsKey("objkt_id") && indexed.Add((t.Name, "objkt_id")))
                yield return $"CREATE INDEX IF NOT EXISTS \"ix_{t.Name}_objkt_id\" ON \"{t.Name}\" (\"objkt_id\")";
    }

    /// <summary>
    /// Booleans are stored as integers. Timestamps and JSON are stored as text, so timestamps
    /// compare and sort as strings and need one sortable format throughout.
    /// </summary>
    static string SqlType(ColType t) => t switch
    {
        ColType.Int or ColType.BigInt or ColType.SmallInt or ColType.Bool => "INTEGER",
        _ => "TEXT",
    };
}
