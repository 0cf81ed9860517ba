using System.Text;

namespace HenLens.Server;

/// <summary>Percent-decoding of request paths and query parts.</summary>
public static class HttpUtility
{
    /// <summary>
    /// Decodes a query part: "+" becomes a blank, "%uXXXX" a UTF-16 character, "%XX" a byte; a "%" that starts
    /// no valid escape stays as it is. Escaped bytes are read as UTF-8; unescaped characters are kept as they are.
    /// </summary>
    public static string UrlDecode(string text) => Decode(text, plusIsBlank: true);

    /// <summary>Decodes a path as <see cref="UrlDecode"/> does, except that "+" stays a plus: only query strings write a blank so.</summary>
    public static string UrlDecodePath(string text) => Decode(text, plusIsBlank: false);

    static string Decode(string text, bool plusIsBlank)
    {
        if (text.IndexOf('%') < 0 && (!plusIsBlank || text.IndexOf('+') < 0)) return text;
        var result = new StringBuilder(text.Length);
        var bytes = new List<byte>();

        void FlushBytes()
        {
            if (bytes.Count == 0) return;
            result.Append(Encoding.UTF8.GetString(bytes.ToArray()));
            bytes.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+' && plusIsBlank) { bytes.Add((byte)' '); continue; }
            if (c == '%')
            {
                if (i + 1 < text.Length && text[i + 1] == 'u' && TryHex(text, i + 2, 4, out int unit))
                {
                    FlushBytes();
                    result.Append((char)unit);
                    i += 5;
                    continue;
                }
                if (TryHex(text, i + 1, 2, out int b))
                {
                    bytes.Add((byte)b);
                    i += 2;
                    continue;
                }
            }
            if (c < 0x80) bytes.Add((byte)c);
            else
            {
                FlushBytes();
                result.Append(c);
            }
        }
        FlushBytes();
        return result.ToString();
    }

    static bool TryHex(string text, int start, int count, out int value)
    {
        value = 0;
        if (start + count > text.Length) return false;
        for (int i = start; i < start + count; i++)
        {
            int d = HexDigit(text[i]);
            if (d < 0) return false;
            value = value * 16 + d;
        }
        return true;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
