using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.Platform.Ads;

namespace Taxi.Game.Driving;

/// <summary>
/// A video of the second service that pays through the reward route (a rescue offer's, or the extra time's).
/// </summary>
internal static class RewardVideo
{
    public static void Show(App app, string rewardWords, Action<ShowResult> answer)
    {
        HouseAdNetwork.DescribeReward(app, rewardWords);
        Adverts.VideoService(app).Show(IRewardedVideoService.RewardedPlacement, answer);
    }

    /// <summary>
    /// The service's answer: a failure falls back to the advert SDK's video with the route written first, a
    /// skip pays nothing, a finished video writes the route and raises the run state's flag.
    /// </summary>
    public static void Answer(App app, int route, string rewardWords, ShowResult result, string? completedLog = null)
    {
        var game = app.Game();
        switch (result)
        {
            case ShowResult.Failed:
                game.Profile.Rewarded = route;
                HouseAdNetwork.DescribeReward(app, rewardWords);
                Adverts.Instance(app)?.ShowRewardedAd();
                break;
            case ShowResult.Skipped:
                app.Log.Warning(GameplayHud.SkippedWarning);
                break;
            case ShowResult.Finished:
                if (completedLog != null) app.Log.Info(completedLog);
                game.Profile.Rewarded = route;
                game.Run.RewardedVideoCompleted = true;
                break;
        }
    }
}
