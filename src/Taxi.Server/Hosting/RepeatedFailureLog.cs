using System.Collections.Concurrent;
using System.Diagnostics;

namespace Taxi.Server.Hosting;

/// <summary>
/// Logs a failure of one kind at most once an interval: the first at once, the ones after it counted and
/// told with the next line of that kind. An outage of the database fails every request the same way, and
/// one line every ten seconds says as much as thousands.
/// </summary>
public sealed class RepeatedFailureLog(ILogger<RepeatedFailureLog> log)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private sealed class Kind
    {
        public long LastLogged;
        public int Suppressed;
    }

    private readonly ConcurrentDictionary<string, Kind> _kinds = new();

    /// <summary>Logs <paramref name="line"/> as a warning unless a failure of <paramref name="kind"/> was
    /// logged less than an interval ago.</summary>
    public void Report(string kind, string line)
    {
        var k = _kinds.GetOrAdd(kind, _ => new Kind { LastLogged = long.MinValue });
        int suppressed;
        lock (k)
        {
            long now = Stopwatch.GetTimestamp();
            if (k.LastLogged != long.MinValue && Stopwatch.GetElapsedTime(k.LastLogged, now) < Interval)
            {
                k.Suppressed++;
                return;
            }
            suppressed = k.Suppressed;
            k.Suppressed = 0;
            k.LastLogged = now;
        }
        if (suppressed > 0)
            log.LogWarning("{Line} ({Count} more like it in the last {Seconds} s)", line, suppressed, (int)Interval.TotalSeconds);
        else
            log.LogWarning("{Line}", line);
    }
}
