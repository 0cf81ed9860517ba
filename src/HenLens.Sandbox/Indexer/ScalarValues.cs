/*
 * Converts a query value to what a column of a given type is compared with, or throws the engine's
 * error. For yields a long for integers and booleans and a string for text, timestamps and JSON.
 * It works on the tree made by InputValues, where numbers are still text, and timestamps pass
 * through Timestamps.Format so that they share one written form.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace HenLens.Sandbox.Indexer;

/// <summary>Checks and converts one value of a query for a column, as the engine and the database would.</summary>
static class ScalarValues
{
    /// <summary>
    /// A null value is refused for each type but jsonb, where it becomes the JSON text null.
    /// </summary>
    public static object? For(Column c, object? v, string path, DateTimeOffset now)
    {
        switch (c.Type)
        {
            case ColType.Int:
                // Only an integer literal will do: "5" in quotes is refused, and 2147483648 gives
                // the same type error, not a range error.
                if (v is IntLit i && int.TryParse(i.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return (long)n;
                throw EngineErrors.TypeMismatch(path, "a 32-bit integer", "Int", v);
            case ColType.BigInt:
            case ColType.SmallInt:
                var pgType = c.Type == ColType.BigInt ? "bigint" : "smallint";
                // Floats and booleans are let through as text so that they fail in the parse below
                // with an error quoting them, such as 1.5 or true. Strings are accepted, so " 12 "
                // gives 12.
                var text = v switch { IntLit il => il.Text, FloatLit fl => fl.Text, string s => s.Trim(), bool b => b ? "true" : "false", _ => null };
                if (text is null)
                    throw EngineErrors.TypeMismatch(path, "a number or a string", pgType, v);
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                {
                    // Whole numbers too big for a long, such as 9223372036854775808, are reported
                    // as out of range; other text, such as abc, as invalid input.
                    if (v is IntLit || (v is string && System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
                        throw EngineErrors.OutOfRange(text, pgType);
                    throw EngineErrors.InvalidInput(pgType, text);
                }
                // The parse above checks only the 64-bit range, so 40000 gets this far and is
                // refused here for smallint.
                if (c.Type == ColType.SmallInt && (l < short.MinValue || l > short.MaxValue))
                    throw EngineErrors.OutOfRange(text, "smallint");
                return l;
            case ColType.Text:
                return Text(v, path);
            case ColType.Bool:
                return v is bool bo ? (bo ? 1L : 0L) : throw EngineErrors.TypeMismatch(path, "a boolean", "Boolean", v);
            case ColType.Timestamptz:
                return Timestamps.Format(Timestamp(v, now));
            case ColType.Jsonb:
                return JsonSerializer.Serialize(ToJsonNode(v));
            default:
                throw new ArgumentOutOfRangeException(nameof(c));
        }
    }

    public static string Text(object? v, string path) => v as string ?? throw EngineErrors.TypeMismatch(path, "a string", "String", v);

    const string TimestampType = "timestamp with time zone";

    // The database's special inputs ("now", "today", ...) count too: real queries write end_time: {_gt: "now"}.
    static DateTimeOffset Timestamp(object? v, DateTimeOffset now)
    {
        var ts = v as string ?? (v is IntLit tl ? tl.Text : null) ?? throw EngineErrors.InvalidInput(TimestampType, InputValues.Describe(v));
        // Days are cut at midnight UTC: at 01:30+02:00 it is still 23:30 UTC of the day before,
        // and "today" means the start of that day.
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        switch (ts.Trim().ToLowerInvariant())
        {
            case "now": return now;
            case "today": return today;
            case "yesterday": return today.AddDays(-1);
            case "tomorrow": return today.AddDays(1);
            case "epoch": return DateTimeOffset.UnixEpoch;
        }
        // Text without an offset is read as UTC; a written offset is kept here and converted by
        // Format.
        if (!DateTimeOffset.TryParse(ts, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var dto))
            throw EngineErrors.InvalidInput(TimestampType, ts);
        return dto;
    }

    /// <summary>
    /// Unwraps the literal records, which would otherwise be serialized as objects with a Text or
    /// Name property.
    /// </summary>
    static object? ToJsonNode(object? v) => v switch
    {
        IntLit i => decimal.Parse(i.Text, CultureInfo.InvariantCulture),
        FloatLit f => double.Parse(f.Text, CultureInfo.InvariantCulture),
        EnumLit e => e.Name,
        ObjVal o => o.ToDictionary(kv => kv.Key, kv => ToJsonNode(kv.Value)),
        IList l => l.Cast<object?>().Select(ToJsonNode).ToList(),
        _ => v,
    };

    /// <summary>Two values of a query are the same argument: same literals, same object fields, same lists.</summary>
    public static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (ObjVal x, ObjVal y) => x.Count == y.Count && x.Zip(y).All(p => p.First.Key == p.Second.Key && SameValue(p.First.Value, p.Second.Value)),
        (IList x, IList y) when a is not ObjVal && b is not ObjVal => x.Count == y.Count && Enumerable.Range(0, x.Count).All(k => SameValue(x[k], y[k])),
        _ => Equals(a, b),
    };
}

/// <summary>Timestamps as the indexer writes them: UTC, seconds, "+00:00".</summary>
public static class Timestamps
{
    /// <summary>
    /// 14:00:00.5+02:00 becomes 12:00:00.5+00:00; a zero fraction vanishes along with its point,
    /// and digits past microseconds are cut. Since "+" sorts before "." and before digits, ordinal
    /// text order still follows time order.
    /// </summary>
    public static string Format(DateTimeOffset t) =>
        t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFF", CultureInfo.InvariantCulture) + "+00:00";

    /// <summary>
    /// Throws FormatException on text that is no date.
    /// </summary>
    public static DateTimeOffset Parse(string s) =>
        DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}
