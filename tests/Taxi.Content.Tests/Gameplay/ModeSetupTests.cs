/*
 * Loads the gameplay scene from different profiles and checks which car, content and level it
 * switches on. GameplayRun writes the choices into the profile before it loads the scene, so each
 * case needs a run of its own.
 */
using Taxi.Game.State;

namespace Taxi.Content.Tests.Gameplay;

public sealed class ModeSetupTests
{
    [Theory]
    [InlineData(GameModes.Career, 3, 0)]
    [InlineData(GameModes.Career, 9, 5)]
    [InlineData(GameModes.TimeTrial, 3, 2)]
    public void The_profile_chooses_the_car_the_content_and_the_level(int mode, int level, int car)
    {
        var run = new GameplayRun(mode, level, car);
        var s = run.Scene;

        // Looks at the whole hierarchy, so a car under a switched-off parent does not count as
        // active.
        var active = s.Cars.Where(c => c.Controller.GameObject.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Same(s.Cars[car].Controller.GameObject, active[0].Controller.GameObject);
        Assert.True(System.Numerics.Vector3.Distance(s.PlayerPosition.Position, run.Car.Transform.Position) < 1f, "the car starts at the start");

        Assert.Equal(mode == GameModes.Career, s.CareerContent.ActiveSelf);
        Assert.Equal(mode == GameModes.TimeTrial, s.TimeTrialContent.ActiveSelf);
        Assert.Equal(mode == GameModes.TimeTrial, s.Hud.TimeTrialNote.ActiveSelf);
        var activeLevels = s.Levels.Levels.Where(l => l!.ActiveInHierarchy).ToList();
        if (mode == GameModes.Career)
        {
            Assert.Single(activeLevels);
            Assert.Same(s.Levels.Levels[level], activeLevels[0]);
            // The profile's level counts from 0 and LevelNumber from 1: level 3 gives 4.
            Assert.Equal(level + 1, run.Level.LevelNumber);
        }
        else
        {
            Assert.Empty(activeLevels);  // the career's level manager never starts in a Time Trial
            Assert.Same(s.TimeTrial, run.Level);
        }
    }

    [Fact]
    public void An_unknown_mode_switches_no_content_on()
    {
        // 7 is neither Career nor TimeTrial, so both contents stay off and no level registers
        // itself as the current one.
        var run = new GameplayRun(mode: 7);
        Assert.False(run.Scene.CareerContent.ActiveSelf);
        Assert.False(run.Scene.TimeTrialContent.ActiveSelf);
        Assert.Null(run.Run.CurrentLevel);
    }
}
