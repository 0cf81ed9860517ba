using System.Collections;
using System.Globalization;
using System.Text.Json;
using GraphQLParser.AST;

namespace HenLens.Sandbox.Indexer;

/// <summary>One root field of the answer: either an SQL column or a constant JSON value.</summary>
public sealed record RootPart(string Key, int Column, string? Constant);

public sealed record CompiledQuery(string? Sql, IReadOnlyList<object?> Parameters, IReadOnlyList<RootPart> Parts);

/// <summary>
/// Turns a query of the indexer's GraphQL dialect into one SQLite statement that builds the JSON answer.
/// Identifiers come only from the table set; every value of the query travels as a parameter.
/// </summary>
public sealed class HasuraCompiler
{
    const int MaxDepth = 16;
    const int InlineListLimit = 8;

    readonly TableSet _tables;
    readonly GraphQLDocument _doc;
    readonly InputValues.VariableLookup _vars;
    readonly List<object?> _params = new();
    int _aliases;

    HasuraCompiler(TableSet tables, GraphQLDocument doc, InputValues.VariableLookup vars)
    {
        _tables = tables;
        _doc = doc;
        _vars = vars;
    }

    public static CompiledQuery Compile(TableSet tables, GraphQLDocument doc, GraphQLOperationDefinition op, InputValues.VariableLookup vars)
    {
        if (op.Operation != OperationType.Query)
            throw HasuraError.Validation("$", $"no {op.Operation.ToString().ToLowerInvariant()}s exist");
        return new HasuraCompiler(tables, doc, vars).CompileRoot(op.SelectionSet);
    }

    CompiledQuery CompileRoot(GraphQLSelectionSet set)
    {
        var parts = new List<RootPart>();
        var columns = new List<string>();
        foreach (var (key, f) in Collect(set, "query_root", "$", 0))
        {
            var name = f.Name.StringValue;
            var path = "$.selectionSet." + key;
            if (name == "__typename")
            {
                parts.Add(new RootPart(key, -1, JsonSerializer.Serialize("query_root")));
                continue;
            }
            string expr;
            if (_tables.ByName.TryGetValue(name, out var t))
                expr = ArrayJson(t, f, path, null, null, 1);
            else if (name.EndsWith("_aggregate", StringComparison.Ordinal) && _tables.ByName.TryGetValue(name[..^10], out t))
                expr = AggregateJson(t, f, path, null, null, 1);
            else if (name.EndsWith("_by_pk", StringComparison.Ordinal) && _tables.ByName.TryGetValue(name[..^6], out t))
                expr = ByPkJson(t, f, path);
            else
                throw NotFound(name, "query_root", path);
            parts.Add(new RootPart(key, columns.Count, null));
            columns.Add(expr);
        }
        var sql = columns.Count == 0 ? null : "SELECT " + string.Join(", ", columns);
        return new CompiledQuery(sql, _params, parts);
    }

    // ---- selections ----

    List<(string Key, GraphQLField Field)> Collect(GraphQLSelectionSet? set, string typeName, string path, int depth)
    {
        var result = new List<(string, GraphQLField)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        CollectInto(set, typeName, path, depth, result, seen);
        return result;
    }

    void CollectInto(GraphQLSelectionSet? set, string typeName, string path, int depth, List<(string, GraphQLField)> into, HashSet<string> seen)
    {
        if (set is null) return;
        if (depth > MaxDepth) throw HasuraError.Validation(path, "query is nested too deeply");
        foreach (var sel in set.Selections)
        {
            switch (sel)
            {
                case GraphQLField f:
                    if (!Included(f.Directives, path)) break;
                    var key = f.Alias?.Name.StringValue ?? f.Name.StringValue;
                    if (seen.Add(key)) into.Add((key, f));
                    break;
                case GraphQLInlineFragment inl:
                    if (!Included(inl.Directives, path)) break;
                    CheckCondition(inl.TypeCondition, typeName, path);
                    CollectInto(inl.SelectionSet, typeName, path, depth + 1, into, seen);
                    break;
                case GraphQLFragmentSpread spread:
                    if (!Included(spread.Directives, path)) break;
                    var name = spread.FragmentName.Name.StringValue;
                    var def = _doc.Definitions.OfType<GraphQLFragmentDefinition>().FirstOrDefault(d => d.FragmentName.Name.StringValue == name)
                        ?? throw HasuraError.Validation(path, $"fragment \"{name}\" is not defined");
                    CheckCondition(def.TypeCondition, typeName, path);
                    CollectInto(def.SelectionSet, typeName, path, depth + 1, into, seen);
                    break;
            }
        }
    }

