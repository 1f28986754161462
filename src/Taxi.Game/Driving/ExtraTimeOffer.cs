using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Ads;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform.Ads;
using Taxi.Game.State;

namespace Taxi.Game.Driving;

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
