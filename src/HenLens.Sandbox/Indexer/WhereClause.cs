/*
 * Turns a where argument into the text of an SQL condition. Compile walks the object's keys:
 * logical keys recurse on the same table, a relation key recurses on the related table inside
 * EXISTS, and a column key goes to Compare, which handles its operators. Keys side by side are
 * joined with AND, and an absent or empty filter becomes the constant 1, so callers can embed the
 * result without a special case. Values go in as parameters, and unknown keys or wrong shapes
 * raise an EngineErrors exception carrying the path.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace HenLens.Sandbox.Indexer;

/// <summary>The where argument: boolean expressions, comparisons, filters through relations.</summary>
static class WhereClause
{
    /// <summary>
    /// Inclusive: 8 values give eight parameters, 9 give a single one.
    /// </summary>
    const int InlineListLimit = 8;

    public static string Compile(CompileContext cx, Table t, string a, object? exp, string path)
    {
        if (exp is null) return "1";
        var typeName = t.Name + "_bool_exp";
        if (exp is not ObjVal obj)
            throw EngineErrors.TypeMismatch(path, "an object", typeName, exp);
        var conds = new List<string>();
        foreach (var (key, v) in obj)
        {
            var p = path + "." + key;
            switch (key)
            {
                case "_and":
                case "_or":
                    if (v is null) break;
                    // A lone object is treated as a list of one, as GraphQL allows for list
                    // inputs. ObjVal is tested before IList so that an object is never taken apart
                    // as a list.
                    var items = v is ObjVal ? [v] : v is IList l ? l.Cast<object?>().ToList() : throw EngineErrors.TypeMismatch(p, "a list", typeName, v);
                    var subs = items.Select((x, i) => Compile(cx, t, a, x, p + "[" + i.ToString(CultureInfo.InvariantCulture) + "]")).ToList();
                    // An empty _and is true and an empty _or is false, the neutral value of each.
                    // Every part gets its own parentheses, so an AND inside an _or item keeps its
                    // grouping.
                    if (subs.Count == 0) conds.Add(key == "_and" ? "1" : "0");
                    else conds.Add("(" + string.Join(key == "_and" ? " AND " : " OR ", subs.Select(s => "(" + s + ")")) + ")");
                    break;
                case "_not":
                    if (v is null) break;
                    // An empty object compiles to 1, so _not: {} becomes NOT (1) and matches
                    // nothing, whereas _not: null adds no condition.
                    conds.Add($"NOT ({Compile(cx, t, a, v, p)})");
                    break;
                default:
                    if (t.ColumnsByName.TryGetValue(key, out var c))
                    {
                        conds.Add(Compare(cx, t, a, c, v, p));
                    }
                    else if (t.RelationsByName.TryGetValue(key, out var r))
                    {
                        if (v is null) break;
                        var target = cx.Table(r.Target);
                        var b = cx.Alias();
                        // EXISTS keeps a parent row once however many related rows match.
                        // Conditions under one relation key must hold for the same related row,
                        // and an empty object asks only that such a row exists.
                        conds.Add($"EXISTS (SELECT 1 FROM {cx.Quote(target)} {b} WHERE {cx.Join(r, t, a, target, b)} AND ({Compile(cx, target, b, v, p)}))");
                    }
                    else
                    {
                        throw EngineErrors.NotFound(key, typeName, p);
                    }
                    break;
            }
        }
        return conds.Count == 0 ? "1" : string.Join(" AND ", conds);
    }

    /// <summary>
    /// Returns 1 when nothing is left to test. A null operand is skipped, so _eq: null filters
    /// nothing; NULL columns are found with _is_null.
    /// </summary>
    static string Compare(CompileContext cx, Table t, string a, Column c, object? v, string path)
    {
        if (v is null) return "1";
        var typeName = DialectTypes.ScalarName(c.Type) + "_comparison_exp";
        if (v is not ObjVal obj)
            throw EngineErrors.TypeMismatch(path, "an object", typeName, v);
        var col = cx.Column(a, t, c);
        var ops = DialectTypes.Operators(c.Type);
        var conds = new List<string>();
        foreach (var (op, val) in obj)
        {
            var p = path + "." + op;
            // Checked before the null test, so an operator the type doesn't have is an error even
            // with a null operand.
            if (!ops.Contains(op)) throw EngineErrors.NotFound(op, typeName, p);
            if (val is null) continue;
            switch (op)
            {
                case "_is_null":
                    if (val is not bool isNull) throw EngineErrors.TypeMismatch(p, "a boolean", "Boolean", val);
                    conds.Add(isNull ? $"{col} IS NULL" : $"{col} IS NOT NULL");
                    break;
                case "_in":
                case "_nin":
                    // A single value counts as a list of one. An ObjVal is kept whole because for
                    // a jsonb column an object is one value.
                    var items = val is IList l && val is not ObjVal ? l.Cast<object?>().ToList() : [val];
                    var values = items.Select((x, i) => ScalarValues.For(c, x, p + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", cx.Now)).ToList();
                    conds.Add(InList(cx, col, c, values, op == "_nin"));
                    break;
                // SQLite has no escape character for LIKE unless one is named; with this clause
                // the pattern 50\% matches a literal percent sign.
                case "_like": conds.Add($"{col} LIKE {cx.P(ScalarValues.Text(val, p))} ESCAPE '\\'"); break;
                case "_nlike": conds.Add($"{col} NOT LIKE {cx.P(ScalarValues.Text(val, p))} ESCAPE '\\'"); break;
                case "_ilike": conds.Add($"lower({col}) LIKE lower({cx.P(ScalarValues.Text(val, p))}) ESCAPE '\\'"); break;
                case "_nilike": conds.Add($"lower({col}) NOT LIKE lower({cx.P(ScalarValues.Text(val, p))}) ESCAPE '\\'"); break;
                // hl_similar isn't an SQLite built-in, so the connection that runs the statement
                // must have it registered.
                case "_similar": conds.Add($"hl_similar({col}, {cx.P(ScalarValues.Text(val, p))})"); break;
                case "_nsimilar": conds.Add($"NOT hl_similar({col}, {cx.P(ScalarValues.Text(val, p))})"); break;
                // json_type gives SQL NULL only when the path is missing, so a key whose value is
                // JSON null still counts as present.
                case "_has_key": conds.Add($"json_type({col}, {cx.P(JsonKeyPath(ScalarValues.Text(val, p)))}) IS NOT NULL"); break;
                default:
                    // Whatever operator has no arm of its own ends up as <=, so one newly added to
                    // DialectTypes.Operators needs a case here or above.
                    var sqlOp = op switch { "_eq" => "=", "_neq" => "<>", "_gt" => ">", "_gte" => ">=", "_lt" => "<", _ => "<=" };
                    var param = cx.P(ScalarValues.For(c, val, p, cx.Now));
                    // json() strips insignificant whitespace on both sides, so formatting doesn't
                    // affect the comparison; the order of object keys still does.
                    conds.Add(c.Type == ColType.Jsonb ? $"json({col}) {sqlOp} json({param})" : $"{col} {sqlOp} {param}");
                    break;
            }
        }
        return conds.Count == 0 ? "1" : string.Join(" AND ", conds);
    }

    /// <summary>
    /// Quoting makes the whole key one path step: a.b becomes $."a.b", not b inside a. Backslashes
    /// are doubled first, or those added for the quotes would be doubled too.
    /// </summary>
    static string JsonKeyPath(string key) => "$.\"" + key.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    static string InList(CompileContext cx, string col, Column c, List<object?> values, bool negate)
    {
        // Nothing is in an empty list, so _in gives 0 and _nin gives 1, which also keeps rows
        // whose column is NULL.
        if (values.Count == 0) return negate ? "1" : "0";
        string list;
        if (values.Count <= InlineListLimit)
            list = string.Join(", ", values.Select(cx.P));
        else
            // a long list travels as one JSON array parameter
            list = "SELECT value FROM json_each(" + cx.P(JsonSerializer.Serialize(values)) + ")";
        var expr = c.Type == ColType.Jsonb ? $"json({col})" : col;
        return $"{expr} {(negate ? "NOT IN" : "IN")} ({list})";
    }
}
