using System.Text.Json;
using GraphQLParser.AST;

namespace HenLens.Sandbox.Indexer;

/// <summary>One root field of the answer: either an SQL column or a constant JSON value.</summary>
public sealed record RootPart(string Key, int Column, string? Constant);

public sealed record CompiledQuery(string? Sql, IReadOnlyList<object?> Parameters, IReadOnlyList<RootPart> Parts);

/// <summary>
/// Turns a query of the indexer's GraphQL dialect into one SQLite statement that builds the JSON answer.
/// Identifiers come only from the table set; every value of the query travels as a parameter. The clauses live
/// beside it: <see cref="SelectionClause"/>, <see cref="WhereClause"/>, <see cref="OrderByClause"/>,
/// <see cref="AggregateClause"/>, and <see cref="EngineErrors"/> for what it refuses.
/// </summary>
public static class HasuraCompiler
{
    public static CompiledQuery Compile(TableSet tables, GraphQLDocument doc, GraphQLOperationDefinition op, InputValues.VariableLookup vars, DateTimeOffset? now = null)
    {
        if (op.Operation != OperationType.Query)
            throw EngineErrors.OnlyQueries(op.Operation.ToString().ToLowerInvariant());
        var cx = new CompileContext(tables, doc, vars, now ?? DateTimeOffset.UtcNow);
        var parts = new List<RootPart>();
        var columns = new List<string>();
        foreach (var f in FieldCollector.Collect(cx, op.SelectionSet, "query_root", "$", 0))
        {
            var name = f.Name;
            var path = "$.selectionSet." + f.Key;
            if (name == "__typename")
            {
                parts.Add(new RootPart(f.Key, -1, JsonSerializer.Serialize("query_root")));
                continue;
            }
            string expr;
            if (tables.ByName.TryGetValue(name, out var t))
                expr = SelectionClause.ArrayJson(cx, t, f, path, null, null, null, 1);
            else if (name.EndsWith("_aggregate", StringComparison.Ordinal) && tables.ByName.TryGetValue(name[..^10], out t))
                expr = AggregateClause.Json(cx, t, f, path, null, null, null, 1);
            else if (name.EndsWith("_by_pk", StringComparison.Ordinal) && tables.ByName.TryGetValue(name[..^6], out t))
                expr = SelectionClause.ByPkJson(cx, t, f, path);
            else
                throw EngineErrors.NotFound(name, "query_root", path);
            parts.Add(new RootPart(f.Key, columns.Count, null));
            columns.Add(expr);
        }
        var sql = columns.Count == 0 ? null : "SELECT " + string.Join(", ", columns);
        return new CompiledQuery(sql, cx.Parameters, parts);
    }
}
