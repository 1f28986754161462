/*
 * Plays a time trial from start to finish: two deliveries that add to the score and the clock,
 * then idling until time is up. The run keeps its score in the profile, so the test measures each
 * delivery as a difference, and the sum must match both the stored best and the score sent out.
 */
using Taxi.Game.State;
using Taxi.Shared.Tables;

namespace Taxi.Content.Tests.Gameplay;

public sealed class TimeTrialScenarioTests
{
    [Fact]
    public void A_time_trial_run_scores_each_delivery_refills_the_clock_and_ends_when_the_clock_runs_out()
    {
        // The old score of 999 must be cleared at the start, and the best of 10 is low enough to
        // be beaten.
        var run = new GameplayRun(GameModes.TimeTrial, level: 4, profile: p => { p.TimeTrialScore = 999; p.TimeTrialBestScore = 10; p.PlayerId = "Di-77"; });
        Assert.Equal(0, run.Game.Profile.TimeTrialScore);
        Assert.Equal(RideTables.TimeTrialSeconds, run.Level.TotalTime);

        int score = 0;
        for (int i = 0; i < 2; i++)
        {
            // NaN makes the clock comparison below fail if the callback does not run.
            float before = float.NaN;
            run.DoRideWatching(() => before = run.Level.LevelTimer);
            int added = run.Game.Profile.TimeTrialScore - score;
            // the clock of the delivery's frame: one frame step below the last one seen before it
            int left = Taxi.Game.Gameplay.Level.RoundToEven(before);
            // One frame can cross a rounding edge: 50.51 rounds to 51, but a sixtieth of a second
            // later 50.49 rounds to 50.
            Assert.InRange(added, left - 1, left);
            Assert.InRange(run.Level.LevelTimer - before, 59.9f, 79.1f);
            score += added;
        }
        Assert.False(run.Run.LevelComplete);

        // then the driver stops taking rides and the clock runs out
        Assert.True(run.Runner.RunUntil(() => run.Run.LevelComplete, run.Level.LevelTimer + 2f));
        // Running out of time completes a time trial and is no game over.
        Assert.False(run.Run.GameOver);
        run.Runner.Step();
        Assert.Equal(0f, run.Run.TimeBonus);
        Assert.Equal(score, run.Game.Profile.TimeTrialBestScore);
        Assert.EndsWith($"/add/Di-77/{score}", Assert.Single(run.Http.Sent));
        Assert.Empty(run.Analytics.Events);
        Assert.Equal("", run.Scene.Hud.Clock.Text);
    }
}
