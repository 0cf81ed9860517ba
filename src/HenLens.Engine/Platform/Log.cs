namespace HenLens.Engine;

public enum LogLevel { Debug, Warning, Error }

public readonly record struct LogLine(LogLevel level, string text);

/// <summary>
/// The debug log: plain lines to stderr and to an in-memory sink that tests read.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    static readonly object Gate = new();

    // The sink is a ring: once full, a new line takes the oldest line's place instead of shifting them all.
    static LogLine[] _ring = new LogLine[20000];
    static int _start;
    static int _count;

    /// <summary>Write lines to stderr (on by default; tests may turn it off to keep output short).</summary>
    public static bool WriteToStderr { get; set; } = true;

    /// <summary>Lines kept in memory; the oldest are dropped beyond this count.</summary>
    public static int MemoryCapacity
    {
        get { lock (Gate) return _ring.Length; }
        set
        {
            lock (Gate)
            {
                var kept = Ordered();
                int capacity = Math.Max(1, value);
                int skip = Math.Max(0, kept.Length - capacity);
                _ring = new LogLine[capacity];
                Array.Copy(kept, skip, _ring, 0, kept.Length - skip);
                _start = 0;
                _count = kept.Length - skip;
            }
        }
    }

    public static event Action<LogLine>? LineWritten;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// A value from outside (a request, an answer, a file) made safe to put in a line: control characters, line and
    /// paragraph separators and bidirectional overrides are written as escapes, and so is the backslash, so a value
    /// can neither start a forged line nor hide what it is. Null is written as an empty text.
    /// </summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        int i = 0;
        while (i < value.Length && !NeedsEscape(value, i)) i++;
        if (i == value.Length) return value;
        var escaped = new System.Text.StringBuilder(value.Length + 8);
        escaped.Append(value, 0, i);
        for (; i < value.Length; i++)
        {
            char c = value[i];
            if (!NeedsEscape(value, i)) { escaped.Append(c); continue; }
            escaped.Append(c switch
            {
                '\\' => @"\\",
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                '\0' => @"\0",
                < (char)0x100 => "\\x" + ((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture),
                _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return escaped.ToString();
    }

    static bool NeedsEscape(string value, int i)
    {
        char c = value[i];
        if (c == '\\' || char.IsControl(c)) return true; // C0, DEL and C1
        if (c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F') return true;
        // A lone half of a surrogate pair is no character at all.
        if (char.IsHighSurrogate(c)) return i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(value[i - 1]);
        return false;
    }

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (Gate)
        {
            if (_count < _ring.Length)
            {
                _ring[(_start + _count) % _ring.Length] = line;
                _count++;
            }
            else
            {
                _ring[_start] = line;
                _start = (_start + 1) % _ring.Length;
            }
        }
        if (WriteToStderr)
        {
            var prefix = level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "" };
            Console.Error.WriteLine(prefix + OneEntry(text));
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>
    /// The text as stderr shows it: each line after the first is indented, so a line break in a value that was not
    /// escaped (a stack trace, an answer) can never start what looks like an entry of its own; other control
    /// characters are escaped.
    /// </summary>
    internal static string OneEntry(string text)
    {
        bool plain = true;
        foreach (char c in text)
            if ((char.IsControl(c) && c != '\t') || c is '\u2028' or '\u2029') { plain = false; break; }
        if (plain) return text;
        var entry = new System.Text.StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\u0085' or '\u2028' or '\u2029') entry.Append(ContinuationIndent, 0, ContinuationIndent.Length);
            else if (char.IsControl(c) && c != '\t') entry.Append(Escape(c.ToString()));
            else entry.Append(c);
        }
        return entry.ToString();
    }

    const string ContinuationIndent = "\n    ";

    /// <summary>A copy of the lines in memory, oldest first.</summary>
    public static IReadOnlyList<LogLine> Lines
    {
        get { lock (Gate) return Ordered(); }
    }

    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (Gate)
        {
            for (int i = 0; i < _count; i++)
            {
                var l = _ring[(_start + i) % _ring.Length];
                if (l.text.Contains(text, StringComparison.Ordinal) && (level == null || l.level == level)) return true;
            }
            return false;
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Array.Clear(_ring);
            _start = 0;
            _count = 0;
        }
    }

    // Under the gate.
    static LogLine[] Ordered()
    {
        var copy = new LogLine[_count];
        int first = Math.Min(_count, _ring.Length - _start);
        Array.Copy(_ring, _start, copy, 0, first);
        Array.Copy(_ring, 0, copy, first, _count - first);
        return copy;
    }

    internal static void ResetStatics()
    {
        Clear();
        WriteToStderr = true;
        MemoryCapacity = 20000;
        LineWritten = null;
    }
}