    static void CheckCondition(GraphQLTypeCondition? cond, string typeName, string path)
    {
        var on = cond?.Type.Name.StringValue;
        if (on is not null && on != typeName)
            throw HasuraError.Validation(path, $"fragment type condition '{on}' does not match type '{typeName}'");
    }

    bool Included(GraphQLDirectives? directives, string path)
    {
        if (directives is null) return true;
        foreach (var d in directives)
        {
            var name = d.Name.StringValue;
            if (name != "skip" && name != "include")
                throw HasuraError.Validation(path, $"directive '{name}' is not defined in the schema");
            var arg = d.Arguments?.FirstOrDefault(a => a.Name.StringValue == "if")
                ?? throw HasuraError.Validation(path, $"missing required field 'if'");
            if (InputValues.From(arg.Value, _vars, path) is not bool b)
                throw HasuraError.Validation(path + ".args.if", "expected a boolean for type \"Boolean\"");
            if (name == "skip" ? b : !b) return false;
        }
        return true;
    }

    static HasuraError NotFound(string field, string type, string path) =>
        HasuraError.Validation(path, $"field \"{field}\" not found in type: '{type}'");

    string Alias() => "a" + (_aliases++).ToString(CultureInfo.InvariantCulture);

    string P(object? value)
    {
        _params.Add(value);
        return "$p" + (_params.Count - 1).ToString(CultureInfo.InvariantCulture);
    }

    static string Q(string identifier) => "\"" + identifier + "\"";

    static void NeedSelection(GraphQLField f, string path)
    {
        if (f.SelectionSet is null || f.SelectionSet.Selections.Count == 0)
            throw HasuraError.Validation(path, $"missing selection set for \"{f.Name.StringValue}\"");
    }

    static void NoSelection(GraphQLField f, string path)
    {
        if (f.SelectionSet is not null)
            throw HasuraError.Validation(path, $"unexpected subselection set for non-object field \"{f.Name.StringValue}\"");
    }

    static void NoArguments(GraphQLField f, string path)
    {
        if (f.Arguments is { Count: > 0 })
            throw HasuraError.Validation(path + ".args." + f.Arguments[0].Name.StringValue,
                $"'{f.Name.StringValue}' has no argument named '{f.Arguments[0].Name.StringValue}'");
    }

    /// <summary>The JSON object of one row of <paramref name="t"/> under alias <paramref name="a"/>.</summary>
    string RowJson(Table t, string a, GraphQLField owner, string path, int depth)
    {
        NeedSelection(owner, path);
        var parts = new List<string>();
        foreach (var (key, f) in Collect(owner.SelectionSet, t.Name, path, depth))
        {
            var name = f.Name.StringValue;
            var fpath = path + ".selectionSet." + key;
            string expr;
            if (name == "__typename")
            {
                expr = P(t.Name);
            }
            else if (t.ColumnsByName.TryGetValue(name, out var c))
            {
                NoArguments(f, fpath);
                NoSelection(f, fpath);
                expr = ColumnJson(a, c);
            }
            else if (t.RelationsByName.TryGetValue(name, out var r))
            {
                var target = _tables[r.Target];
                if (r.IsArray)
                {
                    expr = ArrayJson(target, f, fpath, r, a, depth + 1);
                }
                else
                {
                    NoArguments(f, fpath);
                    var b = Alias();
                    expr = $"(SELECT {RowJson(target, b, f, fpath, depth + 1)} FROM {Q(target.Name)} {b} WHERE {b}.{Q(r.RemoteColumn)} = {a}.{Q(r.LocalColumn)} LIMIT 1)";
                }
            }
            else if (name.EndsWith("_aggregate", StringComparison.Ordinal) && t.RelationsByName.TryGetValue(name[..^10], out r) && r.IsArray)
            {
                expr = AggregateJson(_tables[r.Target], f, fpath, r, a, depth + 1);
            }
            else
            {
                throw NotFound(name, t.Name, fpath);
            }
            parts.Add(P(key));
            parts.Add(expr);
        }
        return "json_object(" + string.Join(", ", parts) + ")";
    }

