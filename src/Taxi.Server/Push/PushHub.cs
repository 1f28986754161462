using System.Text.Json;
using System.Threading.Channels;
using Taxi.Server.Storage;

namespace Taxi.Server.Push;

/// <summary>
/// Push to running games. A notification is stored first, then every instance of the service (they may
/// share one database behind a load balancer) finds it by polling and hands it to the games that hold a
/// stream open to it. A game streams <c>GET /push/subscribe</c> as server-sent events; one that comes back
/// with Last-Event-ID gets what it missed.
/// </summary>
public sealed class PushHub : BackgroundService
{
    private readonly ServiceStore _store;
    private readonly ServiceOptions _options;
    private readonly ILogger<PushHub> _log;
    private readonly object _gate = new();
    private readonly List<Channel<StoredNotification>> _subscribers = new();
    private readonly SemaphoreSlim _wake = new(0);
    private long _lastSeen = -1;

    public PushHub(ServiceStore store, ServiceOptions options, ILogger<PushHub> log)
    {
        _store = store;
        _options = options;
        _log = log;
    }

    public int SubscriberCount { get { lock (_gate) return _subscribers.Count; } }

    /// <summary>Stores a notification and wakes the fan-out at once.</summary>
    public async Task<StoredNotification> SendAsync(string body, string? dataJson, CancellationToken ct)
    {
        var n = await _store.AddNotificationAsync(body, dataJson, ct);
        _wake.Release();
        return n;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (_lastSeen < 0) _lastSeen = await _store.LastNotificationIdAsync(stop);
                while (true)
                {
                    var fresh = await _store.NotificationsAfterAsync(_lastSeen, 100, stop);
                    foreach (var n in fresh)
                    {
                        Publish(n);
                        _lastSeen = n.Id;
                    }
                    if (fresh.Count < 100) break;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception ex) { _log.LogWarning("Push poll failed: {Message}", ex.Message); }
            try { await _wake.WaitAsync(_options.Push.PollMilliseconds, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    private void Publish(StoredNotification n)
    {
        lock (_gate)
            foreach (var s in _subscribers) s.Writer.TryWrite(n);
    }

    public static void Map(WebApplication app)
    {
        app.MapGet("/push/subscribe", Subscribe);
        app.MapPost("/push/send", Send);
    }

    private static async Task Subscribe(HttpContext http, PushHub hub, ServiceStore store, ServiceOptions options)
    {
        var channel = Channel.CreateBounded<StoredNotification>(new BoundedChannelOptions(64)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });
        lock (hub._gate)
        {
            if (hub._subscribers.Count >= options.Limits.MaxSubscribers)
            {
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                http.Response.Headers.RetryAfter = "30";
                return;
            }
            hub._subscribers.Add(channel);
        }
        try
        {
            http.Response.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            http.Response.Headers["X-Accel-Buffering"] = "no";
            var ct = http.RequestAborted;
            await http.Response.WriteAsync(": subscribed\n\n", ct);
            await http.Response.Body.FlushAsync(ct);

            // A returning game gets what it missed, at most a screenful.
            long sentUpTo = -1;
            if (long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), out long last) && last >= 0)
                foreach (var n in await store.NotificationsAfterAsync(last, 20, ct))
                {
                    await WriteEvent(http.Response, n, ct);
                    sentUpTo = n.Id;
                }

            var keepAlive = TimeSpan.FromSeconds(Math.Max(1, options.Push.KeepAliveSeconds));
            while (!ct.IsCancellationRequested)
            {
                using var tick = CancellationTokenSource.CreateLinkedTokenSource(ct);
                tick.CancelAfter(keepAlive);
                try
                {
                    var n = await channel.Reader.ReadAsync(tick.Token);
                    if (n.Id <= sentUpTo) continue;
                    await WriteEvent(http.Response, n, ct);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    await http.Response.WriteAsync(": keep-alive\n\n", ct);
                    await http.Response.Body.FlushAsync(ct);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            lock (hub._gate) hub._subscribers.Remove(channel);
        }
    }

    private static async Task WriteEvent(HttpResponse response, StoredNotification n, CancellationToken ct)
    {
        var json = JsonSerializer.Serialize(new WireNotification(n.Id, n.Body,
            n.DataJson is null ? null : JsonDocument.Parse(n.DataJson).RootElement, n.Sent));
        await response.WriteAsync($"id: {n.Id}\nevent: notification\ndata: {json}\n\n", ct);
        await response.Body.FlushAsync(ct);
    }

    private sealed record WireNotification(long id, string body, JsonElement? data, DateTime sent);

    private sealed class SendRequest
    {
        public string? Body { get; set; }
        public Dictionary<string, JsonElement>? Data { get; set; }
    }

    private static async Task<IResult> Send(HttpContext http, PushHub hub, OperatorKey key)
    {
        if (!key.IsSet) return Results.Problem("Sending notifications is switched off on this service.", statusCode: 503);
        if (!key.Allows(http.Request)) return Results.Unauthorized();
        SendRequest? req;
        try { req = await http.Request.ReadFromJsonAsync<SendRequest>(http.RequestAborted); }
        catch (JsonException) { return ServiceReplies.Refuse("The notification must be a JSON object with a \"body\" text."); }
        if (req?.Body is null) return ServiceReplies.Refuse("The notification must be a JSON object with a \"body\" text.");
        if (req.Body.Length > 500) return ServiceReplies.Refuse("The notification's body is longer than 500 characters.");
        if (req.Body.Any(c => char.IsControl(c) && c != '\n')) return ServiceReplies.Refuse("The notification's body holds a control character.");
        string? data = req.Data is null ? null : JsonSerializer.Serialize(req.Data);
        var n = await hub.SendAsync(req.Body, data, http.RequestAborted);
        return Results.Json(new { id = n.Id, subscribers = hub.SubscriberCount });
    }
}

/// <summary>The operator's key, compared in constant time; sent as "Authorization: Bearer KEY".</summary>
public sealed class OperatorKey
{
    private readonly byte[]? _digest;

    public OperatorKey(ServiceOptions options)
        => _digest = string.IsNullOrEmpty(options.Operator.Key) ? null : Secrets.Digest(options.Operator.Key);

    public bool IsSet => _digest is not null;

    public bool Allows(HttpRequest request)
    {
        var auth = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!auth.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        return Secrets.Matches(auth[scheme.Length..].Trim(), _digest);
    }
}
