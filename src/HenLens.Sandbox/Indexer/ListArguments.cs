using System.Collections;
using System.Globalization;
using GraphQLParser.AST;

namespace HenLens.Sandbox.Indexer;

/// <summary>The rows a list field selects: FROM, with its where, order_by, distinct_on, limit and offset applied.</summary>
/// <param name="From">the FROM clause, the rows under the field's alias</param>
/// <param name="Order">the ORDER BY terms the rows come in</param>
sealed record RowSource(string From, string Order);

static class ListArguments
{
    /// <summary>
    /// The engine gives no order without order_by, and the database's is not the order of insertion; nor is the
    /// order of rows that tie. Both are a fixed shuffle of the row ids here, so nothing can come to rely on them.
    /// </summary>
    static string Shuffle(string rowId) => $"(({rowId} * 2654435761) % 4294967296)";

    public static RowSource Of(CompileContext cx, Table t, string a, SelectedField f, string path, Relation? via, Table? parent, string? parentAlias)
    {
        object? where = null, orderBy = null, distinct = null;
        int? limit = null, offset = null;
        foreach (var arg in f.Arguments)
        {
            var an = arg.Name.StringValue;
            var apath = path + ".args." + an;
            var v = cx.Value(arg.Value, apath);
            switch (an)
            {
                case "where": where = v; break;
                case "order_by": orderBy = v; break;
                case "distinct_on": distinct = v; break;
                case "limit": limit = IntArg(v, apath); break;
                case "offset": offset = IntArg(v, apath); break;
                default: throw EngineErrors.NoSuchArgument(f.Name, an, apath);
            }
        }

        var cond = WhereClause.Compile(cx, t, a, where, path + ".args.where");
        if (via is not null)
            cond = $"{cx.Join(via, parent!, parentAlias!, t, a)} AND ({cond})";
        var terms = OrderByClause.Compile(cx, t, a, orderBy, path + ".args.order_by");
        var distinctCols = distinct is null ? new List<Column>() : SelectColumns(t, distinct, path + ".args.distinct_on");
        if (distinctCols.Count > 0 && terms.Count > 0) CheckDistinctOn(distinctCols, terms, path + ".args");

        var table = cx.Quote(t);
        var order = string.Join(", ", terms.Select(x => x.Sql).Append(Shuffle(a + ".rowid")));
        // rows picked in a sub-select keep their row id under this name, for the shuffle outside
        const string row = "__row";
        var outerOrder = string.Join(", ", terms.Select(x => x.Sql).Append(Shuffle(a + "." + row)));
        if (distinctCols.Count > 0)
        {
            var partition = string.Join(", ", distinctCols.Select(c => cx.Column(a, t, c)));
            var inner = $"SELECT {a}.rowid AS {row}, {a}.*, row_number() OVER (PARTITION BY {partition} ORDER BY {order}) AS __rn FROM {table} {a} WHERE {cond}";
            var from = $"(SELECT * FROM ({inner}) {a} WHERE __rn = 1 ORDER BY {outerOrder}{LimitSql(cx, limit, offset)}) {a}";
            return new RowSource(from, outerOrder);
        }
        if (limit is null && offset is null)
            return new RowSource($"{table} {a} WHERE {cond}", order);
        return new RowSource($"(SELECT {a}.rowid AS {row}, {a}.* FROM {table} {a} WHERE {cond} ORDER BY {order}{LimitSql(cx, limit, offset)}) {a}", outerOrder);
    }

    // The first order_by terms must be the distinct_on columns, in any order; order_by may go on after them.
    static void CheckDistinctOn(List<Column> distinct, List<OrderTerm> terms, string path)
    {
        var initial = terms.Take(distinct.Count).ToList();
        if (initial.Count < distinct.Count || initial.Any(x => x.Column is null)
            || !initial.Select(x => x.Column!).ToHashSet(StringComparer.Ordinal).SetEquals(distinct.Select(c => c.Name)))
            throw EngineErrors.DistinctOnMismatch(path);
    }

    static string LimitSql(CompileContext cx, int? limit, int? offset)
    {
        if (limit is null && offset is null) return "";
        var l = limit is null ? "-1" : cx.P((long)limit.Value);
        return offset is null ? $" LIMIT {l}" : $" LIMIT {l} OFFSET {cx.P((long)offset.Value)}";
    }

    static int? IntArg(object? v, string path)
    {
        if (v is null) return null;
        if (v is IntLit i && int.TryParse(i.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            if (n < 0) throw EngineErrors.NegativeValue(path);
            return n;
        }
        throw EngineErrors.TypeMismatch(path, "a 32-bit integer", "Int", v);
    }

    public static List<Column> SelectColumns(Table t, object? v, string path)
    {
        var items = v switch { null => new List<object?>(), ObjVal => [v], IList l => l.Cast<object?>().ToList(), _ => [v] };
        var result = new List<Column>();
        foreach (var item in items)
        {
            var enumType = t.Name + "_select_column";
            if (item is not EnumLit e)
                throw EngineErrors.TypeMismatch(path, "an enum value", enumType, item);
            if (!t.ColumnsByName.TryGetValue(e.Name, out var c))
                throw EngineErrors.UnexpectedEnumValue(e.Name, enumType, path);
            result.Add(c);
        }
        return result;
    }
}
