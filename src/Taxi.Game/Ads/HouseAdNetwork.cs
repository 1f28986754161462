using Taxi.Engine;
using Taxi.Game.Platform.Ads;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Ads;

/// <summary>A house advert: a local business with its lettering and colours, or a picture of its own.</summary>
public sealed record HouseAdCard(string Business, string Tagline, Color Background, Color Ink, Texture2D? Picture = null)
{
    /// <summary>What is shown when the game has given the network no cards.</summary>
    public static IReadOnlyList<HouseAdCard> Fallback { get; } =
    [
        new("MARLOW TAXI", "GET IN. DRIVE. GET PAID.", new Color(1f, 0.78f, 0.1f), new Color(0.08f, 0.08f, 0.1f)),
    ];
}

/// <summary>What kind of advert covers the screen.</summary>
public enum AdKind
{
    /// <summary>An interstitial of the advert SDK: a break that can be closed after a couple of seconds.</summary>
    Interstitial,
    /// <summary>The advert SDK's rewarded video.</summary>
    RewardedVideo,
    /// <summary>The video service's default placement: a break like an interstitial.</summary>
    ServiceBreak,
    /// <summary>A rewarded placement of the video service.</summary>
    ServiceVideo,
}

/// <summary>The advert covering the screen, as the window draws it.</summary>
public sealed class AdShowing
{
    internal AdShowing(AdKind kind, HouseAdCard card, float runSeconds, float closeAfterSeconds)
    {
        Kind = kind;
        Card = card;
        RunSeconds = runSeconds;
        CloseAfterSeconds = closeAfterSeconds;
    }

    public AdKind Kind { get; }
    public HouseAdCard Card { get; }

    /// <summary>Seconds the video must run to pay (0 for a break).</summary>
    public float RunSeconds { get; }

    /// <summary>Seconds before the close button appears (0: at once).</summary>
    public float CloseAfterSeconds { get; }

    /// <summary>Real seconds it has been on screen.</summary>
    public float Elapsed { get; internal set; }

    public bool IsRewarded => Kind is AdKind.RewardedVideo or AdKind.ServiceVideo;

    /// <summary>A rewarded video that has run its full time (its reward is earned).</summary>
    public bool Completed => IsRewarded && Elapsed >= RunSeconds;

    public bool CanClose => Elapsed >= CloseAfterSeconds;

    /// <summary>Seconds left on the countdown ring: the video's run, or the wait for the close button.</summary>
    public float SecondsLeft => MathF.Max(0f, (IsRewarded ? RunSeconds : CloseAfterSeconds) - Elapsed);

    /// <summary>How far the countdown ring has filled, 0 to 1.</summary>
    public float Progress
    {
        get
        {
            float span = IsRewarded ? RunSeconds : CloseAfterSeconds;
            return span <= 0f ? 1f : Math.Clamp(Elapsed / span, 0f, 1f);
        }
    }

    /// <summary>What the video pays, as the game described it ("" when it did not).</summary>
    public string Reward { get; internal set; } = "";

    /// <summary>The line under the card: what to do, and what the video pays.</summary>
    public string Line => IsRewarded
        ? Completed ? _earnedLine ??= Reward.Length > 0 ? $"Reward earned: {Reward}. Close the advert to carry on" : "Reward earned - close the advert to carry on"
                    : _watchLine ??= Reward.Length > 0 ? $"Watch to the end for {Reward}" : "Watch to the end to earn your reward"
        : CanClose ? "Close the advert to carry on" : "The advert can be closed in a moment";

    private string? _watchLine, _earnedLine;
    internal object? Source;
    internal Action<ShowResult>? Callback;
    internal bool RewardRaised;
}

