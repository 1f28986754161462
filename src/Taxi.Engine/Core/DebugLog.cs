namespace Taxi.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The game's debug log. Every line is kept in memory (bounded) so tests and tools can read it,
/// and is optionally forwarded to a sink such as the console. Safe to call from any thread:
/// advert callbacks log from their own threads.
/// </summary>
public sealed class DebugLog
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly int _capacity;
    private long _frame;

    public DebugLog(int capacity = 10_000) => _capacity = capacity;

    /// <summary>Receives every line as it is written (for example, the console).</summary>
    public Action<LogEntry>? Sink { get; set; }

    internal void SetFrame(long frame) => Interlocked.Exchange(ref _frame, frame);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Interlocked.Read(ref _frame));
        lock (_gate)
        {
            if (_entries.Count >= _capacity) _entries.RemoveRange(0, _capacity / 10);
            _entries.Add(entry);
        }
        Sink?.Invoke(entry);
    }

    /// <summary>A copy of the lines kept so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
                if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        lock (_gate)
        {
            foreach (var e in _entries)
                if (e.Message.Contains(text, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
