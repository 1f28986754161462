using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.Driving;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Gameplay;

public sealed class RunOutcomeTests
{
    [Fact]
    public void A_run_starts_with_its_counters_reset_and_the_stored_controls_and_shows_the_gauges()
    {
        var run = new RunFixture(p =>
        {
            p.SelectedControls = 2;
            p.Pounds = 12345678;
        });
        Assert.Equal(ControlScheme.Tilt, DrivingControls.Of(run.App).Scheme);
        Assert.True(run.Hud.tiltControlsDot!.Enabled);
        Assert.False(run.Hud.buttonControlsDot!.Enabled || run.Hud.steeringControlsDot!.Enabled);
        Assert.Equal((100, 0, false, false, 1f), (run.Run.Accuracy, run.Run.RidesCompleted, run.Run.gameOver, run.Run.levelComplete, run.Run.nosAmount));
        Assert.Equal("12345678", run.Hud.cashLabel!.Text);     // seven digits at least, never cut
        Assert.Equal("000", run.Hud.speedLabel!.Text);
        Assert.Equal(1f, App(run).Time.TimeScale);
        Assert.True(run.Hud.gamePlayMusic!.IsPlaying);
        Assert.False(run.Hud.timeTrailScoreContainer!.ActiveSelf);

        run.Profile.Pounds = 5;
        run.Hud.SelectControlsSteering();
        run.Frames(1);
        Assert.Equal("0000005", run.Hud.cashLabel.Text);
        Assert.Equal(1, run.Profile.SelectedControls);
        Assert.Equal(ControlScheme.SteeringWheel, DrivingControls.Of(run.App).Scheme);
    }

    private static App App(RunFixture r) => r.App;

    [Fact]
    public void A_stored_control_scheme_out_of_range_leaves_the_scheme_as_it_was()
    {
        var run = new RunFixture(p => p.SelectedControls = 1);
        Assert.Equal(ControlScheme.SteeringWheel, DrivingControls.Of(run.App).Scheme);
        foreach (int stored in new[] { 7, -1 })
        {
            run.Profile.SelectedControls = stored;
            run.Restart();
            Assert.Equal(ControlScheme.SteeringWheel, DrivingControls.Of(run.App).Scheme);
            Assert.Equal(stored, run.Profile.SelectedControls);
        }
        run.Profile.SelectedControls = 0;
        run.Restart();
        Assert.Equal(ControlScheme.TouchButtons, DrivingControls.Of(run.App).Scheme);
    }

