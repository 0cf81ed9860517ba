/*
 * Compiles an aggregate field of a query into a SQL expression that builds its JSON. Json builds
 * the row source once and gives nodes and aggregate a subquery each over it; Fields fills the
 * aggregate object and leaves count to Count. Values and response keys go through the shared
 * CompileContext as numbered parameters, while names the schema does not offer end in an
 * EngineErrors exception. Each level adds to depth, which FieldCollector checks against its limit.
 */
namespace HenLens.Sandbox.Indexer;

/// <summary>&lt;table&gt;_aggregate fields: aggregate { count max min sum avg } and nodes.</summary>
static class AggregateClause
{
    public static string Json(CompileContext cx, Table t, SelectedField f, string path, Relation? via, Table? parent, string? parentAlias, int depth)
    {
        f.NeedSelection(path);
        var a = cx.Alias();
        // The source is compiled once and its From text is put into both subqueries. They can
        // share the alias because each subquery has its own scope.
        var src = ListArguments.Of(cx, t, a, f, path, via, parent, parentAlias);
        var typeName = t.Name + "_aggregate";
        var parts = new List<string>();
        foreach (var sub in FieldCollector.Collect(cx, f.SubSelections, typeName, path, depth))
        {
            var spath = path + ".selectionSet." + sub.Key;
            string expr;
            switch (sub.Name)
            {
                case "__typename":
                    expr = cx.P(typeName);
                    break;
                case "nodes":
                    sub.NoArguments(spath);
                    expr = $"(SELECT json_group_array({SelectionClause.RowJson(cx, t, a, sub, spath, depth + 1)} ORDER BY {src.Order}) FROM {src.From})";
                    break;
                case "aggregate":
                    sub.NoArguments(spath);
                    expr = $"(SELECT {Fields(cx, t, a, sub, spath, depth + 1)} FROM {src.From})";
                    break;
                default:
                    throw EngineErrors.NotFound(sub.Name, typeName, spath);
            }
            // Key and expression must be added as a pair, in this order, because json_object reads
            // its arguments as alternating names and values. The key is the response key, so an
            // alias in the query names the property.
            parts.Add(cx.P(sub.Key));
            parts.Add(expr);
        }
        return "json_object(" + string.Join(", ", parts) + ")";
    }

    static string Fields(CompileContext cx, Table t, string a, SelectedField f, string path, int depth)
    {
        f.NeedSelection(path);
        var typeName = t.Name + "_aggregate_fields";
        var parts = new List<string>();
        foreach (var sub in FieldCollector.Collect(cx, f.SubSelections, typeName, path, depth))
        {
            var spath = path + ".selectionSet." + sub.Key;
            var name = sub.Name;
            string expr;
            if (name == "__typename")
            {
                expr = cx.P(typeName);
            }
            else if (name == "count")
            {
                sub.NoSelection(spath);
                expr = Count(cx, t, a, sub, spath);
            }
            else if (DialectTypes.AggregateFunctions.Contains(name))
            {
                // The function name is written into the SQL as text below, not as a parameter.
                // That relies on the branch condition, which lets through only max, min, sum and
                // avg.
                sub.NoArguments(spath);
                sub.NeedSelection(spath);
                var fnType = $"{t.Name}_{name}_fields";
                var inner = new List<string>();
                foreach (var cf in FieldCollector.Collect(cx, sub.SubSelections, fnType, spath, depth + 1))
                {
                    var cpath = spath + ".selectionSet." + cf.Key;
                    if (cf.Name == "__typename") { inner.Add(cx.P(cf.Key)); inner.Add(cx.P(fnType)); continue; }
                    // The column must exist and suit the function: max of a text column passes,
                    // sum of it is refused. Both cases give the same not-found error.
                    if (!t.ColumnsByName.TryGetValue(cf.Name, out var c) || !DialectTypes.Aggregatable(name, c.Type))
                        throw EngineErrors.NotFound(cf.Name, fnType, cpath);
                    cf.NoArguments(cpath);
                    cf.NoSelection(cpath);
                    inner.Add(cx.P(cf.Key));
                    inner.Add($"{name}({cx.Column(a, t, c)})");
                }
                expr = "json_object(" + string.Join(", ", inner) + ")";
            }
            else
            {
                throw EngineErrors.NotFound(name, typeName, spath);
            }
            parts.Add(cx.P(sub.Key));
            parts.Add(expr);
        }
        return "json_object(" + string.Join(", ", parts) + ")";
    }

    /// <summary>
    /// Over the column values 1, 1 and null, count(*) gives 3, count of the column gives 2 because
    /// SQL skips nulls, and with DISTINCT it gives 1.
    /// </summary>
    static string Count(CompileContext cx, Table t, string a, SelectedField f, string path)
    {
        var distinct = false;
        Column? column = null;
        foreach (var arg in f.Arguments)
        {
            var an = arg.Name.StringValue;
            var apath = path + ".args." + an;
            var v = cx.Value(arg.Value, apath);
            if (an == "distinct")
            {
                // An explicit null, also one from a variable, counts as not given and leaves
                // distinct false.
                if (v is null) continue;
                distinct = v is bool b ? b : throw EngineErrors.TypeMismatch(apath, "a boolean", "Boolean", v);
            }
            else if (an == "columns")
            {
                var cols = ListArguments.SelectColumns(t, v, apath);
                column = cols.Count > 0 ? cols[0] : null;
            }
            else
            {
                throw EngineErrors.NoSuchArgument("count", an, apath);
            }
        }
        if (column is null) return "count(*)";
        return $"count({(distinct ? "DISTINCT " : "")}{cx.Column(a, t, column)})";
    }
}