    static string ColumnJson(string a, Column c)
    {
        var col = a + "." + Q(c.Name);
        return c.Type switch
        {
            ColType.Bool => $"CASE WHEN {col} IS NULL THEN NULL WHEN {col} THEN json('true') ELSE json('false') END",
            ColType.Jsonb => $"json({col})",
            _ => col,
        };
    }

    string ArrayJson(Table t, GraphQLField f, string path, Relation? via, string? parentAlias, int depth)
    {
        var a = Alias();
        var src = Source(t, a, f, path, via, parentAlias);
        var row = RowJson(t, a, f, path, depth);
        var order = src.Order.Length == 0 ? "" : " ORDER BY " + src.Order;
        return $"(SELECT json_group_array({row}{order}) FROM {src.From})";
    }

    string ByPkJson(Table t, GraphQLField f, string path)
    {
        var pk = t.PkColumn;
        object? value = null;
        var found = false;
        foreach (var arg in f.Arguments ?? Enumerable.Empty<GraphQLArgument>())
        {
            var an = arg.Name.StringValue;
            if (an != pk.Name)
                throw HasuraError.Validation(path + ".args." + an, $"'{f.Name.StringValue}' has no argument named '{an}'");
            value = InputValues.From(arg.Value, _vars, path + ".args." + an);
            found = true;
        }
        if (!found || value is null)
            throw HasuraError.Validation(path + ".args", $"missing required field '{pk.Name}'");
        var a = Alias();
        var v = Scalar(pk, value, path + ".args." + pk.Name);
        return $"(SELECT {RowJson(t, a, f, path, 1)} FROM {Q(t.Name)} {a} WHERE {a}.{Q(pk.Name)} = {P(v)} LIMIT 1)";
    }

    string AggregateJson(Table t, GraphQLField f, string path, Relation? via, string? parentAlias, int depth)
    {
        NeedSelection(f, path);
        var a = Alias();
        var src = Source(t, a, f, path, via, parentAlias);
        var typeName = t.Name + "_aggregate";
        var parts = new List<string>();
        foreach (var (key, sub) in Collect(f.SelectionSet, typeName, path, depth))
        {
            var spath = path + ".selectionSet." + key;
            var name = sub.Name.StringValue;
            string expr;
            switch (name)
            {
                case "__typename":
                    expr = P(typeName);
                    break;
                case "nodes":
                    NoArguments(sub, spath);
                    var order = src.Order.Length == 0 ? "" : " ORDER BY " + src.Order;
                    expr = $"(SELECT json_group_array({RowJson(t, a, sub, spath, depth + 1)}{order}) FROM {src.From})";
                    break;
                case "aggregate":
                    NoArguments(sub, spath);
                    expr = $"(SELECT {AggregateFields(t, a, sub, spath, depth + 1)} FROM {src.From})";
                    break;
                default:
                    throw NotFound(name, typeName, spath);
            }
            parts.Add(P(key));
            parts.Add(expr);
        }
        return "json_object(" + string.Join(", ", parts) + ")";
    }

    static readonly string[] AggregateFunctions = ["max", "min", "sum", "avg"];

