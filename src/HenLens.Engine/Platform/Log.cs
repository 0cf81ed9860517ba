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
    static readonly List<LogLine> MemoryLines = new();

    /// <summary>Write lines to stderr (on by default; tests may turn it off to keep output short).</summary>
    public static bool WriteToStderr { get; set; } = true;

    /// <summary>Lines kept in memory; the oldest are dropped beyond this count.</summary>
    public static int MemoryCapacity { get; set; } = 20000;

    public static event Action<LogLine>? LineWritten;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (Gate)
        {
            MemoryLines.Add(line);
            if (MemoryLines.Count > MemoryCapacity) MemoryLines.RemoveRange(0, MemoryLines.Count - MemoryCapacity);
        }
        if (WriteToStderr)
        {
            var prefix = level switch { LogLevel.Error => "[error] ", LogLevel.Warning => "[warn] ", _ => "" };
            Console.Error.WriteLine(prefix + text);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the lines in memory.</summary>
    public static IReadOnlyList<LogLine> Lines
    {
        get { lock (Gate) return MemoryLines.ToArray(); }
    }

    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (Gate) return MemoryLines.Any(l => l.text.Contains(text, StringComparison.Ordinal) && (level == null || l.level == level));
    }

    public static void Clear()
    {
        lock (Gate) MemoryLines.Clear();
    }

    internal static void ResetStatics()
    {
        Clear();
        WriteToStderr = true;
        MemoryCapacity = 20000;
        LineWritten = null;
    }
}
