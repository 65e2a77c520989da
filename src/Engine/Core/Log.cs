namespace Brickshot.Engine;

/// <summary>How much a log line matters: debug lines are for the developer's log file only.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Plain-text log lines. Hosts decide where they go; tests read them back.</summary>
public sealed class Log
{
    private readonly List<(LogLevel Level, string Text)> recent = new();

    /// <summary>Where lines go besides the in-memory record; by default every line but the
    /// debug ones goes to standard error.</summary>
    public Action<LogLevel, string>? Sink { get; set; } = ToStandardError;

    /// <summary>Writes a line above debug level to standard error, its level in front unless it is plain information.</summary>
    public static void ToStandardError(LogLevel level, string text)
    {
        if (level == LogLevel.Debug) return;
        Console.Error.WriteLine(level == LogLevel.Info ? text : $"{level.ToString().ToUpperInvariant()}: {text}");
    }

    /// <summary>How many lines are kept in memory for <see cref="Lines"/>.</summary>
    public int Capacity { get; set; } = 1000;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => recent;

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        // Lines come from start-up threads too; a file sink is not safe for two writers at once.
        lock (recent)
        {
            if (recent.Count >= Capacity) recent.RemoveAt(0);
            recent.Add((level, text));
            Sink?.Invoke(level, text);
        }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (recent)
            return recent.Any(l => (level == null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal));
    }
}