    string AggregateFields(Table t, string a, GraphQLField f, string path, int depth)
    {
        NeedSelection(f, path);
        var typeName = t.Name + "_aggregate_fields";
        var parts = new List<string>();
        foreach (var (key, sub) in Collect(f.SelectionSet, typeName, path, depth))
        {
            var spath = path + ".selectionSet." + key;
            var name = sub.Name.StringValue;
            string expr;
            if (name == "__typename")
            {
                expr = P(typeName);
            }
            else if (name == "count")
            {
                NoSelection(sub, spath);
                expr = CountExpr(t, a, sub, spath);
            }
            else if (AggregateFunctions.Contains(name))
            {
                NoArguments(sub, spath);
                NeedSelection(sub, spath);
                var fnType = $"{t.Name}_{name}_fields";
                var inner = new List<string>();
                foreach (var (ckey, cf) in Collect(sub.SelectionSet, fnType, spath, depth + 1))
                {
                    var cpath = spath + ".selectionSet." + ckey;
                    var cname = cf.Name.StringValue;
                    if (cname == "__typename") { inner.Add(P(ckey)); inner.Add(P(fnType)); continue; }
                    if (!t.ColumnsByName.TryGetValue(cname, out var c) || !Aggregatable(name, c.Type))
                        throw NotFound(cname, fnType, cpath);
                    NoArguments(cf, cpath);
                    NoSelection(cf, cpath);
                    inner.Add(P(ckey));
                    inner.Add($"{name}({a}.{Q(c.Name)})");
                }
                expr = "json_object(" + string.Join(", ", inner) + ")";
            }
            else
            {
                throw NotFound(name, typeName, spath);
            }
            parts.Add(P(key));
            parts.Add(expr);
        }
        return "json_object(" + string.Join(", ", parts) + ")";
    }

    internal static bool Aggregatable(string fn, ColType type) => fn switch
    {
        "max" or "min" => type is not (ColType.Bool or ColType.Jsonb),
        _ => type is ColType.Int or ColType.BigInt or ColType.SmallInt,
    };

    string CountExpr(Table t, string a, GraphQLField f, string path)
    {
        var distinct = false;
        Column? column = null;
        foreach (var arg in f.Arguments ?? Enumerable.Empty<GraphQLArgument>())
        {
            var an = arg.Name.StringValue;
            var apath = path + ".args." + an;
            var v = InputValues.From(arg.Value, _vars, apath);
            if (an == "distinct")
            {
                if (v is null) continue;
                distinct = v is bool b ? b : throw TypeMismatch(apath, "a boolean", "Boolean", v);
            }
            else if (an == "columns")
            {
                var cols = SelectColumns(t, v, apath);
                column = cols.Count > 0 ? cols[0] : null;
            }
            else
            {
                throw HasuraError.Validation(apath, $"'count' has no argument named '{an}'");
            }
        }
        if (column is null) return "count(*)";
        return $"count({(distinct ? "DISTINCT " : "")}{a}.{Q(column.Name)})";
    }

    // ---- arguments of a list field ----

    sealed record SourceSql(string From, string Order);

