namespace Taxi.Game.Platform.Ads;

/// <summary>
/// The interstitial and rewarded-video advert SDK, as the advert facade uses it. Its events may be raised on
/// a thread other than the game's main thread: handlers must only log, toast and set atomic flags.
/// </summary>
public interface IAdvertSdk
{
    /// <summary>Starts the SDK for the game's application identifier. Safe to call more than once.</summary>
    void Initialize(string appId);

    /// <summary>The SDK's one rewarded-video object; the same object on every call, for the life of the SDK.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>A new interstitial for an advert unit; it loads nothing until asked.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>An advert request. The game builds every request with no options (no targeting, keywords or test devices).</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    /// <summary>A request with no options.</summary>
    public static AdRequest Build() => new();
}

/// <summary>Why a load failed.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a rewarded video pays, as the network reports it. The game does not read it.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>One full-screen interstitial advert.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Covers the screen with the loaded advert; does nothing when none is loaded.</summary>
    void Show();
    /// <summary>Lets the advert go: a pending load is dropped and the object loads nothing any more.</summary>
    void Destroy();
}

/// <summary>The SDK's rewarded video: the viewer earns a reward by watching it to the end.</summary>
public interface IRewardedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<AdReward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    /// <summary>Covers the screen with the loaded video; does nothing when none is loaded.</summary>
    void Show();
}
