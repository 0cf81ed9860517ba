using System.Globalization;
using GraphQLParser.AST;

namespace HenLens.Sandbox.Indexer;

/// <summary>
/// What the clauses of one query share while it is compiled: the schema, the document and its variables, the
/// statement's parameters and table aliases, and the clock that "now" reads.
/// </summary>
sealed class CompileContext
{
    public CompileContext(TableSet tables, GraphQLDocument document, InputValues.VariableLookup variables, DateTimeOffset now)
    {
        Tables = tables;
        Document = document;
        Variables = variables;
        Now = now;
    }

    public TableSet Tables { get; }
    public GraphQLDocument Document { get; }
    public InputValues.VariableLookup Variables { get; }
    public DateTimeOffset Now { get; }
    public List<object?> Parameters { get; } = new();
    int _aliases;

    public string Alias() => "a" + (_aliases++).ToString(CultureInfo.InvariantCulture);

    /// <summary>A value of the query, always as a parameter: no text of the query reaches the SQL.</summary>
    public string P(object? value)
    {
        Parameters.Add(value);
        return "$p" + (Parameters.Count - 1).ToString(CultureInfo.InvariantCulture);
    }

    public object? Value(GraphQLValue value, string path) => InputValues.From(value, Variables, path);

    public Table Table(string name) => Tables[name];

    /// <summary>The quoted name of a table of the schema.</summary>
    public string Quote(Table t)
    {
        if (!Tables.ByName.TryGetValue(t.Name, out var known) || !ReferenceEquals(known, t))
            throw new InvalidOperationException($"table '{t.Name}' is not one of the schema's");
        return Quoted(t.Name);
    }

    /// <summary>alias."column" for a column of a table of the schema.</summary>
    public string Column(string alias, Table t, Column c)
    {
        Quote(t);
        if (!t.ColumnsByName.TryGetValue(c.Name, out var known) || !ReferenceEquals(known, c))
            throw new InvalidOperationException($"column '{c.Name}' is not one of {t.Name}'s");
        return alias + "." + Quoted(c.Name);
    }

    /// <summary>alias."column" for a column named by the schema's own relations.</summary>
    public string Column(string alias, Table t, string column) =>
        Column(alias, t, t.ColumnsByName.TryGetValue(column, out var c) ? c : throw new InvalidOperationException($"column '{column}' is not one of {t.Name}'s"));

    // Names reach this point only from the schema; the check above is what makes that so, this one what keeps the quoting simple.
    static string Quoted(string identifier)
    {
        foreach (var ch in identifier)
            if (!(ch is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
                throw new InvalidOperationException($"'{identifier}' is not a plain identifier");
        return "\"" + identifier + "\"";
    }

    /// <summary>The join condition of a relation from the row under <paramref name="from"/> to the row under <paramref name="to"/>.</summary>
    public string Join(Relation r, Table owner, string from, Table target, string to) =>
        $"{Column(to, target, r.RemoteColumn)} = {Column(from, owner, r.LocalColumn)}";
}