    SourceSql Source(Table t, string a, GraphQLField f, string path, Relation? via, string? parentAlias)
    {
        object? where = null, orderBy = null, distinct = null;
        int? limit = null, offset = null;
        foreach (var arg in f.Arguments ?? Enumerable.Empty<GraphQLArgument>())
        {
            var an = arg.Name.StringValue;
            var apath = path + ".args." + an;
            var v = InputValues.From(arg.Value, _vars, apath);
            switch (an)
            {
                case "where": where = v; break;
                case "order_by": orderBy = v; break;
                case "distinct_on": distinct = v; break;
                case "limit": limit = IntArg(v, apath); break;
                case "offset": offset = IntArg(v, apath); break;
                default: throw HasuraError.Validation(apath, $"'{f.Name.StringValue}' has no argument named '{an}'");
            }
        }

        var cond = Where(t, a, where, path + ".args.where");
        if (via is not null)
            cond = $"{a}.{Q(via.RemoteColumn)} = {parentAlias}.{Q(via.LocalColumn)} AND ({cond})";
        var terms = OrderTerms(t, a, orderBy, path + ".args.order_by");
        var order = string.Join(", ", terms.Select(x => x.Sql));
        var distinctCols = distinct is null ? new List<Column>() : SelectColumns(t, distinct, path + ".args.distinct_on");

        if (distinctCols.Count > 0)
        {
            for (var i = 0; i < distinctCols.Count && i < terms.Count; i++)
                if (terms[i].Column != distinctCols[i].Name)
                    throw HasuraError.Validation(path + ".args", "\"distinct_on\" columns must match initial \"order_by\" columns");
            var partition = string.Join(", ", distinctCols.Select(c => $"{a}.{Q(c.Name)}"));
            var inner = $"SELECT {a}.*, row_number() OVER (PARTITION BY {partition}{(order.Length > 0 ? " ORDER BY " + order : "")}) AS __rn FROM {Q(t.Name)} {a} WHERE {cond}";
            var from = $"(SELECT * FROM ({inner}) {a} WHERE __rn = 1{(order.Length > 0 ? " ORDER BY " + order : "")}{LimitSql(limit, offset)}) {a}";
            return new SourceSql(from, order);
        }
        if (limit is null && offset is null)
            return new SourceSql($"{Q(t.Name)} {a} WHERE {cond}", order);
        return new SourceSql($"(SELECT {a}.* FROM {Q(t.Name)} {a} WHERE {cond}{(order.Length > 0 ? " ORDER BY " + order : "")}{LimitSql(limit, offset)}) {a}", order);
    }

    string LimitSql(int? limit, int? offset)
    {
        if (limit is null && offset is null) return "";
        var l = limit is null ? "-1" : P((long)limit.Value);
        return offset is null ? $" LIMIT {l}" : $" LIMIT {l} OFFSET {P((long)offset.Value)}";
    }

