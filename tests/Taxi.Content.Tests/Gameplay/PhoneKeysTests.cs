using Taxi.Engine;
using Taxi.Game.Driving;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Gameplay;

public sealed class PhoneKeysTests
{
    [Theory]
    [InlineData(Key.Y)]
    [InlineData(Key.Enter)]   // on the pause panel Enter resumes; that press is not also an answer to the phone
    [InlineData(Key.N)]
    public void The_phone_takes_no_answer_while_the_game_is_paused(Key key)
    {
        var run = new GameplayRun(GameModes.Career);
        Assert.True(run.WaitForOffer());
        var hud = run.App.FindFirst<GameplayHud>()!;
        hud.PauseGameButton();
        run.Runner.Step();
        run.Runner.Tap(key);
        run.Runner.Step(2);
        Assert.False(run.CurrentPickup.GameObject.ActiveSelf, "no ride was accepted");
        Assert.True(run.Phone.IsShown, "the offer is still out");

        // playing again, the same key answers the phone
        if (hud.IsPaused) hud.ResumeGame();
        run.Runner.Step();
        run.Runner.Tap(key);
        run.Runner.Step();
        Assert.Equal(key != Key.N, run.CurrentPickup.GameObject.ActiveSelf);
        Assert.False(run.Phone.IsShown);
    }
}
