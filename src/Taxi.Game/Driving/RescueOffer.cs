using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Ads;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.State;

namespace Taxi.Game.Driving;

/// <summary>
/// A rescue offer on its panel: pay 5 pounds or watch a rewarded video, and the run goes on. The video is
/// asked of the video service first; when it cannot show, the advert SDK's video is the fallback, paid
/// through the reward route (the offer's code in "Rewarded", then the run state's flag).
/// </summary>
public abstract class RescueOffer : Component
{
    public const int Price = 5;
    public const string CompletedLog = "Video completed - Offer a reward to the player";

    public Widget? Panel;
    public PositionTween? Tween;

    protected RunState Run => this.Game().Run;
    protected Profile Profile => this.Game().Profile;

    /// <summary>The reward route code this offer takes (2 fuel, 3 repair).</summary>
    protected abstract int RouteCode { get; }

    /// <summary>What a success restores.</summary>
    protected abstract void Restore();

    /// <summary>The reward in words, for the video's card.</summary>
    protected abstract string RewardWords { get; }

    /// <summary>Pays 5 pounds if there are 5 to pay; otherwise nothing happens and the offer stays.</summary>
    public void BuyRepair()
    {
        int pounds = Profile.Pounds;
        if (pounds < Price) return;
        Profile.Pounds = pounds - Price;
        CloseWithSuccess();
    }

    public virtual void ShowRewardedVideo() => RewardVideo.Show(App, RewardWords, HandleShowResult);

    protected virtual void HandleShowResult(ShowResult result) => RewardVideo.Answer(App, RouteCode, RewardWords, result, CompletedLog);

    protected override void Update()
    {
        var run = Run;
        if (!run.RewardedVideoCompleted) return;
        if (Profile.Rewarded != RouteCode) return;
        if (run.ConsumeRewardedVideoCompleted()) CloseWithSuccess();
    }

    protected void CloseWithSuccess()
    {
        Restore();
        var car = App.FindFirst<VehicleController>();
        if (car != null) car.CanControl = true;
        Tween?.PlayReverse();
        if (Panel != null) Panel.Alpha = 0f;
        Run.StopTimer = false;
    }
}
