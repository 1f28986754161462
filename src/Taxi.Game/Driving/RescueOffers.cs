using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Ads;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform.Ads;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.State;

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
                Adverts.Instance(app)?.ShowRewardedAD();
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

/// <summary>The fuel offer: a full tank.</summary>
public class FuelRescueOffer : RescueOffer
{
    protected override int RouteCode => RewardRoute.Fuel;
    protected override string RewardWords => "a full tank";
    protected override void Restore() => Run.Fuel = 1f;
}

/// <summary>The repair offer: a mended car.</summary>
public class RepairRescueOffer : RescueOffer
{
    protected override int RouteCode => RewardRoute.Repair;
    protected override string RewardWords => "a repaired car";
    protected override void Restore() => Run.Health = 1f;
}

/// <summary>
/// The offer on the extra-time panel. Paying 5 pounds, or a video the service finishes, buys the same 30
/// seconds as the HUD's own extra-time reward: the clock of the career level it found at start, the game
/// over called off, time running again and the panel away. A video the service cannot show gives the
/// no-advert message (the HUD's watch button is the one that falls back to the advert SDK).
/// </summary>
public class ExtraTimeOffer : RescueOffer
{
    public Level? Level;
    private bool _careerMode;
    private GameplayHud? _hud;

    protected override int RouteCode => RewardRoute.None;
    protected override string RewardWords => "30 more seconds";

    protected override void Start()
    {
        if (Profile.GameMode == GameModes.Career)
        {
            _careerMode = true;
            Level = App.FindFirst<Level>();
        }
        _hud = App.FindFirst<GameplayHud>();
    }

    // no reward route of its own: a finished video closes the offer at once
    protected override void Update() { }

    protected override void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Adverts.ShowNoAdMessage(UiSystem.Of(App));
                break;
            case ShowResult.Skipped:
                App.Log.Warning(GameplayHud.SkippedWarning);
                break;
            case ShowResult.Finished:
                App.Log.Info(CompletedLog);
                CloseWithSuccess();
                break;
        }
    }

    /// <summary>Whether the offer started in a career run (the only runs that end in a game over).</summary>
    public bool CareerMode => _careerMode;

    protected override void Restore() => (_hud ??= App.FindFirst<GameplayHud>())?.ContinueWithExtraTime();
}

/// <summary>A video for a cash reward, not tied to a panel: 250 pounds when the video service's video is watched to the end.</summary>
public class CashRewardVideo : Component
{
    public const int Reward = 250;

    public void ViewVideoAd()
    {
        var service = Adverts.VideoService(App);
        if (service.IsReady()) ShowAD(IRewardedVideoService.RewardedPlacement);
        else Adverts.Instance(App)?.ShowRewardedAD();
    }

    public void ShowAD(string zone)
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
