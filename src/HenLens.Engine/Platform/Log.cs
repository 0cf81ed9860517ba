namespace HenLens.Engine;

public enum LogLevel { Debug, Warning, Error }

public readonly record struct LogLine(LogLevel level, string text);

/// <summary>
/// The debug log: plain lines to stderr and to an in-memory sink that tests read.
/// Safe to call from any thread; each player has its own lines (work a player started writes to its log).
/// </summary>
public static class Log
{
    /// <summary>One player's lines and listeners.</summary>
    sealed class Sink
    {
        public readonly object Gate = new();

        // A ring: once full, a new line takes the oldest line's place instead of shifting them all.
        public LogLine[] Ring = new LogLine[20000];
        public int Start;
        public int Count;
        public bool WriteToStderr = true;
        public Action<LogLine>? LineWritten;
    }

    static readonly PerPlayer<Sink> Sinks = new(() => new Sink());

    /// <summary>Write lines to stderr (on by default; tests may turn it off to keep output short).</summary>
    public static bool WriteToStderr
    {
        get => Sinks.Value.WriteToStderr;
        set => Sinks.Value.WriteToStderr = value;
    }

    /// <summary>Lines kept in memory; the oldest are dropped beyond this count.</summary>
    public static int MemoryCapacity
    {
        get { var s = Sinks.Value; lock (s.Gate) return s.Ring.Length; }
        set
        {
            var s = Sinks.Value;
            lock (s.Gate)
            {
                var kept = Ordered(s);
                int capacity = Math.Max(1, value);
                int skip = Math.Max(0, kept.Length - capacity);
                s.Ring = new LogLine[capacity];
                Array.Copy(kept, skip, s.Ring, 0, kept.Length - skip);
                s.Start = 0;
                s.Count = kept.Length - skip;
            }
        }
    }

    public static event Action<LogLine>? LineWritten
    {
        add { var s = Sinks.Value; lock (s.Gate) s.LineWritten += value; }
        remove { var s = Sinks.Value; lock (s.Gate) s.LineWritten -= value; }
    }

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
        var s = Sinks.Value;
        Action<LogLine>? listeners;
        lock (s.Gate)
        {
            if (s.Count < s.Ring.Length)
            {
                s.Ring[(s.Start + s.Count) % s.Ring.Length] = line;
                s.Count++;
            }
            else
            {
                s.Ring[s.Start] = line;
                s.Start = (s.Start + 1) % s.Ring.Length;
            }
            listeners = s.LineWritten;
        }
        if (s.WriteToStderr)
        {
            var prefix = level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "" };
            Console.Error.WriteLine(prefix + OneEntry(text));
        }
        listeners?.Invoke(line);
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
        get { var s = Sinks.Value; lock (s.Gate) return Ordered(s); }
    }

    public static bool Contains(string text, LogLevel? level = null)
    {
        var s = Sinks.Value;
        lock (s.Gate)
        {
            for (int i = 0; i < s.Count; i++)
            {
                var l = s.Ring[(s.Start + i) % s.Ring.Length];
                if (l.text.Contains(text, StringComparison.Ordinal) && (level == null || l.level == level)) return true;
            }
            return false;
        }
    }

    public static void Clear()
    {
        var s = Sinks.Value;
        lock (s.Gate)
        {
            Array.Clear(s.Ring);
            s.Start = 0;
            s.Count = 0;
        }
    }

    // Under the gate.
    static LogLine[] Ordered(Sink s)
    {
        var copy = new LogLine[s.Count];
        int first = Math.Min(s.Count, s.Ring.Length - s.Start);
        Array.Copy(s.Ring, s.Start, copy, 0, first);
        Array.Copy(s.Ring, 0, copy, first, s.Count - first);
        return copy;
    }
}