    static int? IntArg(object? v, string path)
    {
        if (v is null) return null;
        if (v is IntLit i && int.TryParse(i.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            if (n < 0) throw HasuraError.Validation(path, "unexpected negative value");
            return n;
        }
        throw TypeMismatch(path, "a 32-bit integer", "Int", v);
    }

    static HasuraError TypeMismatch(string path, string expected, string type, object? found) =>
        HasuraError.Validation(path, $"expected {expected} for type \"{type}\", but found {InputValues.Describe(found)}");

    List<Column> SelectColumns(Table t, object? v, string path)
    {
        var items = v switch { null => new List<object?>(), ObjVal => [v], IList l => l.Cast<object?>().ToList(), _ => [v] };
        var result = new List<Column>();
        foreach (var item in items)
        {
            var enumType = t.Name + "_select_column";
            if (item is not EnumLit e)
                throw TypeMismatch(path, "an enum value", enumType, item);
            if (!t.ColumnsByName.TryGetValue(e.Name, out var c))
                throw HasuraError.Validation(path, $"unexpected value \"{e.Name}\" for enum: '{enumType}'");
            result.Add(c);
        }
        return result;
    }

    // ---- where ----

    string Where(Table t, string a, object? exp, string path)
    {
        if (exp is null) return "1";
        var typeName = t.Name + "_bool_exp";
        if (exp is not ObjVal obj)
            throw TypeMismatch(path, "an object", typeName, exp);
        var conds = new List<string>();
        foreach (var (key, v) in obj)
        {
            var p = path + "." + key;
            switch (key)
            {
                case "_and":
                case "_or":
                    if (v is null) break;
                    var items = v is ObjVal ? [v] : v is IList l ? l.Cast<object?>().ToList() : throw TypeMismatch(p, "a list", typeName, v);
                    var subs = items.Select((x, i) => Where(t, a, x, p + "[" + i.ToString(CultureInfo.InvariantCulture) + "]")).ToList();
                    if (subs.Count == 0) conds.Add(key == "_and" ? "1" : "0");
                    else conds.Add("(" + string.Join(key == "_and" ? " AND " : " OR ", subs.Select(s => "(" + s + ")")) + ")");
                    break;
                case "_not":
                    if (v is null) break;
                    conds.Add($"NOT ({Where(t, a, v, p)})");
                    break;
                default:
                    if (t.ColumnsByName.TryGetValue(key, out var c))
                    {
                        conds.Add(Compare(a, c, v, p));
                    }
                    else if (t.RelationsByName.TryGetValue(key, out var r))
                    {
                        if (v is null) break;
                        var target = _tables[r.Target];
                        var b = Alias();
                        conds.Add($"EXISTS (SELECT 1 FROM {Q(target.Name)} {b} WHERE {b}.{Q(r.RemoteColumn)} = {a}.{Q(r.LocalColumn)} AND ({Where(target, b, v, p)}))");
                    }
                    else
                    {
                        throw NotFound(key, typeName, p);
                    }
                    break;
            }
        }
        return conds.Count == 0 ? "1" : string.Join(" AND ", conds);
    }

    internal static string ScalarName(ColType t) => t switch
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

    internal static IReadOnlyList<string> Operators(ColType t) => t switch
    {
        ColType.Text => ["_eq", "_gt", "_gte", "_ilike", "_in", "_is_null", "_like", "_lt", "_lte", "_neq", "_nilike", "_nin", "_nlike", "_nsimilar", "_similar"],
        ColType.Jsonb => ["_eq", "_has_key", "_is_null", "_neq"],
        _ => ["_eq", "_gt", "_gte", "_in", "_is_null", "_lt", "_lte", "_neq", "_nin"],
    };

    string Compare(string a, Column c, object? v, string path)
    {
        if (v is null) return "1";
        var typeName = ScalarName(c.Type) + "_comparison_exp";
        if (v is not ObjVal obj)
            throw TypeMismatch(path, "an object", typeName, v);
        var col = a + "." + Q(c.Name);
        var ops = Operators(c.Type);
        var conds = new List<string>();
        foreach (var (op, val) in obj)
        {
            var p = path + "." + op;
            if (!ops.Contains(op)) throw NotFound(op, typeName, p);
            if (val is null) continue;
            switch (op)
            {
                case "_is_null":
                    if (val is not bool isNull) throw TypeMismatch(p, "a boolean", "Boolean", val);
                    conds.Add(isNull ? $"{col} IS NULL" : $"{col} IS NOT NULL");
                    break;
                case "_in":
                case "_nin":
                    var items = val is IList l && val is not ObjVal ? l.Cast<object?>().ToList() : [val];
                    var values = items.Select((x, i) => Scalar(c, x, p + "[" + i.ToString(CultureInfo.InvariantCulture) + "]")).ToList();
                    conds.Add(InList(col, c, values, op == "_nin"));
                    break;
                case "_like": conds.Add($"{col} LIKE {P(Text(val, p))} ESCAPE '\\'"); break;
                case "_nlike": conds.Add($"{col} NOT LIKE {P(Text(val, p))} ESCAPE '\\'"); break;
                case "_ilike": conds.Add($"lower({col}) LIKE lower({P(Text(val, p))}) ESCAPE '\\'"); break;
                case "_nilike": conds.Add($"lower({col}) NOT LIKE lower({P(Text(val, p))}) ESCAPE '\\'"); break;
                case "_similar": conds.Add($"hl_similar({col}, {P(Text(val, p))})"); break;
                case "_nsimilar": conds.Add($"NOT hl_similar({col}, {P(Text(val, p))})"); break;
                case "_has_key": conds.Add($"json_type({col}, {P(JsonKeyPath(Text(val, p)))}) IS NOT NULL"); break;
                default:
                    var sqlOp = op switch { "_eq" => "=", "_neq" => "<>", "_gt" => ">", "_gte" => ">=", "_lt" => "<", _ => "<=" };
                    var param = P(Scalar(c, val, p));
                    conds.Add(c.Type == ColType.Jsonb ? $"json({col}) {sqlOp} json({param})" : $"{col} {sqlOp} {param}");
                    break;
            }
        }
        return conds.Count == 0 ? "1" : string.Join(" AND ", conds);
    }

    static string JsonKeyPath(string key) => "$.\"" + key.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    string InList(string col, Column c, List<object?> values, bool negate)
    {
        if (values.Count == 0) return negate ? "1" : "0";
        string list;
        if (values.Count <= InlineListLimit)
            list = string.Join(", ", values.Select(P));
        else
            // a long list travels as one JSON array parameter
            list = "SELECT value FROM json_each(" + P(JsonSerializer.Serialize(values)) + ")";
        var expr = c.Type == ColType.Jsonb ? $"json({col})" : col;
        return $"{expr} {(negate ? "NOT IN" : "IN")} ({list})";
    }

    static string Text(object? v, string path) => v as string ?? throw TypeMismatch(path, "a string", "String", v);

    /// <summary>Checks and converts one value for a column, as the engine and the database would.</summary>
    static object? Scalar(Column c, object? v, string path)
    {
        switch (c.Type)
        {
            case ColType.Int:
                if (v is IntLit i && int.TryParse(i.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return (long)n;
                throw TypeMismatch(path, "a 32-bit integer", "Int", v);
            case ColType.BigInt:
            case ColType.SmallInt:
                var pgType = c.Type == ColType.BigInt ? "bigint" : "smallint";
                var text = v switch { IntLit il => il.Text, FloatLit fl => fl.Text, string s => s.Trim(), bool b => b ? "true" : "false", _ => null };
                if (text is null)
                    throw TypeMismatch(path, "a number or a string", pgType, v);
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                {
                    if (v is IntLit || (v is string && System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
                        throw HasuraError.DataException($"value \"{text}\" is out of range for type {pgType}");
                    throw HasuraError.DataException($"invalid input syntax for type {pgType}: \"{text}\"");
                }
                if (c.Type == ColType.SmallInt && (l < short.MinValue || l > short.MaxValue))
                    throw HasuraError.DataException($"value \"{text}\" is out of range for type smallint");
                return l;
            case ColType.Text:
                return Text(v, path);
            case ColType.Bool:
                return v is bool bo ? (bo ? 1L : 0L) : throw TypeMismatch(path, "a boolean", "Boolean", v);
            case ColType.Timestamptz:
                var ts = v as string ?? (v is IntLit tl ? tl.Text : null)
                    ?? throw HasuraError.DataException($"invalid input syntax for type timestamp with time zone: \"{InputValues.Describe(v)}\"");
                if (!DateTimeOffset.TryParse(ts, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var dto))
                    throw HasuraError.DataException($"invalid input syntax for type timestamp with time zone: \"{ts}\"");
                return Timestamps.Format(dto);
            case ColType.Jsonb:
                return JsonSerializer.Serialize(ToJsonNode(v));
            default:
                throw new ArgumentOutOfRangeException(nameof(c));
        }
    }

    static object? ToJsonNode(object? v) => v switch
    {
        IntLit i => decimal.Parse(i.Text, CultureInfo.InvariantCulture),
        FloatLit f => double.Parse(f.Text, CultureInfo.InvariantCulture),
        EnumLit e => e.Name,
        ObjVal o => o.ToDictionary(kv => kv.Key, kv => ToJsonNode(kv.Value)),
        IList l => l.Cast<object?>().Select(ToJsonNode).ToList(),
        _ => v,
    };

    // ---- order_by ----

    sealed record OrderTerm(string Sql, string? Column);

    List<OrderTerm> OrderTerms(Table t, string a, object? v, string path)
    {
        var result = new List<OrderTerm>();
        if (v is null) return result;
        var items = v is ObjVal ? [v] : v is IList l ? l.Cast<object?>().ToList() : [v];
        for (var i = 0; i < items.Count; i++)
        {
            var p = items.Count > 1 || v is not ObjVal ? path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]" : path;
            foreach (var (expr, dir, column) in OrderExprs(t, a, items[i], p))
                result.Add(new OrderTerm(expr + " " + dir, column));
        }
        return result;
    }

    IEnumerable<(string Expr, string Dir, string? Column)> OrderExprs(Table t, string a, object? item, string path)
    {
        var typeName = t.Name + "_order_by";
        if (item is null) yield break;
        if (item is not ObjVal obj) throw TypeMismatch(path, "an object", typeName, item);
        foreach (var (key, v) in obj)
        {
            var p = path + "." + key;
            if (v is null) continue;
            if (t.ColumnsByName.TryGetValue(key, out var c))
            {
                yield return ($"{a}.{Q(c.Name)}", Direction(v, p), c.Name);
            }
            else if (t.RelationsByName.TryGetValue(key, out var r) && !r.IsArray)
            {
                var target = _tables[r.Target];
                var b = Alias();
                foreach (var (expr, dir, _) in OrderExprs(target, b, v, p).ToList())
                    yield return ($"(SELECT {expr} FROM {Q(target.Name)} {b} WHERE {b}.{Q(r.RemoteColumn)} = {a}.{Q(r.LocalColumn)} LIMIT 1)", dir, null);
            }
            else if (key.EndsWith("_aggregate", StringComparison.Ordinal) && t.RelationsByName.TryGetValue(key[..^10], out r) && r.IsArray)
            {
                var target = _tables[r.Target];
                var aggType = target.Name + "_aggregate_order_by";
                if (v is not ObjVal agg) throw TypeMismatch(p, "an object", aggType, v);
                foreach (var (fn, fv) in agg)
                {
                    var fp = p + "." + fn;
                    if (fv is null) continue;
                    var b = Alias();
                    var from = $"FROM {Q(target.Name)} {b} WHERE {b}.{Q(r.RemoteColumn)} = {a}.{Q(r.LocalColumn)}";
                    if (fn == "count")
                    {
                        yield return ($"(SELECT count(*) {from})", Direction(fv, fp), null);
                    }
                    else if (AggregateFunctions.Contains(fn))
                    {
                        var fnType = $"{target.Name}_{fn}_order_by";
                        if (fv is not ObjVal cols) throw TypeMismatch(fp, "an object", fnType, fv);
                        foreach (var (cn, cd) in cols)
                        {
                            if (!target.ColumnsByName.TryGetValue(cn, out var tc) || !Aggregatable(fn, tc.Type))
                                throw NotFound(cn, fnType, fp + "." + cn);
                            if (cd is null) continue;
                            yield return ($"(SELECT {fn}({b}.{Q(tc.Name)}) {from})", Direction(cd, fp + "." + cn), null);
                        }
                    }
                    else
                    {
                        throw NotFound(fn, aggType, fp);
                    }
                }
            }
            else
            {
                throw NotFound(key, typeName, p);
            }
        }
    }

    static string Direction(object? v, string path)
    {
        if (v is not EnumLit e) throw TypeMismatch(path, "an enum value", "order_by", v);
        return e.Name switch
        {
            "asc" or "asc_nulls_last" => "ASC NULLS LAST",
            "asc_nulls_first" => "ASC NULLS FIRST",
            "desc" or "desc_nulls_first" => "DESC NULLS FIRST",
            "desc_nulls_last" => "DESC NULLS LAST",
            _ => throw HasuraError.Validation(path, $"unexpected value \"{e.Name}\" for enum: 'order_by'"),
        };
    }
}

/// <summary>Timestamps as the indexer writes them: UTC, seconds, "+00:00".</summary>
public static class Timestamps
{
    public static string Format(DateTimeOffset t) =>
        t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFF", CultureInfo.InvariantCulture) + "+00:00";

    public static DateTimeOffset Parse(string s) =>
        DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
