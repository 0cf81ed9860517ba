/*
 * Translates the order_by argument into ORDER BY terms, the first being the most significant.
 * Compile splits the argument into objects and Terms walks the fields of each, calling itself for
 * object relations. A column of the table is used directly; related columns and aggregates become
 * scalar sub-selects tied to the outer row. Only direct columns keep their name in OrderTerm, and
 * ListArguments relies on that to check distinct_on.
 */
using System.Collections;
using System.Globalization;

namespace HenLens.Sandbox.Indexer;

/// <summary>One term of an ORDER BY; <see cref="Column"/> names a plain column of the table itself (what distinct_on checks).</summary>
sealed record OrderTerm(string Sql, string? Column);

/// <summary>The order_by argument: columns, object relations, array relations' aggregates, the nulls variants.</summary>
static class OrderByClause
{
    public static List<OrderTerm> Compile(CompileContext cx, Table t, string a, object? v, string path)
    {
        var result = new List<OrderTerm>();
        if (v is null) return result;
        // ObjVal is itself an IList, so it is tested first; otherwise its fields would be taken
        // for items. A lone enum or string is wrapped too, and Terms then refuses it.
        var items = v is ObjVal ? [v] : v is IList l ? l.Cast<object?>().ToList() : [v];
        for (var i = 0; i < items.Count; i++)
        {
            // A list gets an index even with one item: {id: asc} reports its field as path.id,
            // [{id: asc}] as path[0].id.
            var p = items.Count > 1 || v is not ObjVal ? path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]" : path;
            foreach (var (expr, dir, column) in Terms(cx, t, a, items[i], p))
                result.Add(new OrderTerm(expr + " " + dir, column));
        }
        return result;
    }

    static IEnumerable<(string Expr, string Dir, string? Column)> Terms(CompileContext cx, Table t, string a, object? item, string path)
    {
        var typeName = t.Name + "_order_by";
        if (item is null) yield break;
        if (item is not ObjVal obj) throw EngineErrors.TypeMismatch(path, "an object", typeName, item);
        foreach (var (key, v) in obj)
        {
            var p = path + "." + key;
            // A null direction drops the term, and this happens before the key is looked up, so an
            // unknown key with null raises no error.
            if (v is null) continue;
            if (t.ColumnsByName.TryGetValue(key, out var c))
            {
                yield return (cx.Column(a, t, c), Direction(v, p), c.Name);
            }
            else if (t.RelationsByName.TryGetValue(key, out var r) && !r.IsArray)
            {
                var target = cx.Table(r.Target);
                var b = cx.Alias();
                // Each inner expression gets its own sub-select, so sharing one alias is harmless,
                // and deeper relations nest further. {owner: {name: asc}} sorts by the name read
                // from the joined owner row; without such a row it is NULL and follows the nulls
                // rule of the direction.
                foreach (var (expr, dir, _) in Terms(cx, target, b, v, p).ToList())
                    yield return ($"(SELECT {expr} FROM {cx.Quote(target)} {b} WHERE {cx.Join(r, t, a, target, b)} LIMIT 1)", dir, null);
            }
            else if (key.EndsWith("_aggregate", StringComparison.Ordinal) && t.RelationsByName.TryGetValue(key[..^10], out r) && r.IsArray)
            {
                var target = cx.Table(r.Target);
                var aggType = target.Name + "_aggregate_order_by";
                if (v is not ObjVal agg) throw EngineErrors.TypeMismatch(p, "an object", aggType, v);
                foreach (var (fn, fv) in agg)
                {
                    var fp = p + "." + fn;
                    if (fv is null) continue;
                    // A fresh alias keeps the related rows apart from the outer ones, even where a
                    // table relates to itself. {items_aggregate: {count: desc}} gives (SELECT
                    // count(*) FROM items ... ) DESC NULLS FIRST.
                    var b = cx.Alias();
                    var from = $"FROM {cx.Quote(target)} {b} WHERE {cx.Join(r, t, a, target, b)}";
                    if (fn == "count")
                    {
                        yield return ($"(SELECT count(*) {from})", Direction(fv, fp), null);
                    }
                    else if (DialectTypes.AggregateFunctions.Contains(fn))
                    {
                        // The function name goes into the SQL as text, which the check against
                        // AggregateFunctions just above makes possible.
                        var fnType = $"{target.Name}_{fn}_order_by";
                        if (fv is not ObjVal cols) throw EngineErrors.TypeMismatch(fp, "an object", fnType, fv);
                        foreach (var (cn, cd) in cols)
                        {
                            // Here the name is checked before the null test, so an unknown column
                            // fails even with a null direction.
                            if (!target.ColumnsByName.TryGetValue(cn, out var tc) || !DialectTypes.Aggregatable(fn, tc.Type))
                                throw EngineErrors.NotFound(cn, fnType, fp + "." + cn);
                            if (cd is null) continue;
                            yield return ($"(SELECT {fn}({cx.Column(b, target, tc)}) {from})", Direction(cd, fp + "." + cn), null);
                        }
                    }
                    else
                    {
                        throw EngineErrors.NotFound(fn, aggType, fp);
                    }
                }
            }
            else
            {
                throw EngineErrors.NotFound(key, typeName, p);
            }
        }
    }

    static string Direction(object? v, string path)
    {
        if (v is not EnumLit e) throw EngineErrors.TypeMismatch(path, "an enum value", "order_by", v);
        // The placement of nulls is spelled out because SQLite by default sorts them as the
        // smallest values, the reverse of what plain asc and desc mean here.
        return e.Name switch
        {
            "asc" or "asc_nulls_last" => "ASC NULLS LAST",
            "asc_nulls_first" => "ASC NULLS FIRST",
            "desc" or "desc_nulls_first" => "DESC NULLS FIRST",
            "desc_nulls_last" => "DESC NULLS LAST",
            _ => throw EngineErrors.UnexpectedEnumValue(e.Name, "order_by", path),
        };
    }
}
