namespace Taxi.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The game's debug log. Every line is kept in memory (bounded) so tests and tools can read it,
/// and is forwarded to its sinks (the console, the log file). Safe to call from any thread:
/// advert callbacks log from their own threads.
/// <para>Writing a line never throws into the code that logs it: a sink that throws is switched off at its
/// first failure, and one line saying so goes to the sinks still working. Code that handles its errors
/// gracefully reports through this log, so a full disk or a closed console must not turn a report into a crash.</para>
/// </summary>
public sealed class DebugLog
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly int _capacity;
    private long _frame;

    public DebugLog(int capacity = 10_000) => _capacity = capacity;

    private sealed class NamedSink(string name, Action<LogEntry> write)
    {
        public readonly string Name = name;
        public readonly Action<LogEntry> Write = write;
        public int Failed;
    }

    // replaced whole on every change, so a line being written walks a list nobody changes under it
    private NamedSink[] _sinks = [];

    /// <summary>
    /// Adds a sink that receives every line from now on; <paramref name="name"/> says in the log which one
    /// stopped, should it throw ("the console", "the log file").
    /// </summary>
    public void AddSink(string name, Action<LogEntry> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks = [.. _sinks, new NamedSink(name, sink)];
    }

    /// <summary>Takes a sink off again (the ones added with <paramref name="sink"/>).</summary>
    public void RemoveSink(Action<LogEntry> sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s.Write != sink).ToArray();
    }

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
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            if (Volatile.Read(ref sink.Failed) != 0) continue;
            try { sink.Write(entry); }
            catch (Exception ex)
            {
                // the first failure switches the sink off; the line about it goes to the others
                if (Interlocked.Exchange(ref sink.Failed, 1) == 0)
                    Write(LogLevel.Warning, $"Log: writing to {sink.Name} failed ({ex.GetType().Name}: {ex.Message}); nothing more is written there.");
            }
        }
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
