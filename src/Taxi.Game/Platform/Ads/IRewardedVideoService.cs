namespace Taxi.Game.Platform.Ads;

/// <summary>How a video of the second video service ended.</summary>
public enum ShowResult
{
    /// <summary>The placement could not be shown (not ready, not started, no fill).</summary>
    Failed = 0,
    /// <summary>The viewer closed it before the end: no reward.</summary>
    Skipped = 1,
    /// <summary>Watched to the end: reward the player.</summary>
    Finished = 2,
}

/// <summary>
/// The second rewarded-video service, addressed by placement name. Unlike the advert SDK it answers on the
/// game's main thread, between frames, and it answers <see cref="ShowResult.Failed"/> whenever it cannot show
/// the placement asked for.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>The placement a bare <see cref="Show()"/> shows: a short break the viewer may close.</summary>
    const string DefaultPlacement = "video";
    /// <summary>The rewarded placement the game's offers ask for.</summary>
    const string RewardedPlacement = "rewardedVideo";

    /// <summary>Starts the service for the game's identifier; placements begin loading.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the default placement can be shown now.</summary>
    bool IsReady();

    /// <summary>Whether <paramref name="placementId"/> can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the default placement if it is ready; no result is reported.</summary>
    void Show();

    /// <summary>Shows <paramref name="placementId"/> and reports how it ended, on the main thread.</summary>
    void Show(string placementId, Action<ShowResult> resultCallback);
}