    [Fact]
    public void Each_run_picks_its_game_over_line_afresh_from_all_of_them()
    {
        var run = new RunFixture();
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 60; i++)
        {
            if (i > 0) run.Restart();
            string line = run.Hud.failedQuoteLabel!.Text;
            Assert.Contains(line, run.Hud.failedQuotes);
            seen[line] = seen.GetValueOrDefault(line) + 1;
        }
        Assert.Equal(run.Hud.failedQuotes.Length, seen.Count);
        Assert.All(seen.Values, c => Assert.InRange(c, 4, 24));
    }

    [Fact]
    public void The_first_run_ever_waits_behind_the_instructions_and_music_stays_off_until_switched_on()
    {
        var run = new RunFixture(p =>
        {
            p.DeleteAll();                  // a first launch: no settings written yet either
        });
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.Equal(1f, run.Hud.instructionsPanel!.Alpha);
        Assert.False(run.Hud.gamePlayMusic!.IsPlaying);

        run.Runner.Press(Key.Enter);
        run.Frames(1);
        run.Runner.Release(Key.Enter);
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.True(run.Profile.InstructionsSeen);
        Assert.Equal(0f, run.Hud.instructionsPanel.Alpha);

        run.Restart();
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.Equal(0f, run.Hud.instructionsPanel!.Alpha);
    }

    [Fact]
    public void Fuel_burns_per_frame_while_the_taxi_moves_whatever_the_time_scale()
    {
        var run = new RunFixture();
        run.Frames(60);
        float settled = run.Run.Fuel;
        run.Frames(60);
        Assert.Equal(settled, run.Run.Fuel);                 // standing still burns nothing

        run.Runner.Press(Key.Up);
        Assert.True(run.Until(() => run.Speed >= 2f));
        float before = run.Run.Fuel;
        run.Frames(100);
        Assert.Equal(before - 100 * GameplayGUI.FuelPerFrame, run.Run.Fuel, 4);

        // the same per frame at half speed: the burn follows frames, not time
        run.App.Time.TimeScale = 0.5f;
        before = run.Run.Fuel;
        run.Frames(100);
        Assert.True(run.Speed >= 2f);
        Assert.Equal(before - 100 * GameplayGUI.FuelPerFrame, run.Run.Fuel, 4);
    }

    [Theory]
    [InlineData(0f, "£ 0", 0)]
    [InlineData(37.6f, "£ 4", 3)]
    [InlineData(45f, "£ 5", 4)]
    [InlineData(55f, "£ 6", 5)]
    public void The_results_round_the_time_bonus_for_show_and_pay_it_rounded_down(float bonus, string shown, int paid)
    {
        var run = new RunFixture(p => p.Pounds = 10);
        run.Run.DistanceTraveled = 0f;
        run.Frames(1);
        run.Run.TimeBonus = bonus;
        run.Run.RidesCompleted = 3;
        run.Run.Accuracy = -20;
        run.Run.levelComplete = true;
        run.Frames(1);
        Assert.False(run.Hud.levelCompletePanel!.IsForward);   // the frame the HUD first sees it does nothing visible
        run.Frames(1);
        Assert.True(run.Hud.levelCompletePanel.IsForward);
        Assert.Equal(shown, run.Hud.timeBonusLabel!.Text);
        Assert.Equal(10 + paid, run.Profile.Pounds);
        Assert.Equal("3", run.Hud.ridesCompletedLabel!.Text);
        Assert.Equal("-20 %", run.Hud.accuracyLabel!.Text);
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.True(run.App.Audio.Paused);
        run.Frames(5);
        Assert.Equal(10 + paid, run.Profile.Pounds);           // once per run
        Assert.True(run.Profile.LevelCompleted(1));
    }

    [Fact]
    public void Distance_shows_in_miles_with_two_decimals()
    {
        Assert.Equal("16.45 Miles", GameplayGUI.MilesText(1234f));
        Assert.Equal("0.00 Miles", GameplayGUI.MilesText(0f));
    }

    [Theory]
    [InlineData(GameModes.Career, 3, "Level4", false)]
    [InlineData(GameModes.TimeTrial, 4, "Level5", false)]
    [InlineData(GameModes.Career, 9, "Level10", true)]
    public void Completing_a_run_unlocks_by_the_stored_level_in_either_mode(int mode, int level, string flag, bool careerDone)
    {
        var run = new RunFixture(p => { p.GameMode = mode; p.LevelNumber = level; });
        run.Run.levelComplete = true;
        run.Frames(2);
        Assert.Equal(1, run.Profile.Store.GetInt(flag));
        Assert.Equal(careerDone ? 1 : 0, run.Profile.CareerModeComplete);
        Assert.Equal(mode == GameModes.TimeTrial, !run.Parts.Buttons["Next level"].GameObject.ActiveSelf);
    }

    [Fact]
    public void Next_level_reloads_the_run_one_level_on_and_from_the_last_level_goes_to_the_menu()
    {
        var run = new RunFixture(p => p.LevelNumber = 4);
        int loads = run.App.Scenes.LoadCount;
        run.Hud.NextLevelButton();
        run.Frames(2);
        Assert.Equal(5, run.Profile.LevelNumber);
        Assert.Equal((2, loads + 1), (run.App.Scenes.ActiveIndex, run.App.Scenes.LoadCount));

        run.Profile.LevelNumber = 9;
        run.Hud.NextLevelButton();
        run.Frames(1);
        Assert.Equal(9, run.Profile.LevelNumber);
        Assert.Equal(GameContext.LoadingScene, run.App.Scenes.ActiveIndex);
        Assert.Equal(GameContext.MainMenuScene, run.Context.LevelToLoad);
    }

    [Fact]
    public void Game_overs_alternate_between_the_panel_and_the_extra_time_offer_across_restarts()
    {
        var run = new RunFixture();
        run.Level.levelTimer = 0.5f;
        Assert.True(run.Until(() => run.Run.gameOver));
        run.Seconds(1.9f);
        Assert.False(run.Hud.gameOverPanel!.IsForward);          // two seconds of the scene running on first
        Assert.Equal(1f, run.App.Time.TimeScale);
        run.Seconds(0.2f);
        Assert.True(run.Hud.gameOverPanel.IsForward);
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.Equal(1, run.Run.OverCounter);

        run.Restart();
        Assert.Equal(1f, run.App.Time.TimeScale);
        run.Level.levelTimer = 0.2f;
        Assert.True(run.Until(() => run.Run.gameOver));
        run.Frames(1);
        Assert.Equal(1f, run.Hud.additionalTimePanel!.Alpha);
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.Equal(0, run.Run.OverCounter);
        run.Seconds(3f);
        Assert.False(run.Hud.gameOverPanel!.IsForward);

        run.Restart();
        run.Level.levelTimer = 0.2f;
        Assert.True(run.Until(() => run.Hud.gameOverPanel!.IsForward, 5f));
        Assert.Equal(0f, run.Hud.additionalTimePanel!.Alpha);
    }

    [Fact]
    public void A_last_ride_delivered_while_the_game_over_waits_ends_with_the_results_only()
    {
        var run = new RunFixture();
        run.Level.levelTimer = 0.1f;
        Assert.True(run.Until(() => run.Run.gameOver));
        run.Seconds(1f);
        run.Run.TimeBonus = 0f;
        run.Run.levelComplete = true;                         // the taxi was already at the drop-off
        run.Frames(2);
        Assert.True(run.Hud.levelCompletePanel!.IsForward);
        Assert.Equal("£ 0", run.Hud.timeBonusLabel!.Text);
        Assert.True(run.Profile.LevelCompleted(1));
        run.DismissAdvert();                                  // the results' break
        Assert.Equal(300, run.Frames(300));
        Assert.False(run.Hud.gameOverPanel!.IsForward);       // scaled time stopped under the waiting routine
    }

    [Fact]
    public void Declining_extra_time_brings_the_game_over_panel_two_seconds_later()
    {
        var run = new RunFixture();
        run.Run.OverCounter = 1;
        run.Level.levelTimer = 0.1f;
        Assert.True(run.Until(() => run.Hud.additionalTimePanel!.Alpha == 1f));
        run.Click("No thanks");
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.Equal(0f, run.Hud.additionalTimePanel!.Alpha);
        run.Seconds(1.9f);
        Assert.False(run.Hud.gameOverPanel!.IsForward);
        run.Seconds(0.2f);
        Assert.True(run.Hud.gameOverPanel.IsForward);
    }

    [Fact]
    public void Pause_and_the_quit_question_stop_time_and_sound_and_give_them_back()
    {
        var run = new RunFixture();
        run.Click("Pause");
        Assert.True(run.Hud.IsPaused);
        Assert.Equal((0f, true), (run.App.Time.TimeScale, run.App.Audio.Paused));
        run.Tap(Key.P);
        Assert.Equal((1f, false), (run.App.Time.TimeScale, run.App.Audio.Paused));

        run.Tap(Key.Escape);
        Assert.True(run.Hud.IsQuitAsked);
        Assert.True(run.Hud.quitGamePanel!.IsForward);
        Assert.Equal((0f, true), (run.App.Time.TimeScale, run.App.Audio.Paused));
        run.Click("Quit no");
        Assert.Equal((1f, false), (run.App.Time.TimeScale, run.App.Audio.Paused));
        Assert.False(run.App.QuitRequested);
        // Enter on the question keeps playing: only Y closes the game
        run.Tap(Key.Escape);
        run.Tap(Key.Enter);
        Assert.False(run.Hud.IsQuitAsked);
        Assert.Equal((1f, false, false), (run.App.Time.TimeScale, run.App.Audio.Paused, run.App.QuitRequested));

        // asked over the results, "No" leaves the results as they were: stopped
        run.Run.levelComplete = true;
        run.Frames(2);
        run.Tap(Key.Escape);
        run.Tap(Key.Escape);
        Assert.False(run.Hud.IsQuitAsked);
        Assert.Equal((0f, true), (run.App.Time.TimeScale, run.App.Audio.Paused));
        run.Tap(Key.Escape);
        run.Tap(Key.Y);
        Assert.True(run.App.QuitRequested);
    }

    [Fact]
    public void Main_menu_goes_through_the_loading_screen()
    {
        var run = new RunFixture();
        run.Click("Pause");
        run.Frames(30);
        run.Click("Menu paused");
        run.Frames(1);
        Assert.Equal(GameContext.LoadingScene, run.App.Scenes.ActiveIndex);
        Assert.Equal(GameContext.MainMenuScene, run.Context.LevelToLoad);
    }
}
