using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Threading.Channels;
using Taxi.Server.Hosting;
using Taxi.Server.Storage;

namespace Taxi.Server.Push;

/// <summary>
/// Push to running games. A notification is stored first, then every instance of the service (they may
/// share one database behind a load balancer) finds it by polling and hands it to the games that hold a
/// stream open to it. A game streams <c>GET /push/subscribe</c> as server-sent events; one that comes back
/// with Last-Event-ID gets what it missed.
///
/// Ids come from a sequence, and sends that run at once commit in any order, so an instance hands out
/// notifications strictly in id order: it waits (<see cref="PushOptions.GapWaitMilliseconds"/>) for a missing
/// id to show before it goes past it, taking it then for a send that failed. Every stream therefore gets the
/// ids in order, and the last id a game saw tells exactly what it has missed.
/// </summary>
public sealed class PushHub : BackgroundService
{
    private const int PollBatch = 200;
    /// <summary>How much a slow game's stream may fall behind before it is ended (the game comes back and
    /// resumes from the database rather than losing any).</summary>
    private const int StreamBacklog = 256;

    private readonly ServiceStore _store;
    private readonly ServiceOptions _options;
    private readonly ILogger<PushHub> _log;
    private readonly RepeatedFailureLog _failures;
    private readonly object _gate = new();
    private readonly List<Stream> _streams = new();
    private readonly Dictionary<IPAddress, int> _perClient = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _closing = new();
    // every id at or below has been handed out (or given up); -1 until the first poll
    private long _delivered = -1;
    private long _gapAt = -1, _gapSince;

    private sealed class Stream(IPAddress client, CancellationToken closing)
    {
        public readonly Channel<StoredNotification> Queue = Channel.CreateBounded<StoredNotification>(
            new BoundedChannelOptions(StreamBacklog) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        public readonly IPAddress Client = client;
        public readonly CancellationTokenSource End = CancellationTokenSource.CreateLinkedTokenSource(closing);
    }

    public PushHub(ServiceStore store, ServiceOptions options, ILogger<PushHub> log, RepeatedFailureLog failures,
        IHostApplicationLifetime lifetime)
    {
        _store = store;
        _options = options;
        _log = log;
        _failures = failures;
        // Open streams would hold a shutdown until its time-out: they end at once, and the games come back
        // (to another instance, or to this one restarted) with the last id they saw.
        lifetime.ApplicationStopping.Register(() => _closing.Cancel());
    }

    public int SubscriberCount { get { lock (_gate) return _streams.Count; } }

    /// <summary>Every notification id at or below this has been handed to the open streams (or given up).</summary>
    internal long DeliveredUpTo { get { lock (_gate) return _delivered; } }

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
            bool gap = false;
            try
            {
                if (_delivered < 0 && _store.IsInitialised) _delivered = await _store.LastNotificationIdAsync(stop);
                while (_delivered >= 0)
                {
                    var fresh = await _store.NotificationsAfterAsync(_delivered, PollBatch, stop);
                    var handed = new List<(long Id, int Streams)>();
                    var behind = new List<Stream>();
                    lock (_gate)
                        foreach (var n in fresh)
                        {
                            if (n.Id != _delivered + 1 && !GiveUpOnGap(_delivered + 1)) { gap = true; break; }
                            handed.Add((n.Id, Publish(n, behind)));
                            _delivered = n.Id;
                        }
                    foreach (var s in behind)
                    {
                        // its game may have hung up since, and the stream let go of its source
                        try { s.End.Cancel(); }
                        catch (ObjectDisposedException) { }
                    }
                    foreach (var (id, streams) in handed)
                        if (streams > 0) await _store.AddReachAsync(id, streams, stop);
                    if (fresh.Count < PollBatch || gap) break;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception ex) when (Storage.DatabaseFailure.IsOutage(ex))
            {
                _failures.Report("push-poll", $"Push poll failed: {Storage.DatabaseFailure.Describe(ex)}");
            }
            catch (Exception ex) { _failures.Report("push-poll-fault", $"Push poll failed: {ex}"); }
            // while an id is missing, look again soon: it is most likely committing this very moment
            int wait = gap ? Math.Min(50, _options.Push.PollMilliseconds) : _options.Push.PollMilliseconds;
            try { await _wake.WaitAsync(wait, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Whether id <paramref name="missing"/> has been missing long enough to go past it.</summary>
    private bool GiveUpOnGap(long missing)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_gapAt != missing) { _gapAt = missing; _gapSince = now; }
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_gapSince, now).TotalMilliseconds < _options.Push.GapWaitMilliseconds)
            return false;
        _log.LogDebug("Notification {Id} never showed; going on without it", missing);
        return true;
    }

    /// <summary>Hands <paramref name="n"/> to every open stream; answers how many took it. A stream too far
    /// behind to take it goes on <paramref name="behind"/>, to be ended: its game resumes from the database.</summary>
    private int Publish(StoredNotification n, List<Stream> behind)
    {
        int took = 0;
        foreach (var s in _streams)
        {
            if (s.Queue.Writer.TryWrite(n)) took++;
            else if (!behind.Contains(s)) behind.Add(s);
        }
        return took;
    }

