/*
 * Brings query values into one tree, whether they were written as literals or sent as variables.
 * From walks the parsed literals and, at a variable, asks the lookup and passes what it finds to
 * FromClr. The tree holds null, strings, booleans, the literal records, ObjVal and lists, and the
 * clause code tells input types apart by these. Numbers stay text until a column or argument type
 * decides how to parse them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using GraphQLParser.AST;

namespace HenLens.Sandbox.Indexer;

/// <summary>An integer literal, kept as text so that range checks report what was written.</summary>
public sealed record IntLit(string Text);
public sealed record FloatLit(string Text);
/// <summary>
/// Kept apart from strings, so that order_by accepts asc but refuses "asc" in quotes.
/// </summary>
public sealed record EnumLit(string Name);

/// <summary>An input object with its fields in written order (order_by depends on it).</summary>
public sealed class ObjVal : List<KeyValuePair<string, object?>> { }

/// <summary>Turns query literals and variable values into one plain value tree.</summary>
public static class InputValues
{
    public delegate bool VariableLookup(string name, out object? value);

    /// <summary>
    /// Nested values share the path of the whole argument, so an error deep in an object or list
    /// points at the argument.
    /// </summary>
    public static object? From(GraphQLValue value, VariableLookup vars, string path)
    {
        switch (value)
        {
            case GraphQLIntValue i: return new IntLit(i.Value.ToString());
            case GraphQLFloatValue f: return new FloatLit(f.Value.ToString());
            case GraphQLStringValue s: return s.Value.ToString();
            case GraphQLBooleanValue b: return b.BoolValue;
            case GraphQLNullValue: return null;
            case GraphQLEnumValue e: return new EnumLit(e.Name.StringValue);
            case GraphQLListValue l:
                return l.Values is null ? new List<object?>() : l.Values.Select(v => From(v, vars, path)).ToList();
            case GraphQLObjectValue o:
                var obj = new ObjVal();
                if (o.Fields is not null)
                    foreach (var f in o.Fields)
                        obj.Add(new(f.Name.StringValue, From(f.Value, vars, path)));
                return obj;
            case GraphQLVariable v:
                var name = v.Name.StringValue;
                // A variable without a value is an error, whereas one set to null becomes a plain
                // null.
                if (!vars(name, out var raw))
                    throw EngineErrors.UnboundVariable(name, path);
                return FromClr(raw);
            default:
                throw EngineErrors.UnexpectedValue(path);
        }
    }

    /// <summary>
    /// The order of the cases matters: strings, ObjVal and dictionaries are enumerable too and must
    /// be caught before the IEnumerable case. The number 5 becomes IntLit("5"), 1.5 becomes
    /// FloatLit("1.5"), and literal records pass through unchanged.
    /// </summary>
    public static object? FromClr(object? raw) => raw switch
    {
        null => null,
        string s => s,
        bool b => b,
        EnumLit or IntLit or FloatLit or ObjVal => raw,
        int or long or short or byte or sbyte or uint or ulong or ushort or BigInteger => new IntLit(Convert.ToString(raw, CultureInfo.InvariantCulture)!),
        decimal or double or float => new FloatLit(Convert.ToString(raw, CultureInfo.InvariantCulture)!),
        IDictionary<string, object?> d => ToObj(d),
        IEnumerable e => e.Cast<object?>().Select(FromClr).ToList(),
        _ => raw.ToString(),
    };

    static ObjVal ToObj(IDictionary<string, object?> d)
    {
        var o = new ObjVal();
        foreach (var kv in d) o.Add(new(kv.Key, FromClr(kv.Value)));
        return o;
    }

    /// <summary>How type errors name what they found, in the indexer's own words.</summary>
    public static string Describe(object? v) => v switch
    {
        null => "null",
        string => "a string",
        IntLit or FloatLit => "a number",
        bool => "a boolean",
        EnumLit => "an enum value",
        ObjVal => "an object",
        IList => "a list",
        _ => "a value",
    };
}
