/*
 * Runs in two halves joined by a queue. A background task started by `EndInit` connects, parses
 * the stream and reconnects after a pause, but does not itself touch subscription state, UI or
 * handlers: it queues actions for that. `Pump`, hooked to the app's `AfterLateUpdate`, drains the
 * queue and so runs `Subscribed`, `Unsubscribed` and `Arrived`, which change the state and call
 * the game's code. Handlers are set on the builder before `EndInit`, so that they are in place
 * when the first notification arrives. `Dispose` unhooks the pump and cancels the task.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Online;

namespace Taxi.Services.Online;

/// <summary>
/// The push client for our companion service: after <c>EndInit</c> it holds a server-sent-events stream
/// open to the service in the background (coming back after a break with what it missed), shows each
/// notification as the in-focus setting says and calls the handlers and observers on the main thread,
/// after the frame's late steps.
/// </summary>
public sealed class ServicePushClient : IPushService, IDisposable
{
    /// <summary>The longest line of the stream read; a longer one drops the connection.</summary>
    public const int MaxLineLength = 64 * 1024;

    private readonly App _app;
    private readonly Func<string> _subscribeAddress;
    private readonly IDesktopNotifier? _notifier;
    private readonly HttpClient _http;
    /// <summary>
    /// Filled by the stream task and by clicks on desktop notifications; emptied only by `Pump`.
    /// </summary>
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Action<PushPermissionStateChanges>> _permission = new();
    private readonly List<Action<PushSubscriptionStateChanges>> _subscription = new();
    private readonly List<Action<PushEmailSubscriptionStateChanges>> _email = new();
    /// <summary>
    /// New for each instance and reported in the subscription state; the request to the service
    /// does not carry it.
    /// </summary>
    private readonly string _userId = Guid.NewGuid().ToString();
    private Action<PushNotification>? _received;
    private Action<PushOpenedResult>? _opened;
    /// <summary>
    /// Read when a notification is shown, not when it came off the stream, so a change also applies
    /// to those still queued.
    /// </summary>
    private volatile PushDisplay _inFocus = PushDisplay.InAppAlert;
    private PushPermissionStatus _permissionStatus = PushPermissionStatus.NotDetermined;
    private PushSubscriptionState _subscriptionState = new(null, false);
    private Task? _loop;
    private string _appId = "";

    /// <param name="subscribeAddress">Asked on every connection, so a service that moves is found again.</param>
    public ServicePushClient(App app, Func<string> subscribeAddress, IDesktopNotifier? notifier = null, HttpMessageHandler? handler = null)
    {
        _app = app;
        _subscribeAddress = subscribeAddress;
        _notifier = notifier;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        // Time limits are set per step instead: 10 s to get the reply's headers in `Run`, then
        // `IdleTimeout` for each line in `Read`.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        app.AfterLateUpdate += Pump;
    }

    /// <summary>How long a stream may stay silent (the service sends a keep-alive every 15 s) before it is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>
    /// The pause after a break. `Run` doubles it for each further failed attempt and returns to it
    /// once a connection succeeds.
    /// </summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Ignored: a failing handler is logged as an error whatever levels are passed.
    /// </summary>
    public void SetLogLevel(PushLogLevel logLevel, PushLogLevel visualLevel) { }

    /// <summary>
    /// Has no effect: `EndInit` connects whatever was passed here.
    /// </summary>
    public void SetRequiresUserPrivacyConsent(bool required) { }

    public IPushInitBuilder StartInit(string appId, string? senderId = null) => new Builder(this, appId);

    public void SetInFocusDisplaying(PushDisplay display) => _inFocus = display;

    /// <summary>
    /// Hears later changes only; the present state is not replayed, so read it with
    /// `GetPermissionSubscriptionState`.
    /// </summary>
    public void AddPermissionObserver(Action<PushPermissionStateChanges> observer) => _permission.Add(observer);

    public void AddSubscriptionObserver(Action<PushSubscriptionStateChanges> observer) => _subscription.Add(observer);

    public void AddEmailSubscriptionObserver(Action<PushEmailSubscriptionStateChanges> observer) => _email.Add(observer);

    public PushState GetPermissionSubscriptionState() => new(_permissionStatus, _subscriptionState);

    /// <summary>
    /// Follows the stream with a short delay, since the state changes only when `Pump` runs the
    /// queued action.
    /// </summary>
    public bool Connected => _subscriptionState.Subscribed;

    /// <summary>
    /// Writes straight into the owner, which holds one handler of each kind: setting another
    /// replaces the first.
    /// </summary>
    private sealed class Builder(ServicePushClient owner, string appId) : IPushInitBuilder
    {
        public IPushInitBuilder HandleNotificationReceived(Action<PushNotification> handler) { owner._received = handler; return this; }
        public IPushInitBuilder HandleNotificationOpened(Action<PushOpenedResult> handler) { owner._opened = handler; return this; }
        public void EndInit()
        {
            owner._appId = appId;
            // A second `EndInit` starts no second stream; its app id is used from the next
            // connection on.
            owner._loop ??= Task.Run(owner.Run);
        }
    }

    private void Pump(App app)
    {
        // Also runs actions queued while draining. One that throws ends there and is logged, and
        // those behind it still run.
        while (_mainThread.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { _app.Log.Error($"Push: a handler failed: {ex.Message}"); }
        }
    }

    private async Task Run()
    {
        // -1 means no id has been received, and the `Last-Event-ID` header is then left out.
        long lastId = -1;
        var wait = FirstRetry;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var address = _subscribeAddress() + "?app=" + Uri.EscapeDataString(_appId);
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                if (lastId >= 0) request.Headers.Add("Last-Event-ID", lastId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var connect = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                connect.CancelAfter(TimeSpan.FromSeconds(10));
                // Returns once the headers are in, as the body of an event stream has no end to
                // wait for. The 10 s limit therefore covers connecting only.
                using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token);
                reply.EnsureSuccessStatusCode();
                await using var body = await reply.Content.ReadAsStreamAsync(_stop.Token);
                // Queued only after the status check, so a service that answers with an error is
                // not reported as a subscription.
                OnMain(Subscribed);
                wait = FirstRetry;
                lastId = await Read(body, lastId);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { break; }
            catch (Exception) { /* the service is away: come back later */ }
            // Queued after failed attempts too; `Unsubscribed` ignores it when there was no
            // subscription to end.
            OnMain(Unsubscribed);
            try { await Task.Delay(wait, _stop.Token); } catch (OperationCanceledException) { break; }
            // With the default first pause of 1 s, repeated failures wait 1, 2, 4, 8, 16 and then
            // 30 s each time.
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
        }
    }

    /// <summary>
    /// Returns when the service ends the stream. Silence or an overlong line throws instead, and
    /// `Run` treats that as a break.
    /// </summary>
    private async Task<long> Read(Stream body, long lastId)
    {
        using var reader = new StreamReader(body);
        var lines = new LineReader(reader, MaxLineLength);
        string? ev = null, data = null, id = null;
        while (true)
        {
            // Made anew for each line, so the limit is on silence and not on the stream's age. A
            // line that matches no field below still restarts it.
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            idle.CancelAfter(IdleTimeout);
            var line = await lines.Next(idle.Token);
            if (line is null) return lastId;
            if (line.Length == 0)
            {
                // A blank line ends an event: `event: notification`, `id: 7`, `data:
                // {"body":"Hi"}` and a blank line queue a payload "Hi" and make `lastId` 7. A
                // missing or non-numeric id leaves `lastId` as it was.
                if (ev == "notification" && data is not null && TryPayload(data) is { } payload)
                {
                    if (long.TryParse(id, out var n)) lastId = n;
                    OnMain(() => Arrived(payload));
                }
                // Cleared for skipped events too, so no field leaks into the next one.
                ev = data = id = null;
            }
            else if (line.StartsWith("event:", StringComparison.Ordinal)) ev = line[6..].Trim();
            else if (line.StartsWith("data:", StringComparison.Ordinal)) data = data is null ? line[5..].TrimStart() : data + "\n" + line[5..].TrimStart();
            else if (line.StartsWith("id:", StringComparison.Ordinal)) id = line[3..].Trim();
        }
    }

    /// <summary>
    /// Lines of the stream (ended by LF, CR or CRLF), refused as soon as one grows past the limit: the whole
    /// line is never held first, so a stream without line ends cannot fill the memory.
    /// </summary>
    private sealed class LineReader(StreamReader reader, int maxLength)
    {
        private readonly char[] _buffer = new char[4096];
        private readonly System.Text.StringBuilder _line = new();
        /// <summary>
        /// The characters from `_at` up to `_length` are read but not yet used; they stay for the
        /// next call, as one read may hold several lines.
        /// </summary>
        private int _length, _at;
        private bool _afterCr;

        public async Task<string?> Next(CancellationToken ct)
        {
            _line.Clear();
            while (true)
            {
                if (_at == _length)
                {
                    _length = await reader.ReadAsync(_buffer.AsMemory(), ct);
                    _at = 0;
                    // At the end of the stream an unfinished line is handed out first; the call
                    // after it gives null.
                    if (_length == 0) return _line.Length > 0 ? _line.ToString() : null;
                }
                char c = _buffer[_at++];
                // A CR returns its line at once, without waiting for an LF that may come much
                // later. That LF is skipped here, so "a\r\nb\n" gives "a" and "b" with no blank
                // line between, which would end an event early.
                if (_afterCr) { _afterCr = false; if (c == '\n') continue; }
                if (c == '\n') return _line.ToString();
                if (c == '\r') { _afterCr = true; return _line.ToString(); }
                // Counted in characters: a line of exactly `maxLength` passes, and one more
                // throws.
                if (_line.Length >= maxLength) throw new InvalidDataException("push line too long");
                _line.Append(c);
            }
        }
    }

    /// <summary>
    /// Null for text that does not parse or is not an object, and `Read` then skips the event. A
    /// missing or non-text body becomes "", so `{"body":5}` still gives a payload. `data` is turned
    /// into plain values because the document is disposed on return.
    /// </summary>
    private static PushPayload? TryPayload(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string body = root.TryGetProperty("body", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "";
            Dictionary<string, object?>? data = null;
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
                data = (Dictionary<string, object?>)Plain(d)!;
            return new PushPayload(body, data);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>A JSON value as plain values (text, numbers, booleans, dictionaries, lists), so it serialises back the same.</summary>
    private static object? Plain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Plain(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(Plain).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    private void OnMain(Action action) => _mainThread.Enqueue(action);

    private void Arrived(PushPayload payload)
    {
        // Read once, so the way it is shown and the way recorded in the notification agree even if
        // the setting changes meanwhile.
        var display = _inFocus;
        var notification = new PushNotification(payload, display);
        switch (display)
        {
            case PushDisplay.Notification when _notifier is not null:
                // The click goes back through the queue, so the opened handler runs in `Pump`
                // whichever thread the notifier calls from.
                _notifier.Notify("Marlow Taxi", payload.Body, () => OnMain(() => _opened?.Invoke(new PushOpenedResult(notification))));
                break;
            // Without a desktop notifier this falls back to the toast, which does not raise the
            // opened handler.
            case PushDisplay.Notification:
            case PushDisplay.InAppAlert:
                UiSystem.Of(_app).ShowToast(payload.Body);
                break;
        }
        // Called for every display setting, also when nothing was shown.
        _received?.Invoke(notification);
    }

    /// <summary>
    /// Permission becomes authorized on the first successful connection and stays so through later
    /// breaks; its observers hear before the subscription's.
    /// </summary>
    private void Subscribed()
    {
        if (_permissionStatus != PushPermissionStatus.Authorized)
        {
            var change = new PushPermissionStateChanges(_permissionStatus, PushPermissionStatus.Authorized);
            _permissionStatus = PushPermissionStatus.Authorized;
            foreach (var o in _permission.ToArray()) o(change);
        }
        SetSubscription(new PushSubscriptionState(_userId, true));
    }

    private void Unsubscribed()
    {
        // Keeps the user id, so a reconnection changes only the flag.
        if (_subscriptionState.Subscribed) SetSubscription(_subscriptionState with { Subscribed = false });
    }

    private void SetSubscription(PushSubscriptionState to)
    {
        if (to == _subscriptionState) return;
        var change = new PushSubscriptionStateChanges(_subscriptionState, to);
        // Stored before the observers run, so one that asks for the state sees the new one. They
        // are called over a copy of the list, so an observer may add another.
        _subscriptionState = to;
        foreach (var o in _subscription.ToArray()) o(change);
    }

    public void Dispose()
    {
        // Unhooked first: actions still queued, or queued while the task stops, are not run.
        _app.AfterLateUpdate -= Pump;
        _stop.Cancel();
        _http.Dispose();
    }
}