    public static void Map(WebApplication app)
    {
        app.MapGet("/push/subscribe", Subscribe);
        app.MapPost("/push/send", Send);
    }

    private static async Task<IResult> Subscribe(HttpContext http, PushHub hub, ServiceStore store, ServiceOptions options)
    {
        var client = http.Connection.RemoteIpAddress ?? IPAddress.None;
        Stream stream;
        long handedOut;
        lock (hub._gate)
        {
            // until the first poll this instance does not know where the notifications stand
            if (hub._delivered < 0)
                return Refuse(http, StatusCodes.Status503ServiceUnavailable, "Push is starting: try again in a moment.", retryAfter: "1");
            if (hub._streams.Count >= options.Limits.MaxSubscribers)
                return Refuse(http, StatusCodes.Status503ServiceUnavailable, "This instance holds as many push streams as it can: try again later.");
            if (hub._perClient.GetValueOrDefault(client) >= options.Limits.MaxSubscribersPerClient)
                return Refuse(http, StatusCodes.Status429TooManyRequests, "This address holds as many push streams as it may: close one first.");
            stream = new Stream(client, hub._closing.Token);
            hub._streams.Add(stream);
            hub._perClient[client] = hub._perClient.GetValueOrDefault(client) + 1;
            // everything at or below this went out before the stream joined; everything above comes through it
            handedOut = hub._delivered;
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stream.End.Token);
        var ct = linked.Token;
        try
        {
            http.Response.ContentType = "text/event-stream";
            http.Response.Headers.CacheControl = "no-cache";
            http.Response.Headers["X-Accel-Buffering"] = "no";
            await http.Response.WriteAsync(": subscribed\n\n", ct);
            await http.Response.Body.FlushAsync(ct);

            long sentUpTo = handedOut;
            if (long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), out long last) && last >= 0)
            {
                if (last < handedOut) await Replay(http.Response, store, options, last, handedOut, ct);
                sentUpTo = Math.Max(last, handedOut);
            }

            var keepAlive = TimeSpan.FromSeconds(Math.Max(1, options.Push.KeepAliveSeconds));
            while (!ct.IsCancellationRequested)
            {
                using var tick = CancellationTokenSource.CreateLinkedTokenSource(ct);
                tick.CancelAfter(keepAlive);
                try
                {
                    var n = await stream.Queue.Reader.ReadAsync(tick.Token);
                    if (n.Id <= sentUpTo) continue;
                    await WriteEvent(http.Response, n, ct);
                    sentUpTo = n.Id;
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
            lock (hub._gate)
            {
                hub._streams.Remove(stream);
                if (--CollectionsMarshal.GetValueRefOrNullRef(hub._perClient, client) <= 0) hub._perClient.Remove(client);
            }
            stream.End.Dispose();
        }
        return Results.Empty;
    }

    private static IResult Refuse(HttpContext http, int status, string why, string retryAfter = "30")
    {
        http.Response.Headers.RetryAfter = retryAfter;
        return Results.Text(why, "text/plain", System.Text.Encoding.UTF8, status);
    }

    /// <summary>What a returning game missed, oldest first: all of it up to the resume limit, else a
    /// "missed" event with the number left out and then the newest ones.</summary>
    private static async Task Replay(HttpResponse response, ServiceStore store, ServiceOptions options, long after, long upTo,
        CancellationToken ct)
    {
        int limit = Math.Max(1, options.Push.ResumeLimit);
        long missed = await store.CountNotificationsAsync(after, upTo, ct);
        if (missed > limit)
        {
            await response.WriteAsync($"event: missed\ndata: {{\"missed\":{missed - limit},\"resumed\":{limit}}}\n\n", ct);
        }
        foreach (var n in await store.NotificationsAfterAsync(after, limit, ct, upTo, newest: true))
            await WriteEvent(response, n, ct);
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
        if (!http.Request.HasJsonContentType())
            return Results.Text("A notification is sent as application/json.", "text/plain", System.Text.Encoding.UTF8,
                StatusCodes.Status415UnsupportedMediaType);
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

/// <summary>The operator's key, compared in constant time; sent as "Authorization: Bearer KEY", or from a
/// browser as the password of HTTP Basic (any user name), so the dashboard opens with the browser's own prompt.</summary>
public sealed class OperatorKey
{
    private readonly byte[]? _digest;

    public OperatorKey(ServiceOptions options)
        => _digest = string.IsNullOrEmpty(options.Operator.Key) ? null : Secrets.Digest(options.Operator.Key);

    public bool IsSet => _digest is not null;

    public bool Allows(HttpRequest request)
    {
        var auth = request.Headers.Authorization.ToString();
        const string bearer = "Bearer ", basic = "Basic ";
        if (auth.StartsWith(bearer, StringComparison.OrdinalIgnoreCase))
            return Secrets.Matches(auth[bearer.Length..].Trim(), _digest);
        if (auth.StartsWith(basic, StringComparison.OrdinalIgnoreCase))
        {
            string pair;
            try { pair = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(auth[basic.Length..].Trim())); }
            catch (FormatException) { return false; }
            int colon = pair.IndexOf(':');
            return colon >= 0 && Secrets.Matches(pair[(colon + 1)..], _digest);
        }
        return false;
    }
}
