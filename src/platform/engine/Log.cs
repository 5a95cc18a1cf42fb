namespace Pawnstorm.Engine;

/// <summary>Severity of one log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of an App's log.</summary>
public readonly record struct LogEntry(double Time, LogLevel Level, string Message)
{
    public override string ToString() => $"[{Time,8:0.000}] {Level.ToString().ToUpperInvariant()} {Message}";
}

/// <summary>
/// The App's log: one line per event. Lines are kept in memory (tests read them) and handed to an optional sink
/// (the desktop host writes them to standard error).
/// </summary>
public sealed class Log
{
    private readonly List<LogEntry> entries = new();
    private readonly Func<double> clock;
    private readonly object gate = new();

    internal Log(Func<double> clock) => this.clock = clock;

    /// <summary>Receives every line as it is written; may be called from any thread.</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>At most this many lines are kept in memory; older ones are dropped.</summary>
    public int Capacity { get; set; } = 10_000;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(clock(), level, message.ReplaceLineEndings(" "));
        lock (gate)
        {
            if (entries.Count >= Capacity) entries.RemoveAt(0);
            entries.Add(entry);
        }
        Sink?.Invoke(entry);
    }

    /// <summary>A copy of the lines kept so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>Whether any kept line contains the text.</summary>
    public bool Contains(string text)
    {
        lock (gate) return entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
    }
}