/// <summary>
/// The desktop's advert network: it serves the advert SDK (interstitials and a rewarded video) and the
/// second video service from the game's own house adverts. Loads answer after a short delay of real time,
/// or fail as the settings say. A shown advert covers the screen: the host then stops running the game's
/// frames (clock, physics and sound stand still, as a phone suspends a game behind an advert) and draws the
/// card until it is closed. Breaks are paced (<see cref="AdvertPacing"/>): while the pacing holds them back a
/// break finds nothing loaded, exactly as when there is no fill, and what was loaded waits for the first break
/// the pacing lets through. A scene with a live <see cref="RunsBehindAdverts"/> (the loading screen) goes on
/// running under the card.
/// <para>Threads: every operation is called on the main thread, and the network's clock is advanced there by
/// <see cref="Advance"/> once a host frame. The SDK's events are raised off the main thread (on a pool
/// thread, one at a time, in order), as the phone's SDK does; the video service answers on the main thread,
/// at the start of a host frame.</para>
/// </summary>
public sealed class HouseAdNetwork : IAdvertSdk, IRewardedVideoService, IDisposable
{
    public const string NoFillMessage = "No fill";
    public const string NetworkErrorMessage = "Network error: the advert server did not answer";

    private sealed class Load
    {
        public required object Target;
        public float Remaining;
        public bool Break;
    }

    private readonly DebugLog _log;
    private readonly List<Load> _loads = new();
    private readonly List<Load> _due = new();
    private readonly Queue<(Action<ShowResult> Callback, ShowResult Result)> _answers = new();
    private readonly Queue<Action> _sdkEvents = new();
    private bool _draining;
    private readonly SdkRewardedVideo _rewarded;
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private int _eventsInFlight;
    private int _nextCard;
    private bool _disposed;

    public HouseAdNetwork(DebugLog log, AdNetworkSettings? settings = null)
    {
        _log = log;
        Settings = settings ?? AdNetworkSettings.Default;
        _rewarded = new SdkRewardedVideo(this);
        _placements[IRewardedVideoService.DefaultPlacement] = new Placement(IRewardedVideoService.DefaultPlacement, isBreak: true);
        _placements[IRewardedVideoService.RewardedPlacement] = new Placement(IRewardedVideoService.RewardedPlacement, isBreak: false);
    }

    /// <summary>
    /// Puts a network into <paramref name="app"/>'s services as its advert SDK and its video service. Breaks
    /// (interstitials and the video service's default placement) follow the player's setting in the profile.
    /// </summary>
    public static HouseAdNetwork Install(App app, AdNetworkSettings? settings = null)
    {
        var network = new HouseAdNetwork(app.Log, settings);
        var context = app.Services.TryGet<GameContext>();
        if (context != null)
        {
            network.BreaksAllowed = () => !context.Profile.InterstitialsOff;
            network.Pacing.FirstFareDelivered = () => context.Profile.FirstFareDelivered;
        }
        app.Services.Set(network);
        app.Services.Set<IAdvertSdk>(network);
        app.Services.Set<IRewardedVideoService>(network);
        return network;
    }

    public AdNetworkSettings Settings { get; set; }

    /// <summary>Whether breaks may be served; when false their loads find no fill. Read on the main thread.</summary>
    public Func<bool> BreaksAllowed { get; set; } = static () => true;

    /// <summary>How far apart breaks come (off with <c>--ads nopace</c>).</summary>
    public AdvertPacing Pacing { get; } = new();

    /// <summary>Whether a break may go on the screen now: the player's switch and the pacing.</summary>
    public bool BreakMayShow => BreaksAllowed() && (!Settings.Paced || Pacing.BreakAllowed);

    private int _runningBehind;

    /// <summary>Live components that keep the game running under an advert (<see cref="RunsBehindAdverts"/>).</summary>
    internal void RunBehind(bool on) => _runningBehind += on ? 1 : -1;

    /// <summary>Whether the game of <paramref name="app"/> is covered by an advert now.</summary>
    public static bool Covers(App app) => app.Services.TryGet<HouseAdNetwork>() is { IsCovering: true };

    /// <summary>The house adverts shown in turn. Replace them with the online feed's pictures when they arrive.</summary>
    public IReadOnlyList<HouseAdCard> Cards { get; set; } = HouseAdCard.Fallback;

