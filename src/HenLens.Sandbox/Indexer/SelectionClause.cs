/*
 * Compiles a GraphQL selection into one SQL expression that returns the finished JSON, so nested
 * data needs no further queries. ArrayJson and ByPkJson wrap RowJson in a subquery, and RowJson
 * calls itself or ArrayJson for relations, going one level deeper each time. A CompileContext is
 * passed through all of them and hands out the table aliases and parameters. Names are looked up
 * in the Table model before they reach the SQL text, while output keys and values travel as
 * parameters.
 */
using GraphQLParser.AST;

namespace HenLens.Sandbox.Indexer;

/// <summary>Selection sets as JSON built in SQL: columns, object and array relations, lists and rows by primary key.</summary>
static class SelectionClause
{
    /// <summary>The JSON object of one row of <paramref name="t"/> under alias <paramref name="a"/>.</summary>
    public static string RowJson(CompileContext cx, Table t, string a, SelectedField owner, string path, int depth)
    {
        owner.NeedSelection(path);
        var parts = new List<string>();
        // Lookup goes by f.Name, while the JSON key and the error path use f.Key. The tests run in
        // order: __typename, column, relation, then the aggregate suffix, so a column or relation
        // whose own name ends in _aggregate wins.
        foreach (var f in FieldCollector.Collect(cx, owner.SubSelections, t.Name, path, depth))
        {
            var name = f.Name;
            var fpath = path + ".selectionSet." + f.Key;
            string expr;
            if (name == "__typename")
            {
                expr = cx.P(t.Name);
            }
            else if (t.ColumnsByName.TryGetValue(name, out var c))
            {
                f.NoArguments(fpath);
                f.NoSelection(fpath);
                expr = ColumnJson(cx.Column(a, t, c), c);
            }
            else if (t.RelationsByName.TryGetValue(name, out var r))
            {
                var target = cx.Table(r.Target);
                if (r.IsArray)
                {
                    expr = ArrayJson(cx, target, f, fpath, r, t, a, depth + 1);
                }
                else
                {
                    f.NoArguments(fpath);
                    var b = cx.Alias();
                    // A fresh alias keeps the inner table apart from the outer one, even when a
                    // relation leads back to the same table. As a scalar subquery it gives SQL
                    // NULL, and so JSON null, when no row matches.
                    expr = $"(SELECT {RowJson(cx, target, b, f, fpath, depth + 1)} FROM {cx.Quote(target)} {b} WHERE {cx.Join(r, t, a, target, b)} LIMIT 1)";
                }
            }
            else if (name.EndsWith("_aggregate", StringComparison.Ordinal) && t.RelationsByName.TryGetValue(name[..^10], out r) && r.IsArray)
            {
                expr = AggregateClause.Json(cx, cx.Table(r.Target), f, fpath, r, t, a, depth + 1);
            }
            else
            {
                throw EngineErrors.NotFound(name, t.Name, fpath);
            }
            // The key's parameter is requested after those of its expression but stands before
            // them in the SQL, so placeholders must not depend on their position in the text.
            parts.Add(cx.P(f.Key));
            parts.Add(expr);
        }
        return "json_object(" + string.Join(", ", parts) + ")";
    }

    /// <summary>
    /// Booleans are stored as integers, so 1 must be turned into JSON true. NULL is tested first,
    /// since it would otherwise reach ELSE and come out as false. Wrapping jsonb text in json()
    /// nests it as JSON instead of a quoted string.
    /// </summary>
    static string ColumnJson(string col, Column c) => c.Type switch
    {
        ColType.Bool => $"CASE WHEN {col} IS NULL THEN NULL WHEN {col} THEN json('true') ELSE json('false') END",
        ColType.Jsonb => $"json({col})",
        _ => col,
    };

    /// <summary>A list field: the rows it selects as a JSON array, in their order.</summary>
    public static string ArrayJson(CompileContext cx, Table t, SelectedField f, string path, Relation? via, Table? parent, string? parentAlias, int depth)
    {
        var a = cx.Alias();
        var src = ListArguments.Of(cx, t, a, f, path, via, parent, parentAlias);
        // The ORDER BY sits inside the aggregate because that is what fixes the order of the array
        // items. With no rows json_group_array returns an empty array, not NULL, which suits the
        // non-null list type.
        return $"(SELECT json_group_array({RowJson(cx, t, a, f, path, depth)} ORDER BY {src.Order}) FROM {src.From})";
    }

    public static string ByPkJson(CompileContext cx, Table t, SelectedField f, string path)
    {
        var pk = t.PkColumn;
        object? value = null;
        var found = false;
        foreach (var arg in f.Arguments)
        {
            var an = arg.Name.StringValue;
            if (an != pk.Name) throw EngineErrors.NoSuchArgument(f.Name, an, path + ".args." + an);
            value = cx.Value(arg.Value, path + ".args." + an);
            found = true;
        }
        // An explicit null counts as a missing key, so both cases raise the same error.
        if (!found || value is null)
            throw EngineErrors.MissingRequired(pk.Name, path + ".args");
        var a = cx.Alias();
        var v = ScalarValues.For(pk, value, path + ".args." + pk.Name, cx.Now);
        // Depth starts at 1 here, as this is the first row level of the field. A key that matches
        // no row makes the subquery NULL.
        return $"(SELECT {RowJson(cx, t, a, f, path, 1)} FROM {cx.Quote(t)} {a} WHERE {cx.Column(a, t, pk)} = {cx.P(v)} LIMIT 1)";
    }
}
