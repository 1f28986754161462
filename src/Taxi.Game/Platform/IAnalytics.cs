namespace Taxi.Game.Platform;

/// <summary>
/// The analytics service: custom events with named integer parameters. Sending never blocks a frame and
/// never fails the game; an event that cannot be delivered is dropped.
/// </summary>
public interface IAnalytics
{
    void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters);
}

/// <summary>
/// Hands every event to each of its sinks in turn (the local file, a network service, ...); a sink that
/// throws is skipped. This is what the game registers as its <see cref="IAnalytics"/>, so a new sink is
/// one <see cref="Add"/>.
/// </summary>
public sealed class AnalyticsSinks : IAnalytics
{
    private volatile IAnalytics[] _sinks = [];
    private readonly object _gate = new();

    public IReadOnlyList<IAnalytics> Sinks => _sinks;

    public AnalyticsSinks Add(IAnalytics sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks = [.. _sinks, sink];
        return this;
    }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters)
    {
        foreach (var sink in _sinks)
        {
            try { sink.CustomEvent(eventName, parameters); }
            catch (Exception) { /* one broken sink must not keep the event from the others, nor reach the game */ }
        }
    }
}

/// <summary>One event as a sink saw it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, int> Parameters, DateTime TimeUtc);

/// <summary>Keeps every event in memory, in order: for tests and tools.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (_events) return _events.ToArray(); } }

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters)
    {
        var copy = new Dictionary<string, int>(parameters);
        lock (_events) _events.Add(new AnalyticsEvent(eventName, copy, DateTime.UtcNow));
    }

    public void Clear() { lock (_events) _events.Clear(); }
}
