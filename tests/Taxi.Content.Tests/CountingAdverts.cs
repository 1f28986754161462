using Taxi.Engine;
using Taxi.Game.Platform.Ads;

namespace Taxi.Content.Tests;

/// <summary>
/// An advert SDK and video service that fill nothing and count what the game asks of them: every advert break
/// the facade is asked for shows up once, whatever an advert network would then decide about filling it.
/// </summary>
public sealed class CountingAdverts : IAdvertSdk, IRewardedVideoService
{
    private readonly Rewarded _video = new();

    /// <summary>Puts the counter into <paramref name="app"/> as its advert SDK and video service.</summary>
    public static CountingAdverts Install(App app)
    {
        var counter = new CountingAdverts();
        app.Services.Set<IAdvertSdk>(counter);
        app.Services.Set<IRewardedVideoService>(counter);
        return counter;
    }

    /// <summary>Interstitial breaks: each asks its interstitial once whether it is loaded.</summary>
    public int InterstitialBreaks { get; private set; }
    /// <summary>Breaks on the video service's default placement.</summary>
    public int ServiceBreaks { get; private set; }
    public int Breaks => InterstitialBreaks + ServiceBreaks;
    /// <summary>Rewarded videos asked for, of either service.</summary>
    public int RewardedAsks => _video.Asks + _serviceRewarded;
    private int _serviceRewarded;

    public void Initialize(string appId) { }
    public IRewardedVideoAd RewardedVideo => _video;
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this);

    void IRewardedVideoService.Initialize(string gameId, bool testMode) { }
    public bool IsReady() => false;
    public bool IsReady(string placementId) => false;
    public void Show() => ServiceBreaks++;
    public void Show(string placementId, Action<ShowResult> resultCallback) => _serviceRewarded++;

    private sealed class Interstitial(CountingAdverts owner) : IInterstitialAd
    {
#pragma warning disable CS0067 // nothing ever loads
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() { owner.InterstitialBreaks++; return false; }
        public void Show() { }
        public void Destroy() { }
    }

    private sealed class Rewarded : IRewardedVideoAd
    {
#pragma warning disable CS0067
        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdStarted;
        public event EventHandler<AdReward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067
        public int Asks { get; private set; }
        public void LoadAd(AdRequest request, string adUnitId) { }
        public bool IsLoaded() { Asks++; return false; }
        public void Show() { }
    }
}