    /// <summary>What the next rewarded video pays, in words for its card ("a full tank"); taken by the next video shown.</summary>
    public string NextReward { get; set; } = "";

    /// <summary>Tells the house network of <paramref name="app"/>, if it has one, what the next rewarded video pays.</summary>
    public static void DescribeReward(App app, string reward)
    {
        var network = app.Services.TryGet<HouseAdNetwork>();
        if (network != null) network.NextReward = reward;
    }

    /// <summary>The advert covering the screen, or null.</summary>
    public AdShowing? Showing { get; private set; }

    public bool IsCovering => Showing != null;

    /// <summary>How often the advert SDK has been initialised (every facade start initialises it).</summary>
    public int SdkInitializations { get; private set; }

    public bool VideoServiceInitialized { get; private set; }

    /// <summary>Loads waiting for their answer.</summary>
    public int PendingLoads => _loads.Count;

    // ---- the main loop ----

    /// <summary>
    /// Runs one host frame of a game that may be covered by an advert: first the network's clock and the video
    /// service's answers, then the game's own frame unless an advert covers the screen. False when an advert
    /// covers it (the host then draws the advert itself): the game's frame was not run, or, under a scene that
    /// runs behind adverts, run without drawing.
    /// </summary>
    public static bool RunFrame(App app, float deltaTime, Action? draw = null)
    {
        var network = app.Services.TryGet<HouseAdNetwork>();
        if (network == null)
        {
            app.RunFrame(deltaTime, draw);
            return true;
        }
        network.Advance(deltaTime);
        if (network.IsCovering)
        {
            if (network._runningBehind > 0) app.RunFrame(deltaTime);
            return false;
        }
        app.RunFrame(deltaTime, draw);
        // what the pacing counts as play: the game on screen with its clock going
        if (app.Time.TimeScale > 0f && !network.IsCovering) network.Pacing.Played(deltaTime);
        return true;
    }

    /// <summary>Advances loads and the advert on screen by <paramref name="deltaTime"/> real seconds and hands
    /// over the video service's answers. Main thread, once a host frame; allocates nothing unless something happens.</summary>
    public void Advance(float deltaTime)
    {
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;

        while (_answers.Count > 0)
        {
            var (callback, result) = _answers.Dequeue();
            try { callback(result); }
            catch (Exception ex) { _log.Error($"Exception in a video result handler: {ex}"); }
        }

        if (_loads.Count > 0)
        {
            for (int i = _loads.Count - 1; i >= 0; i--)
            {
                var load = _loads[i];
                load.Remaining -= dt;
                if (load.Remaining > 0f) continue;
                _loads.RemoveAt(i);
                _due.Add(load);
            }
            // answer in the order asked
            for (int i = _due.Count - 1; i >= 0; i--) Complete(_due[i]);
            _due.Clear();
        }

        var showing = Showing;
        if (showing == null) return;
        showing.Elapsed += dt;
        if (showing.Completed && !showing.RewardRaised)
        {
            showing.RewardRaised = true;
            if (showing.Source is SdkRewardedVideo video) video.RaiseRewarded();
        }
        if (Settings.AutoClose && showing.CanClose && (!showing.IsRewarded || showing.Completed)) Close();
    }

    /// <summary>The close button: ends the advert on screen if it may be closed yet. A rewarded video closed
    /// before its end pays nothing.</summary>
    public bool Close()
    {
        var showing = Showing;
        if (showing == null || !showing.CanClose) return false;
        Showing = null;
        switch (showing.Source)
        {
            case Interstitial i: i.RaiseClosed(); break;
            case SdkRewardedVideo v: v.RaiseClosed(); break;
            case Placement p:
                if (showing.Callback != null)
                    _answers.Enqueue((showing.Callback, showing.Completed ? ShowResult.Finished : ShowResult.Skipped));
                StartLoad(p, p.IsBreak);
                break;
        }
        return true;
    }

