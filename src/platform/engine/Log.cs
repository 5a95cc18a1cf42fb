namespace Pawnstorm.Engine;

/// <summary>Severity of one log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// One line of an App's log, and the exception that caused it when there is one. The message is a single line
/// that already names the cause's type and message; the exception keeps its stack and inner causes.
/// </summary>
public readonly record struct LogEntry(double Time, LogLevel Level, string Message, Exception? Cause = null)
{
    /// <summary>The line alone: time, level and message.</summary>
    public override string ToString() => $"[{Time,8:0.000}] {Level.ToString().ToUpperInvariant()} {Message}";

    /// <summary>The line, followed by the cause's full text (stack and inner causes), indented, when there is one.</summary>
    public string ToText()
    {
        if (Cause is null) return ToString();
        var text = new System.Text.StringBuilder(ToString());
        foreach (var line in Cause.ToString().Split('\n'))
            text.Append('\n').Append("    ").Append(line.TrimEnd('\r'));
        return text.ToString();
    }
}

/// <summary>
/// The App's log: one line per event. Lines are kept in memory (tests read them) and handed to an optional sink
/// (the desktop host writes them, with the stack of their cause, to standard error).
/// </summary>
public sealed class Log
{
    // A full log drops its oldest line in constant time.
    private readonly Queue<LogEntry> entries = new();
    private readonly Func<double> clock;
    private readonly object gate = new();
    private int capacity = 10_000;

    internal Log(Func<double> clock) => this.clock = clock;

    /// <summary>Receives every line as it is written; may be called from any thread.</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>At most this many lines are kept in memory; older ones are dropped.</summary>
    public int Capacity
    {
        get => capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (gate)
            {
                capacity = value;
                while (entries.Count > capacity) entries.Dequeue();
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes "message: type: cause's message" and keeps the exception with the line.</summary>
    public void Warning(string message, Exception cause) => Write(LogLevel.Warning, message, cause);

    /// <summary>Writes "message: type: cause's message" and keeps the exception with the line.</summary>
    public void Error(string message, Exception cause) => Write(LogLevel.Error, message, cause);

    /// <summary>Writes one line; line breaks in the message become spaces.</summary>
    public void Write(LogLevel level, string message) => Add(new LogEntry(clock(), level, message.ReplaceLineEndings(" ")));

    /// <summary>Writes one line naming the cause ("message: type: cause's message") and keeps the exception with it.</summary>
    public void Write(LogLevel level, string message, Exception cause)
        => Add(new LogEntry(clock(), level, $"{message}: {cause.GetType().Name}: {cause.Message}".ReplaceLineEndings(" "), cause));

    private void Add(LogEntry entry)
    {
        lock (gate)
        {
            if (entries.Count >= capacity) entries.Dequeue();
            entries.Enqueue(entry);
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
        lock (gate)
        {
            foreach (var e in entries)
                if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }
}
