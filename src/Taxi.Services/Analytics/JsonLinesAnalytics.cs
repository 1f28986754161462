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
/// <para>Several games may write the one file at once (two players' profiles, one user): each batch is
/// written under a lock on <c>analytics.jsonl.lock</c>, at the end of the file as it is then, so no game
/// writes over another's lines. When a batch would take the file past its size cap, the file is first kept
/// as <c>analytics.prev.jsonl</c> (replacing the one kept before) and a new one begun.</para>
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.prev.jsonl";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>The size cap in KB, read from the environment by <see cref="MaxBytesFrom"/>.</summary>
    public const string MaxKilobytesVariable = "MARLOW_TAXI_ANALYTICS_MAX_KB";

    private const int QueueLength = 4096;
    // a game that holds the lock longer than this is stuck: the batch goes in without it
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    private readonly Channel<AnalyticsEvent> _queue = Channel.CreateBounded<AnalyticsEvent>(
        new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly Task _writer;
    private readonly DebugLog? _log;
    private volatile bool _broken;

    /// <param name="path">The file to append to; its folder is made when missing. Null: events are dropped.</param>
    /// <param name="maxBytes">The size the file is kept under (one batch may take it a little past, never two).</param>
    public JsonLinesAnalytics(string? path, DebugLog? log = null, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        _log = log;
        MaxBytes = Math.Max(1, maxBytes);
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>
    /// The size cap of <see cref="MaxKilobytesVariable"/> (a whole number of KB, at least 1), or the default
    /// when it is unset; a value of another form is ignored with a warning.
    /// </summary>
    public static long MaxBytesFrom(Func<string, string?> environment, DebugLog? log = null)
    {
        var v = environment(MaxKilobytesVariable);
        if (string.IsNullOrWhiteSpace(v)) return DefaultMaxBytes;
        if (long.TryParse(v.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kb)
            && kb is >= 1 and <= long.MaxValue / 1024)
            return kb * 1024;
        log?.Warning($"Analytics: {MaxKilobytesVariable} is not a whole number of KB; the file is kept under {DefaultMaxBytes / 1024} KB.");
        return DefaultMaxBytes;
    }

    public long MaxBytes { get; }

    /// <summary>Where the file is kept when it reaches its cap: <c>analytics.prev.jsonl</c> beside <c>analytics.jsonl</c>.</summary>
    public string? PreviousPath => Path == null ? null
        : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path) ?? "",
            System.IO.Path.GetFileNameWithoutExtension(Path) + ".prev" + System.IO.Path.GetExtension(Path));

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
        var buffer = new MemoryStream();
        bool folderMade = false;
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
                    if (!folderMade)
                    {
                        var dir = System.IO.Path.GetDirectoryName(Path);
                        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                        folderMade = true;
                    }
                    Append(buffer);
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

    /// <summary>
    /// One batch at the end of the file, under the lock that every game writing it takes. The file is opened
    /// afresh for each batch: another game may have begun a new one since.
    /// </summary>
    private void Append(MemoryStream batch)
    {
        using var held = FileLocks.Take(Path + ".lock", LockPatience);
        long size = File.Exists(Path) ? new FileInfo(Path!).Length : 0;
        if (size > 0 && size + batch.Length > MaxBytes) KeepAsPrevious();
        using var file = new FileStream(Path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        batch.Position = 0;
        batch.CopyTo(file);
        file.Flush();
    }

    private void KeepAsPrevious()
    {
        try { File.Move(Path!, PreviousPath!, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the file grows past its cap rather than losing events; said once
            if (!_rotationFailed) _log?.Warning($"Analytics: cannot begin a new {FileName} ({ex.GetType().Name}); the file grows on.");
            _rotationFailed = true;
        }
    }
    private bool _rotationFailed;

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
