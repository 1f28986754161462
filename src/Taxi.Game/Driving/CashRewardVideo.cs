using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.Platform.Ads;

namespace Taxi.Game.Driving;

/// <summary>A video for a cash reward, not tied to a panel: 250 pounds when the video service's video is watched to the end.</summary>
public class CashRewardVideo : Component
{
    public const int Reward = 250;

    public void ViewVideoAd()
    {
        var service = Adverts.VideoService(App);
        if (service.IsReady()) ShowAd(IRewardedVideoService.RewardedPlacement);
        else Adverts.Instance(App)?.ShowRewardedAd();
    }

    public void ShowAd(string zone)
    {
        HouseAdNetwork.DescribeReward(App, $"£{Reward}");
        Adverts.VideoService(App).Show(zone, AdCallbackhanler);
    }

    private void AdCallbackhanler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: App.Log.Info("Ad failed"); break;
            case ShowResult.Skipped: App.Log.Info("Ad Skipped"); break;
            case ShowResult.Finished: this.Game().Profile.Pounds += Reward; break;
        }
    }
}
