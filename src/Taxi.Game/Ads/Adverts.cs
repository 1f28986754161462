using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Ads;
using Taxi.Game.State;

namespace Taxi.Game.Ads;

/// <summary>
/// The advert facade: one per game, kept across scene changes. It starts the advert SDK, keeps one
/// interstitial and the SDK's rewarded video loading on request, shows them, and turns the SDK's reward into
/// the run state's <see cref="RunState.RewardedVideoCompleted"/>. Callers reach it through
/// <see cref="Instance"/>; an advert break is <see cref="ShowInterstitial"/> followed at once by
/// <see cref="RequestInterstitial"/> (<see cref="InterstitialBreak"/> does both).
/// <para>The SDK may raise its events on another thread, so the handlers only log, toast and set the flag.</para>
/// </summary>
public class Adverts : Component
{
    /// <summary>The one failure a player is told about.</summary>
    public const string NoAdMessage = "Sorry! No Ad Available Right Now. Try Again Later";

    public string AppId = "marlow-taxi-desktop";
    public string InterstitialId = "marlow-taxi-break";
    public string RewardedId = "marlow-taxi-rescue";

    /// <summary>The current interstitial; destroyed and replaced on every request.</summary>
    public IInterstitialAd? Interstitial;

    /// <summary>The SDK's one rewarded video (the facade only refers to it).</summary>
    public IRewardedVideoAd? RewardedAd;

    private IAdvertSdk _sdk = null!;
    private RunState _run = null!;
    private UiSystem _ui = null!;
    private DebugLog _log = null!;
    private bool _rewardHandlersAttached;

    private sealed class Slot
    {
        public Adverts? Instance;
    }

    /// <summary>
    /// The shared facade of <paramref name="app"/>: the first one created, or, when there is none yet or it is
    /// gone, the first facade found in the loaded scenes (then kept across scene changes). Null when the game
    /// has no facade anywhere.
    /// </summary>
    public static Adverts? Instance(App app)
    {
        var slot = app.Game().Shared<Slot>();
        if (slot.Instance is { IsAlive: true }) return slot.Instance;
        slot.Instance = app.FindFirst<Adverts>();
        if (slot.Instance != null) app.Scenes.KeepAcrossLoads(slot.Instance.GameObject);
        return slot.Instance;
    }

    /// <summary>An advert break: show the loaded interstitial, then at once request the next one.</summary>
    public static void InterstitialBreak(App app)
    {
        var ads = Instance(app);
        if (ads == null) return;
        ads.ShowInterstitial();
        ads.RequestInterstitial();
    }

    /// <summary>
    /// A break advert where a run pauses or ends: the video service's default placement when it is ready
    /// (no result wanted), otherwise an interstitial break.
    /// </summary>
    public static void BreakAdvert(App app)
    {
        var service = VideoService(app);
        if (service.IsReady()) service.Show();
        else InterstitialBreak(app);
    }

    /// <summary>The advert SDK of <paramref name="app"/>; the house network when the host has set none.</summary>
    public static IAdvertSdk Sdk(App app)
        => app.Services.TryGet<IAdvertSdk>() ?? HouseAdNetwork.Install(app, AdNetworkSettings.FromEnvironment(app.Log.Warning));

    /// <summary>The second video service of <paramref name="app"/>; the house network when the host has set none.</summary>
    public static IRewardedVideoService VideoService(App app)
        => app.Services.TryGet<IRewardedVideoService>() ?? HouseAdNetwork.Install(app, AdNetworkSettings.FromEnvironment(app.Log.Warning));

    protected override void Awake()
    {
        // what the handlers touch is taken here, on the main thread
        _run = this.Game().Run;
        _ui = UiSystem.Of(App);
        _log = App.Log;
        _sdk = Sdk(App);
        var slot = this.Game().Shared<Slot>();
        if (slot.Instance is not { IsAlive: true })
        {
            slot.Instance = this;
            App.Scenes.KeepAcrossLoads(GameObject);
        }
    }

