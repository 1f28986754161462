/*
 * Plays the first career level through GameplayRun.DoRide until its rides are done, then checks
 * that money, score, analytics and the uploaded score agree with one another.
 */
using Taxi.Game.State;
using Taxi.Shared.Tables;

namespace Taxi.Content.Tests.Gameplay;

/// <summary>Whole runs of the real scene, frame by frame, with the city, its traffic and the physics.</summary>
public sealed class CareerScenarioTests
{
    [Fact]
    public void A_career_level_from_the_first_offer_to_its_completion()
    {
        var run = new GameplayRun(GameModes.Career, level: 0, profile: p => { p.PlayerId = "Ada-12345"; p.Pounds = 5; });
        var def = RideTables.Career[0];
        int expectedFares = 0;
        for (int i = 0; i < def.Rides; i++)
        {
            run.DoRide();
            // ThisRideFare holds one ride's fare only, so it is added up before the next ride
            // replaces it.
            expectedFares += run.Run.ThisRideFare;
            Assert.False(run.Run.GameOver);
        }
        run.Runner.Step();
        Assert.True(run.Run.LevelComplete);
        Assert.Equal(5 + expectedFares, run.Game.Profile.Pounds);

        // Score, upload address and level_time all derive from this one rounded figure, so the
        // game's own rounding is used; another rule could differ by one on a half second.
        int left = Taxi.Game.Gameplay.Level.RoundToEven(run.Level.LevelTimer);
        Assert.Equal(left, run.Game.Profile.CareerScore);
        Assert.Equal(["level_start", "level_complete", "levelnumber1"], run.Analytics.Names);
        Assert.Equal(run.Level.TotalTime - left, run.Analytics.Events[2].Parameters["level_time"]);
        var upload = Assert.Single(run.Http.Sent);
        Assert.EndsWith($"/add/Ada-12345/{left}", upload);

        // the offer scheduled by the last delivery never shows
        run.Runner.RunSeconds(6f);
        Assert.False(run.Phone.IsShown);
        Assert.Equal("", run.Scene.Hud.Clock.Text);
    }
}
