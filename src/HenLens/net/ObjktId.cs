using System.Globalization;
using HenLens.Engine;

namespace HenLens.Net;

/// <summary>
/// Token ids: whole numbers from 0 up to the 64-bit maximum. The token contract numbers its tokens without limit, so
/// an id is never cut to fit; one that is not a whole non-negative number is refused rather than read as another id.
/// </summary>
public static class ObjktId
{
    /// <summary>The id of an answer's value: a JSON integer or a text of digits.</summary>
    public static bool TryRead(JsonValue value, out long id)
    {
        id = 0;
        if (value.IsNoValue) return false;
        return value.Kind switch
        {
            JsonKind.Number or JsonKind.String => TryParse(value.text, out id),
            _ => false,
        };
    }

    /// <summary><see cref="TryRead"/>, logging a refused value under what it was part of.</summary>
    public static bool TryRead(JsonValue value, string what, out long id)
    {
        if (TryRead(value, out id)) return true;
        Log.Warning("Refused objkt id '" + Preview(value) + "' in " + what + ": not a whole number from 0 up; skipped");
        return false;
    }

    /// <summary>Digits only, at most the 64-bit maximum; no sign, point, exponent or blanks.</summary>
    public static bool TryParse(string? text, out long id) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);

    /// <summary>The ids of an answer's elements, in answer order, each once; a refused one is logged and left out.</summary>
    public static long[] ReadDistinct(IEnumerable<JsonValue> elements, string key, string what)
    {
        var ids = new List<long>();
        var seen = new HashSet<long>();
        foreach (var e in elements)
            if (TryRead(e[key], what, out long id) && seen.Add(id)) ids.Add(id);
        return ids.ToArray();
    }

    public static string ToText(long id) => id.ToString(CultureInfo.InvariantCulture);

    // An answer may put megabytes where an id belongs; the log gets its start.
    static string Preview(JsonValue value)
    {
        string text = value.IsNoValue ? "" : value.Kind is JsonKind.Number or JsonKind.String ? value.text : value.ToString();
        return text.Length <= 40 ? text : text[..40] + "…";
    }
}
