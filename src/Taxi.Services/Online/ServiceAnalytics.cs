using System.Net.Http.Json;
using System.Threading.Channels;
using Taxi.Game.Platform;

namespace Taxi.Services.Online;

/// <summary>
/// Sends each analytics event to the online service (<c>POST {base}/analytics</c>) from a worker, in the
/// order they happened. The game never waits: events queue (at most <see cref="QueueLimit"/>; past that
/// the oldest go) and one that the service does not take is dropped, since the local file keeps them all.
/// </summary>
public sealed class ServiceAnalytics : IAnalytics, IDisposable
{
    public const int QueueLimit = 1000;

    private readonly Func<string> _address;
    private readonly HttpClient _http;
    private readonly Channel<object> _queue = Channel.CreateBounded<object>(new BoundedChannelOptions(QueueLimit)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = true,
    });
    private readonly string _session = Guid.NewGuid().ToString("N");
    private readonly Task _worker;
    private long _sent, _failed;
    private Task _hold = Task.CompletedTask;

    /// <summary>Sends nothing until <paramref name="ready"/> completes (the game's own service starting).</summary>
    public void HoldUntil(Task ready) => _hold = ready;

    public ServiceAnalytics(Func<string> analyticsAddress, HttpMessageHandler? handler = null)
    {
        _address = analyticsAddress;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(10);
        // only the status of a reply counts: a long body is refused rather than held
        _http.MaxResponseContentBufferSize = 64 * 1024;
        _worker = Task.Run(Work);
    }

    public long Sent => Interlocked.Read(ref _sent);
    public long Failed => Interlocked.Read(ref _failed);

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters)
        => _queue.Writer.TryWrite(new
        {
            @event = eventName,
            parameters = new Dictionary<string, int>(parameters),
            session = _session,
            time = DateTime.UtcNow,
        });

    private async Task Work()
    {
        await foreach (var e in _queue.Reader.ReadAllAsync())
        {
            try { await _hold.WaitAsync(TimeSpan.FromSeconds(30)); } catch (Exception) { }
            try
            {
                using var reply = await _http.PostAsJsonAsync(_address(), e);
                if (reply.IsSuccessStatusCode) Interlocked.Increment(ref _sent);
                else Interlocked.Increment(ref _failed);
            }
            catch (Exception) { Interlocked.Increment(ref _failed); }
        }
    }

    /// <summary>Waits (a bounded time) for the events queued so far to go out; for shutting down and tests.</summary>
    public async Task FlushAsync(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (_queue.Reader.Count > 0 && DateTime.UtcNow < until) await Task.Delay(10);
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _worker.Wait(TimeSpan.FromSeconds(2));
        _http.Dispose();
    }
}
