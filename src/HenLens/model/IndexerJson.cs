/*
 * Looks up members of a parsed JSON answer and converts them by their JSON kind, so an absent,
 * null or wrongly shaped member becomes a default value; Text and Int both go through Member.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HenLens.Model;

/// <summary>Forgiving reads of an indexer answer: an absent key gives "" or 0.</summary>
internal static class IndexerJson
{
    public static JsonNode? Member(JsonNode? node, string key) => node is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : null;

    public static string Text(JsonNode? node)
    {
        // A JSON null arrives as a null node, so it ends here too, as do objects and arrays.
        if (node is not JsonValue v) return "";
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => "",
        };
    }

    public static string Text(JsonNode? node, string key) => Text(Member(node, key));

    public static int Int(JsonNode? node, string key)
    {
        if (Member(node, key) is not JsonValue v) return 0;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out int i)) return i;
                // Too large for an int is clamped, not zeroed: 3000000000 gives 2147483647.
                if (v.TryGetValue(out long l)) return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                // Fractions and exponents land here: 2.9 gives 2, 1e3 gives 1000, and 1e40
                // overflows decimal and gives 0.
                return decimal.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                    ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue)
                    : 0;
            case JsonValueKind.String:
                // Unlike a number, a string out of int range is not clamped: "3000000000" gives 0,
                // as does "2.5".
                return int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
            default:
                return 0;
        }
    }
}
