using System.Globalization;
using HenLens.Engine;

namespace HenLens.Model;

/// <summary>Parses the indexers' ISO-8601 times into local date-times.</summary>
internal static class TradeTime
{
    /// <summary>A text with a zone offset becomes local time; an empty or unreadable text gives DateTime.MinValue.</summary>
    public static DateTime Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return DateTime.MinValue;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var t)) return t;
        Log.Debug("Unreadable trade time: " + text);
        return DateTime.MinValue;
    }
}