    protected override void Start()
    {
        _sdk.Initialize(AppId);
        RewardedAd = _sdk.RewardedVideo;
        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    /// <summary>Lets the current interstitial go and starts loading a new one.</summary>
    public void RequestInterstitial()
    {
        Interstitial?.Destroy();
        Interstitial = _sdk.CreateInterstitial(InterstitialId);
        Interstitial.OnAdLoaded += HandleOnInterstitialAdLoaded;
        Interstitial.OnAdFailedToLoad += HandleOnInterstitialAdFailedToLoad;
        Interstitial.OnAdOpening += HandleOnInterstitialAdOpened;
        Interstitial.OnAdClosed += HandleOnInterstitialAdClosed;
        Interstitial.OnAdLeavingApplication += HandleOnInterstitialAdLeavingApplication;
        Interstitial.LoadAd(AdRequest.Build());
    }

    /// <summary>Shows the loaded interstitial, or starts loading one (showing nothing) when none is loaded.</summary>
    public void ShowInterstitial() => ShowLoadedOrRequest();

    private void ShowLoadedOrRequest()
    {
        if (Interstitial != null && Interstitial.IsLoaded()) Interstitial.Show();
        else RequestInterstitial();
    }

    private void RequestRewardBasedVideo()
    {
        var video = RewardedAd ??= _sdk.RewardedVideo;
        if (!_rewardHandlersAttached)
        {
            _rewardHandlersAttached = true;
            video.OnAdLoaded += HandleRewardBasedVideoLoaded;
            video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            video.OnAdOpening += HandleRewardBasedVideoOpened;
            video.OnAdStarted += HandleRewardBasedVideoStarted;
            video.OnAdRewarded += HandleRewardBasedVideoRewarded;
            video.OnAdClosed += HandleRewardBasedVideoClosed;
            video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        }
        video.LoadAd(AdRequest.Build(), RewardedId);
    }

    /// <summary>
    /// A facade that goes (a later one, with its menu) lets go of the SDK: its handlers leave the one rewarded
    /// video, so each of that video's events is still handled once per living facade, and its interstitial goes.
    /// </summary>
    protected override void OnDestroy()
    {
        Interstitial?.Destroy();
        Interstitial = null;
        if (!_rewardHandlersAttached || RewardedAd is not { } video) return;
        _rewardHandlersAttached = false;
        video.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening -= HandleRewardBasedVideoOpened;
        video.OnAdStarted -= HandleRewardBasedVideoStarted;
        video.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    /// <summary>Shows the loaded rewarded video, or starts loading one (showing nothing) when none is loaded.</summary>
    public void ShowRewardedAd()
    {
        var video = RewardedAd ??= _sdk.RewardedVideo;
        if (video.IsLoaded()) video.Show();
        else RequestRewardBasedVideo();
    }

    /// <summary>The no-advert message, as a toast on the game's screen. Any thread.</summary>
    public static void ShowNoAdMessage(UiSystem ui) => ui.ShowToast(NoAdMessage, ToastState.LongSeconds);

    // ---- interstitial events (any thread) ----

    public void HandleOnInterstitialAdLoaded(object? sender, EventArgs args) => _log.Info("HandleAdLoaded event received");

    public void HandleOnInterstitialAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
        => _log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnInterstitialAdOpened(object? sender, EventArgs args) => _log.Info("HandleAdOpened event received");

    public void HandleOnInterstitialAdClosed(object? sender, EventArgs args) => _log.Info("HandleAdClosed event received");

    public void HandleOnInterstitialAdLeavingApplication(object? sender, EventArgs args) => _log.Info("HandleAdLeavingApplication event received");

    // ---- rewarded-video events (any thread) ----

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => _log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        _log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        ShowNoAdMessage(_ui);
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => _log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => _log.Info("HandleRewardBasedVideoStarted event received");

    /// <summary>The reward: only the flag; the offer that sent the player here has written its route code.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args) => _run.RewardedVideoCompleted = true;

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => _log.Info("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => _log.Info("HandleRewardBasedVideoLeftApplication event received");
}
