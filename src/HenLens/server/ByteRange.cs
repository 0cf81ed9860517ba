using System.Globalization;

namespace HenLens.Server;

/// <summary>One byte range of a Range header, resolved against a file's length.</summary>
public readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    public enum Outcome { Whole, Partial, Unsatisfiable }

    /// <summary>
    /// Reads "bytes=a-b", "bytes=a-" and "bytes=-n". A header that is absent, malformed or asks for several
    /// ranges gets the whole file, as HTTP lets a server do; a range that starts past the end is unsatisfiable.
    /// </summary>
    public static Outcome Resolve(string? header, long fileLength, out ByteRange range)
    {
        range = new ByteRange(0, fileLength - 1);
        if (string.IsNullOrWhiteSpace(header)) return Outcome.Whole;
        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Outcome.Whole;
        var set = text[6..].Trim();
        if (set.Contains(',')) return Outcome.Whole;
        int dash = set.IndexOf('-');
        if (dash < 0) return Outcome.Whole;
        var a = set[..dash].Trim();
        var b = set[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            if (!TryNumber(b, out long suffix)) return Outcome.Whole;
            if (suffix == 0 || fileLength == 0) return Outcome.Unsatisfiable;
            range = new ByteRange(Math.Max(0, fileLength - suffix), fileLength - 1);
            return Outcome.Partial;
        }
        if (!TryNumber(a, out long first)) return Outcome.Whole;
        long last = fileLength - 1;
        if (b.Length > 0)
        {
            if (!TryNumber(b, out last) || last < first) return Outcome.Whole;
            last = Math.Min(last, fileLength - 1);
        }
        if (first >= fileLength) return Outcome.Unsatisfiable;
        range = new ByteRange(first, last);
        return Outcome.Partial;
    }

    static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