    /// <summary>The player clicked the advert itself: the SDK reports that the player leaves the game for the
    /// advertiser (the house adverts have no site to open, so the game stays).</summary>
    public void Visit()
    {
        switch (Showing?.Source)
        {
            case Interstitial i: i.RaiseLeaving(); break;
            case SdkRewardedVideo v: v.RaiseLeaving(); break;
        }
    }

    /// <summary>Waits until every SDK event queued so far has been raised (tests and tools).</summary>
    public bool WaitForEvents(int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Volatile.Read(ref _eventsInFlight) > 0)
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Raises no more events; those already queued still go out.</summary>
    public void Dispose() => _disposed = true;

    // ---- the advert SDK ----

    public void Initialize(string appId)
    {
        SdkInitializations++;
        _log.Info($"Adverts: house network started for '{appId}'.");
    }

    public IRewardedVideoAd RewardedVideo => _rewarded;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this, adUnitId);

    // ---- the second video service ----

    void IRewardedVideoService.Initialize(string gameId, bool testMode)
    {
        if (VideoServiceInitialized) return;
        VideoServiceInitialized = true;
        _log.Info($"Adverts: video service started for '{gameId}'{(testMode ? " in test mode" : "")}.");
        foreach (var p in _placements.Values) StartLoad(p, p.IsBreak);
    }

    public bool IsReady() => IsReady(IRewardedVideoService.DefaultPlacement);

    public bool IsReady(string placementId)
        => !Settings.VideoServiceDown && _placements.TryGetValue(placementId, out var p) && p.Ready
           && (!p.IsBreak || BreakMayShow);

    public void Show()
    {
        if (!IsReady()) return;
        ShowPlacement(_placements[IRewardedVideoService.DefaultPlacement], null);
    }

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        if (IsCovering || !IsReady(placementId))
        {
            _answers.Enqueue((resultCallback, ShowResult.Failed));
            return;
        }
        ShowPlacement(_placements[placementId], resultCallback);
    }

    private void ShowPlacement(Placement p, Action<ShowResult>? callback)
    {
        if (IsCovering) return;
        p.Ready = false;
        var kind = p.IsBreak ? AdKind.ServiceBreak : AdKind.ServiceVideo;
        Cover(kind, p).Callback = callback;
    }

    private sealed class Placement(string id, bool isBreak)
    {
        public string Id { get; } = id;
        public bool IsBreak { get; } = isBreak;
        public bool Ready;
    }

    // ---- shared machinery ----

    private AdShowing Cover(AdKind kind, object source)
    {
        var cards = Cards.Count > 0 ? Cards : HouseAdCard.Fallback;
        var card = cards[_nextCard++ % cards.Count];
        bool rewarded = kind is AdKind.RewardedVideo or AdKind.ServiceVideo;
        var showing = new AdShowing(kind, card,
            rewarded ? Settings.RewardedSeconds : 0f,
            rewarded ? 0f : Settings.InterstitialCloseSeconds) { Source = source };
        if (rewarded)
        {
            showing.Reward = NextReward;
            NextReward = "";
        }
        Showing = showing;
        Pacing.AdvertShown();
        _log.Info(rewarded ? "Advert shown: video" : "Advert shown: break");
        return showing;
    }

    private void StartLoad(object target, bool isBreak)
    {
        foreach (var l in _loads)
            if (ReferenceEquals(l.Target, target)) return;   // already on its way
        _loads.Add(new Load { Target = target, Remaining = Settings.LoadDelaySeconds, Break = isBreak });
    }

    private void CancelLoad(object target)
    {
        for (int i = _loads.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_loads[i].Target, target)) _loads.RemoveAt(i);
    }

    /// <summary>Null when the load fills, else the failure message.</summary>
    private string? Outcome(bool isBreak) => Settings.Fill switch
    {
        AdFill.Fail => NetworkErrorMessage,
        AdFill.NoFill => NoFillMessage,
        _ => isBreak && !BreaksAllowed() ? NoFillMessage : null,
    };

    private void Complete(Load load)
    {
        string? failure = Outcome(load.Break);
        switch (load.Target)
        {
            case Interstitial i:
                i.Loaded = failure == null;
                if (failure == null) i.RaiseLoaded(); else i.RaiseFailed(failure);
                break;
            case SdkRewardedVideo v:
                v.Loaded = failure == null;
                if (failure == null) v.RaiseLoaded(); else v.RaiseFailed(failure);
                break;
            case Placement p:
                p.Ready = failure == null && !Settings.VideoServiceDown;
                break;
        }
    }

    /// <summary>
    /// Raises an SDK event off the main thread: queued events go out one after another, in order, on a pool
    /// thread (one at a time, so a handler never sees two events at once, as with the phone's SDK).
    /// </summary>
    private void OnSdkThread(Action raise)
    {
        if (_disposed) return;
        Interlocked.Increment(ref _eventsInFlight);
        lock (_sdkEvents)
        {
            _sdkEvents.Enqueue(raise);
            if (_draining) return;
            _draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static n => n.DrainSdkEvents(), this, preferLocal: false);
    }

    private void DrainSdkEvents()
    {
        while (true)
        {
            Action raise;
            lock (_sdkEvents)
            {
                if (_sdkEvents.Count == 0) { _draining = false; return; }
                raise = _sdkEvents.Dequeue();
            }
            try { raise(); }
            catch (Exception ex) { _log.Error($"Exception in an advert event handler: {ex}"); }
            finally { Interlocked.Decrement(ref _eventsInFlight); }
        }
    }

    private sealed class Interstitial(HouseAdNetwork network, string adUnitId) : IInterstitialAd
    {
        public bool Loaded;
        private bool _destroyed;

        public string AdUnitId { get; } = adUnitId;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public void LoadAd(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            if (_destroyed || Loaded) return;
            network.StartLoad(this, isBreak: true);
        }

        // a break switched off after it loaded, or held back by the pacing, is not shown (yet)
        public bool IsLoaded() => Loaded && !_destroyed && network.BreakMayShow;

        public void Show()
        {
            if (!IsLoaded() || network.IsCovering) return;
            Loaded = false;
            network.Cover(AdKind.Interstitial, this);
            network.OnSdkThread(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        }

        public void Destroy()
        {
            _destroyed = true;
            Loaded = false;
            network.CancelLoad(this);
        }

        public void RaiseLoaded() => network.OnSdkThread(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        public void RaiseFailed(string message)
        {
            var args = new AdFailedToLoadEventArgs(message);
            network.OnSdkThread(() => OnAdFailedToLoad?.Invoke(this, args));
        }
        public void RaiseClosed() => network.OnSdkThread(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        public void RaiseLeaving() => network.OnSdkThread(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }

    private sealed class SdkRewardedVideo(HouseAdNetwork network) : IRewardedVideoAd
    {
        private static readonly AdReward Coins = new("coins", 1);
        public bool Loaded;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdStarted;
        public event EventHandler<AdReward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public void LoadAd(AdRequest request, string adUnitId)
        {
            ArgumentNullException.ThrowIfNull(request);
            if (Loaded) return;
            network.StartLoad(this, isBreak: false);
        }

        public bool IsLoaded() => Loaded;

        public void Show()
        {
            if (!Loaded || network.IsCovering) return;
            Loaded = false;
            network.Cover(AdKind.RewardedVideo, this);
            network.OnSdkThread(() =>
            {
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                OnAdStarted?.Invoke(this, EventArgs.Empty);
            });
        }

        public void RaiseLoaded() => network.OnSdkThread(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        public void RaiseFailed(string message)
        {
            var args = new AdFailedToLoadEventArgs(message);
            network.OnSdkThread(() => OnAdFailedToLoad?.Invoke(this, args));
        }
        public void RaiseRewarded() => network.OnSdkThread(() => OnAdRewarded?.Invoke(this, Coins));
        public void RaiseClosed() => network.OnSdkThread(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        public void RaiseLeaving() => network.OnSdkThread(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }
}
