using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Taxi.Engine;
using Taxi.Game.Platform;

namespace Taxi.Services.Analytics;

/// <summary>
/// Appends every analytics event as one JSON line to a file:
/// <c>{"time":"2026-01-31T18:04:05.123Z","name":"level_start","parameters":{"level_index":3}}</c>.
/// The caller only puts the event on a queue; one background task writes and flushes the lines, so a
/// frame never waits on the disk. A folder or file that cannot be written costs one warning, and the
/// events are dropped from then on; a full queue (a disk far behind) drops new events.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    private const int QueueLength = 4096;

    private readonly Channel<AnalyticsEvent> _queue = Channel.CreateBounded<AnalyticsEvent>(
        new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly Task _writer;
    private readonly DebugLog? _log;
    private volatile bool _broken;

    /// <param name="path">The file to append to; its folder is made when missing. Null: events are dropped.</param>
    public JsonLinesAnalytics(string? path, DebugLog? log = null)
    {
        Path = path;
        _log = log;
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>The file in the user's state folder (<see cref="StateFolder"/>), or null without one.</summary>
    public static string? DefaultPath() => StateFolder.Resolve() is { } folder ? System.IO.Path.Combine(folder, FileName) : null;

    public string? Path { get; }

    /// <summary>Events written so far (for tests and tools).</summary>
    public int Written => Volatile.Read(ref _written);
    private int _written;

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters)
    {
        if (_broken || Path == null || eventName == null) return;
        var copy = parameters == null ? new Dictionary<string, int>() : new Dictionary<string, int>(parameters);
        if (_queue.Writer.TryWrite(new AnalyticsEvent(eventName, copy, DateTime.UtcNow))) Interlocked.Increment(ref _queued);
    }

    /// <summary>Waits until every event queued so far has been written (at most <paramref name="timeout"/>).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Volatile.Read(ref _handled) >= Volatile.Read(ref _queued)) return true;
            Thread.Sleep(5);
        }
        return false;
    }
    private int _queued, _handled;

    private async Task WriteLoop()
    {
        FileStream? file = null;
        var buffer = new MemoryStream();
        try
        {
            while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                int n = 0;
                try
                {
                    buffer.SetLength(0);
                    while (_queue.Reader.TryRead(out var e)) { WriteLine(buffer, e); n++; }
                    if (_broken || Path == null) continue;
                    try
                    {
                        if (file == null)
                        {
                            var dir = System.IO.Path.GetDirectoryName(Path);
                            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                            file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                        }
                        buffer.Position = 0;
                        buffer.CopyTo(file);
                        file.Flush();
                        Interlocked.Add(ref _written, n);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                    {
                        _broken = true;
                        _log?.Warning($"Analytics: cannot write {Path} ({ex.GetType().Name}); events are not kept.");
                    }
                }
                finally { Interlocked.Add(ref _handled, n); }
            }
        }
        finally { file?.Dispose(); }
    }

    private static void WriteLine(Stream to, AnalyticsEvent e)
    {
        using (var w = new Utf8JsonWriter(to))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", e.Name);
            w.WriteStartObject("parameters");
            foreach (var (k, v) in e.Parameters) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        to.WriteByte((byte)'\n');
    }

    /// <summary>Writes what is queued and stops the writer.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        try { _writer.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
