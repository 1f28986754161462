/*
 * Plays whole runs without a screen and checks how a run starts, is paused or left, and ends. The
 * tests build a RunFixture, whose callback fills the stored profile before the run begins, then
 * write straight into the run state, level clock or profile instead of playing up to the moment of
 * interest. A change shows on the HUD after frames have been stepped, so writes are followed by
 * Frames, Seconds or Until before the labels and panels are read. Restart begins another run on
 * the same app, which is how values that must outlive a run are told from those that must not.
 * Time scale and audio pause are checked beside the panels because the waiting routines depend on
 * them.
 */
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.Driving;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Gameplay;

public sealed class RunOutcomeTests
{
    /// <summary>
    /// Start-up is checked with no frame stepped by the test. The second half then changes the
    /// profile during the run and steps one frame, since the cash label follows the stored amount
    /// and is not a copy taken at the start.
    /// </summary>
    [Fact]
    public void A_run_starts_with_its_counters_reset_and_the_stored_controls_and_shows_the_gauges()
    {
        var run = new RunFixture(p =>
        {
            p.SelectedControls = 2;
            // Eight digits, one more than the label's padding width, to catch a label that cuts.
            // The later value 5 tests the other side and is padded to "0000005".
            p.Pounds = 12345678;
        });
        Assert.Equal(ControlScheme.Tilt, DrivingControls.Of(run.App).Scheme);
        Assert.True(run.Hud.TiltControlsDot!.Enabled);
        Assert.False(run.Hud.ButtonControlsDot!.Enabled || run.Hud.SteeringControlsDot!.Enabled);
        Assert.Equal((100, 0, false, false, 1f), (run.Run.Accuracy, run.Run.RidesCompleted, run.Run.GameOver, run.Run.LevelComplete, run.Run.NitroAmount));
        Assert.Equal("12345678", run.Hud.CashLabel!.Text);     // seven digits at least, never cut
        Assert.Equal("000", run.Hud.SpeedLabel!.Text);
        Assert.Equal(1f, App(run).Time.TimeScale);
        Assert.True(run.Hud.GamePlayMusic!.IsPlaying);
        Assert.False(run.Hud.TimeTrialScoreContainer!.ActiveSelf);

        run.Profile.Pounds = 5;
        // Choosing a scheme on the HUD has to do two things: store its number (1) in the profile
        // and switch the live controls.
        run.Hud.SelectControlsSteering();
        run.Frames(1);
        Assert.Equal("0000005", run.Hud.CashLabel.Text);
        Assert.Equal(1, run.Profile.SelectedControls);
        Assert.Equal(ControlScheme.SteeringWheel, DrivingControls.Of(run.App).Scheme);
    }

    private static App App(RunFixture r) => r.App;

    /// <summary>
    /// The expected speed text is worked out from the speed read after the frames, not from the
    /// speed asked for, because the simulation may alter the velocity within a frame.
    /// </summary>
    [Fact]
    public void The_gauges_show_this_frames_speed_rounded_down_nitro_and_time_trial_scores()
    {
        var run = new RunFixture(p => { p.GameMode = GameModes.TimeTrial; p.TimeTrialScore = 42; p.TimeTrialBestScore = 99; });
        var body = run.Car.Controller.GetComponent<Rigidbody>()!;
        bool sawUpperHalf = false;
        foreach (float mph in new[] { 7.8f, 12.7f, 30.9f })
        {
            for (int i = 0; i < 3; i++)
            {
                // The velocity is set again before each of the three frames so that the reading
                // stays near the wanted speed. Dividing by MphPerMetrePerSecond turns miles an
                // hour into the body's own unit.
                body.Velocity = run.Car.Controller.Transform.Forward * (mph / CarTuning.MphPerMetrePerSecond);
                run.Frames(1);
            }
            float speed = run.Speed;
            // Rounding down and rounding to nearest differ only when the fraction is a half or
            // more: 12.7 gives 012 one way and 013 the other. Without one such reading the loop
            // would prove nothing about the direction.
            sawUpperHalf |= speed - MathF.Floor(speed) >= 0.5f;
            Assert.Equal(((int)MathF.Floor(speed)).ToString("000", System.Globalization.CultureInfo.InvariantCulture), run.Hud.SpeedLabel!.Text);
        }
        Assert.True(sawUpperHalf, "a reading in the upper half of a mile an hour tells rounding down from rounding");

        run.Run.NitroAmount = 0.3f;
        run.Frames(1);
        Assert.Equal(0.3f, run.Hud.NitroFill!.FillAmount);
        Assert.Equal(("42", "99"), (run.Hud.TimeTrialScore!.Text, run.Hud.TimeTrialBestScore!.Text));
        run.Profile.TimeTrialScore = 57;
        run.Frames(1);
        Assert.Equal("57", run.Hud.TimeTrialScore.Text);
        Assert.True(run.Hud.TimeTrialScoreContainer!.ActiveSelf);
    }

    /// <summary>
    /// The markers are listed as buttons, steering, tilt, matching stored values 0, 1 and 2. The
    /// choice made afterwards is the stored one plus one, modulo 3, so a stored 2 wraps to 0 and
    /// all three selection methods are exercised across the cases.
    /// </summary>
    [Theory]
    [InlineData(0, ControlScheme.TouchButtons, new[] { true, false, false })]
    [InlineData(1, ControlScheme.SteeringWheel, new[] { false, true, false })]
    [InlineData(2, ControlScheme.Tilt, new[] { false, false, true })]
    public void The_pause_panels_scheme_markers_show_the_stored_scheme_and_follow_a_choice(int stored, ControlScheme scheme, bool[] markers)
    {
        var run = new RunFixture(p => p.SelectedControls = stored);
        bool[] Shown() => [run.Hud.ButtonControlsDot!.Enabled, run.Hud.SteeringControlsDot!.Enabled, run.Hud.TiltControlsDot!.Enabled];
        Assert.Equal(scheme, DrivingControls.Of(run.App).Scheme);
        Assert.Equal(markers, Shown());
        // the next choice along moves the marker with it
        int next = (stored + 1) % 3;
        if (next == 0) run.Hud.SelectControlsButtons();
        else if (next == 1) run.Hud.SelectControlsSteering();
        else run.Hud.SelectControlsTilt();
        Assert.Equal(next, run.Profile.SelectedControls);
        Assert.Equal(new[] { next == 0, next == 1, next == 2 }, Shown());
    }

    /// <summary>
    /// The scheme lives with the app and survives a restart, so an unusable stored number leaves
    /// the steering wheel from the first run in force. The bad number itself stays in the profile
    /// uncorrected. The final restart with 0 shows that stored values are still being read, and
    /// that the scheme had not simply become stuck.
    /// </summary>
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
        // The first pass reads the line of the fixture's own run, and the other 59 restart first.
        // Over 60 runs the limits of 4 and 24 can hold only for 3 to 15 lines, as 60 / 24 = 2.5
        // and 60 / 4 = 15, so changing the number of quotes may mean changing the limits.
        for (int i = 0; i < 60; i++)
        {
            if (i > 0) run.Restart();
            string line = run.Hud.FailedQuoteLabel!.Text;
            Assert.Contains(line, run.Hud.FailedQuotes);
            seen[line] = seen.GetValueOrDefault(line) + 1;
        }
        // Equal counts require the quotes to be distinct as well as all drawn, since a duplicate
        // text would share one dictionary key.
        Assert.Equal(run.Hud.FailedQuotes.Length, seen.Count);
        Assert.All(seen.Values, c => Assert.InRange(c, 4, 24));
    }

    /// <summary>
    /// With no stored settings, the instructions panel holds the time scale at 0 until Enter is
    /// pressed. Dismissing it stores InstructionsSeen, and that is why the restart at the end
    /// begins running with the panel hidden.
    /// </summary>
    [Fact]
    public void The_first_run_ever_waits_behind_the_instructions_and_music_stays_off_until_switched_on()
    {
        var run = new RunFixture(p =>
        {
            p.DeleteAll();                  // a first launch: no settings written yet either
        });
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.Equal(1f, run.Hud.InstructionsPanel!.Alpha);
        Assert.False(run.Hud.GamePlayMusic!.IsPlaying);

        // The key is held across one frame so that the game can see it down; pressing and
        // releasing without a frame between would leave nothing for that frame to read.
        run.Runner.Press(Key.Enter);
        run.Frames(1);
        run.Runner.Release(Key.Enter);
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.True(run.Profile.InstructionsSeen);
        Assert.Equal(0f, run.Hud.InstructionsPanel.Alpha);

        run.Restart();
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.Equal(0f, run.Hud.InstructionsPanel!.Alpha);
    }

    /// <summary>
    /// FramesAt takes a frame rate and a number of frames, so passing fps as both runs one second
    /// and 2 * fps runs two. The burn is compared per second of game time: at 30 frames a second,
    /// 60 frames must use as much as 120 frames at 60, each burning twice FuelPerFrame.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Fuel_burns_by_game_time_the_same_at_any_frame_rate_and_not_at_all_while_the_game_stands_still(int fps)
    {
        var run = new RunFixture();
        run.Frames(60);
        // The first reading is taken after 60 frames, so that anything the taxi does while coming
        // to rest on the road is left out of the comparison.
        float settled = run.Run.Fuel;
        run.FramesAt(fps, fps);
        Assert.Equal(settled, run.Run.Fuel);                 // standing still burns nothing

        run.Runner.Press(Key.Up);
        Assert.True(run.Until(() => run.Speed >= 2f));
        float before = run.Run.Fuel;
        run.FramesAt(fps, 2 * fps);
        // Speed is checked again at the end of the window, because a taxi that had dropped to a
        // standstill would have burnt less and made the sum below meaningless.
        Assert.True(run.Speed >= 2f);
        // two seconds of driving burn what 120 frames did at 60 a second, whatever the frame rate
        Assert.Equal(before - 120 * GameplayHud.FuelPerFrame, run.Run.Fuel, 2e-5f);

        // stopped in mid-drive (a pause, the map): the reading stays up, the tank stays as it is
        run.App.Time.TimeScale = 0f;
        before = run.Run.Fuel;
        run.FramesAt(fps, 5 * fps);
        // The speed still reads as driving, so the unchanged tank must come from the stopped clock
        // and not from the rule that a standing taxi burns nothing.
        Assert.True(run.Speed >= 2f);
        Assert.Equal(before, run.Run.Fuel);

        // at half speed, half the burn per second of the window
        run.App.Time.TimeScale = 0.5f;
        before = run.Run.Fuel;
        run.FramesAt(fps, 2 * fps);
        // Two seconds at half speed make one second of game time, hence 60 times FuelPerFrame
        // where the full-speed window had 120.
        Assert.Equal(before - 60 * GameplayHud.FuelPerFrame, run.Run.Fuel, 2e-5f);
    }

    /// <summary>
    /// Fuel and health belong to a state that a restart keeps. The bars must show them at once, and
    /// the toast names both as whole percentages; with both full, as in the first run, no toast
    /// appears.
    /// </summary>
    [Fact]
    public void Fuel_and_damage_carried_over_show_on_the_first_frame_of_the_next_run()
    {
        var run = new RunFixture();
        Assert.False(UiSystem.Of(run.App).Toast.IsShowing);       // a full tank and a sound car say nothing
        run.Run.Fuel = 0.4f;
        run.Run.Health = 0.7f;
        run.Restart();
        Assert.Equal((0.4f, 0.7f), (run.Hud.FuelFillBar!.FillAmount, run.Hud.HealthFillBar!.FillAmount));
        Assert.Equal("Carried over from your last run: fuel 40 %, health 70 %", UiSystem.Of(run.App).Toast.Text);
    }

    [Fact]
    public void Distance_shows_in_real_miles_with_two_decimals()
    {
        Assert.Equal("16.45 Miles", GameplayHud.MilesText(16.45f * 1609.344f));
        // 200 / 1609.344 is 0.1243, shown as 0.12.
        Assert.Equal("0.12 Miles", GameplayHud.MilesText(200f));      // a three-minute crawl of 200 m
        Assert.Equal("0.00 Miles", GameplayHud.MilesText(0f));
    }

    /// <summary>
    /// The bonus is divided by ten, then treated in two ways. 37.6 becomes 3.76, shown as £ 4 but
    /// paid as 3. 45 and 55 are ties, 4.5 and 5.5, and both go up to 5 and 6; rounding halves to
    /// even would show 4 for the first.
    /// </summary>
    [Theory]
    [InlineData(0f, "£ 0", 0)]
    [InlineData(37.6f, "£ 4", 3)]
    [InlineData(45f, "£ 5", 4)]
    [InlineData(55f, "£ 6", 5)]
    public void The_results_round_the_time_bonus_for_show_and_pay_it_rounded_down(float bonus, string shown, int paid)
    {
        var run = new RunFixture(p => p.Pounds = 10);
        run.Run.DistanceTravelled = 0f;
        run.Frames(1);
        run.Run.TimeBonus = bonus;
        run.Run.RidesCompleted = 3;
        run.Run.Accuracy = -20;
        run.Run.LevelComplete = true;
        run.Frames(1);
        Assert.False(run.Hud.LevelCompletePanel!.IsForward);   // the frame the HUD first sees it does nothing visible
        run.Frames(1);
        Assert.True(run.Hud.LevelCompletePanel.IsForward);
        Assert.Equal(shown, run.Hud.TimeBonusLabel!.Text);
        // The profile began with 10 pounds, so this pins the pay to the rounded-down figure and
        // not to the amount on the label.
        Assert.Equal(10 + paid, run.Profile.Pounds);
        Assert.Equal("3", run.Hud.RidesCompletedLabel!.Text);
        Assert.Equal("-20 %", run.Hud.AccuracyLabel!.Text);
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.True(run.App.Audio.Paused);
        run.Frames(5);
        Assert.Equal(10 + paid, run.Profile.Pounds);           // once per run
        Assert.True(run.Profile.LevelCompleted(1));
    }

    /// <summary>
    /// Stored levels count from 0 and the flags from 1, so finishing stored level 3 writes
    /// "Level4". The mode makes no difference to the flag, but the next-level button is hidden
    /// after a time trial. Stored level 9 is the last and also marks the career as complete.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Career, 3, "Level4", false)]
    [InlineData(GameModes.TimeTrial, 4, "Level5", false)]
    [InlineData(GameModes.Career, 9, "Level10", true)]
    public void Completing_a_run_unlocks_by_the_stored_level_in_either_mode(int mode, int level, string flag, bool careerDone)
    {
        var run = new RunFixture(p => { p.GameMode = mode; p.LevelNumber = level; });
        run.Run.LevelComplete = true;
        run.Frames(2);
        Assert.Equal(1, run.Profile.Store.GetInt(flag));
        Assert.Equal(careerDone ? 1 : 0, run.Profile.CareerModeComplete);
        Assert.Equal(mode == GameModes.TimeTrial, !run.Parts.Buttons["Next level"].GameObject.ActiveSelf);
    }

    /// <summary>
    /// 10 and -1 lie just outside the stored levels 0 to 9. The results panel must still come up;
    /// what is withheld is the writing to the profile.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void Completing_a_run_with_a_stored_level_out_of_range_unlocks_nothing(int level)
    {
        var run = new RunFixture(p => p.LevelNumber = level);
        run.Run.LevelComplete = true;
        run.Frames(3);
        Assert.True(run.Hud.LevelCompletePanel!.IsForward);
        // The range runs from 1 to 11 so that it includes "Level11", the flag stored level 10
        // would lead to. HasKey is used because a flag written as 0 would pass a check on its
        // value.
        Assert.All(Enumerable.Range(1, 11), n => Assert.False(run.Profile.Store.HasKey("Level" + n), $"Level{n} written"));
        Assert.Equal(0, run.Profile.CareerModeComplete);
    }

    /// <summary>
    /// Going on from level 4 stores 5 and loads the gameplay scene again directly. From level 9 the
    /// number stays put and the loading screen is opened with the main menu as its target.
    /// </summary>
    [Fact]
    public void Next_level_reloads_the_run_one_level_on_and_from_the_last_level_goes_to_the_menu()
    {
        var run = new RunFixture(p => p.LevelNumber = 4);
        int loads = run.App.Scenes.LoadCount;
        run.Hud.NextLevelButton();
        run.Frames(2);
        Assert.Equal(5, run.Profile.LevelNumber);
        // The active index is 2 before and after, so the rise of the load count by one is what
        // proves the reload.
        Assert.Equal((2, loads + 1), (run.App.Scenes.ActiveIndex, run.App.Scenes.LoadCount));

        run.Profile.LevelNumber = 9;
        run.Hud.NextLevelButton();
        run.Frames(1);
        Assert.Equal(9, run.Profile.LevelNumber);
        Assert.Equal(GameContext.LoadingScene, run.App.Scenes.ActiveIndex);
        Assert.Equal(GameContext.MainMenuScene, run.Context.LevelToLoad);
    }

    /// <summary>
    /// OverCounter decides which ending comes and outlives a restart. At 0 a game over raises it to
    /// 1 and shows the panel after two seconds; at 1 it falls back to 0 and the extra-time offer
    /// appears at once. The third run shows the cycle starting over.
    /// </summary>
    [Fact]
    public void Game_overs_alternate_between_the_panel_and_the_extra_time_offer_across_restarts()
    {
        var run = new RunFixture();
        run.Level.LevelTimer = 0.5f;
        Assert.True(run.Until(() => run.Run.GameOver));
        // 1.9 seconds and then 0.2 more straddle the two-second wait, leaving a tenth of a second
        // either way for frame steps.
        run.Seconds(1.9f);
        Assert.False(run.Hud.GameOverPanel!.IsForward);          // two seconds of the scene running on first
        Assert.Equal(1f, run.App.Time.TimeScale);
        run.Seconds(0.2f);
        Assert.True(run.Hud.GameOverPanel.IsForward);
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.Equal(1, run.Run.OverCounter);

        run.Restart();
        Assert.Equal(1f, run.App.Time.TimeScale);
        run.Level.LevelTimer = 0.2f;
        Assert.True(run.Until(() => run.Run.GameOver));
        run.Frames(1);
        Assert.Equal(1f, run.Hud.AdditionalTimePanel!.Alpha);
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.Equal(0, run.Run.OverCounter);
        // Waits longer than the two seconds, to show that the offer has not also started the
        // routine that brings up the panel.
        run.Seconds(3f);
        Assert.False(run.Hud.GameOverPanel!.IsForward);

        run.Restart();
        run.Level.LevelTimer = 0.2f;
        Assert.True(run.Until(() => run.Hud.GameOverPanel!.IsForward, 5f));
        Assert.Equal(0f, run.Hud.AdditionalTimePanel!.Alpha);
    }

    /// <summary>
    /// Two endings compete here: a game over whose two-second wait has one second left, and a
    /// completed level. Completion must win, because the results set the time scale to 0 and the
    /// wait counts scaled time.
    /// </summary>
    [Fact]
    public void A_last_ride_delivered_while_the_game_over_waits_ends_with_the_results_only()
    {
        var run = new RunFixture();
        run.Level.LevelTimer = 0.1f;
        Assert.True(run.Until(() => run.Run.GameOver));
        run.Seconds(1f);
        run.Run.TimeBonus = 0f;
        run.Run.LevelComplete = true;                         // the taxi was already at the drop-off
        run.Frames(2);
        Assert.True(run.Hud.LevelCompletePanel!.IsForward);
        Assert.Equal("£ 0", run.Hud.TimeBonusLabel!.Text);
        Assert.True(run.Profile.LevelCompleted(1));
        run.DismissAdvert();                                  // the results' break
        Assert.Equal(300, run.Frames(300));
        Assert.False(run.Hud.GameOverPanel!.IsForward);       // scaled time stopped under the waiting routine
    }

    [Fact]
    public void Declining_extra_time_brings_the_game_over_panel_two_seconds_later()
    {
        var run = new RunFixture();
        // Setting the counter to 1 makes the first game over bring the offer, which saves losing a
        // run beforehand.
        run.Run.OverCounter = 1;
        run.Level.LevelTimer = 0.1f;
        Assert.True(run.Until(() => run.Hud.AdditionalTimePanel!.Alpha == 1f));
        run.Click("No thanks");
        // Declining has to start time again, or the two-second wait for the panel would stand
        // still.
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.Equal(0f, run.Hud.AdditionalTimePanel!.Alpha);
        run.Seconds(1.9f);
        Assert.False(run.Hud.GameOverPanel!.IsForward);
        run.Seconds(0.2f);
        Assert.True(run.Hud.GameOverPanel.IsForward);
    }

    /// <summary>
    /// Whatever stops the game must put time and sound back as it found them. In play that means
    /// running again; over the results it means staying stopped, which is why the same answer leads
    /// to different states in the two halves.
    /// </summary>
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
        Assert.True(run.Hud.QuitGamePanel!.IsForward);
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
        run.Run.LevelComplete = true;
        run.Frames(2);
        // The first Escape asks the question and the second answers it with no.
        run.Tap(Key.Escape);
        run.Tap(Key.Escape);
        Assert.False(run.Hud.IsQuitAsked);
        Assert.Equal((0f, true), (run.App.Time.TimeScale, run.App.Audio.Paused));
        run.Tap(Key.Escape);
        run.Tap(Key.Y);
        Assert.True(run.App.QuitRequested);
    }

    /// <summary>
    /// Leaving takes two clicks, the menu button and then the confirmation. The active scene
    /// becomes the loading screen, and LevelToLoad carries the real destination to it.
    /// </summary>
    [Fact]
    public void Main_menu_goes_through_the_loading_screen()
    {
        var run = new RunFixture();
        run.Click("Pause");
        run.Frames(30);
        run.Click("Menu paused");
        run.Frames(1);
        run.Click("Leave yes");
        run.Frames(1);
        Assert.Equal(GameContext.LoadingScene, run.App.Scenes.ActiveIndex);
        Assert.Equal(GameContext.MainMenuScene, run.Context.LevelToLoad);
    }

    /// <summary>
    /// The question lies on top of the pause panel, so Escape and N must close the question alone
    /// and leave the game paused. Q and T ask through the same label with different texts, and Y
    /// carries out the one asked last.
    /// </summary>
    [Fact]
    public void Leaving_a_run_asks_first_and_escape_or_no_stays_on_the_panel()
    {
        var run = new RunFixture();
        run.Tap(Key.P);
        run.DismissAdvert();
        Assert.StartsWith("MAIN MENU (Q)", run.Parts.Buttons["Menu paused"].GetComponentInChildren<Label>()!.Text);
        run.Tap(Key.Q);
        Assert.True(run.Hud.IsLeaveAsked);
        Assert.Equal(GameplayHud.LeaveForMenuQuestion, run.Hud.LeaveRunQuestion!.Text);
        // Asking must load nothing: the run's scene, index 2, is still active.
        Assert.Equal(2, run.App.Scenes.ActiveIndex);
        run.Tap(Key.Escape);                                  // stays, and the pause panel is still up
        Assert.Equal((false, true, 0f), (run.Hud.IsLeaveAsked, run.Hud.IsPaused, run.App.Time.TimeScale));
        run.Tap(Key.T);                                       // restart asks too; N stays
        Assert.Equal(GameplayHud.LeaveForRestartQuestion, run.Hud.LeaveRunQuestion.Text);
        run.Tap(Key.N);
        Assert.False(run.Hud.IsLeaveAsked);
        int loads = run.App.Scenes.LoadCount;
        run.Tap(Key.Q);
        run.Tap(Key.Y);
        Assert.Equal(GameContext.LoadingScene, run.App.Scenes.ActiveIndex);
        Assert.True(run.App.Scenes.LoadCount > loads);
    }

    /// <summary>
    /// Each case brings up one panel that owns the screen, then tries the pause button and the P
    /// key. Neither may open the pause panel or touch the time scale.
    /// </summary>
    [Theory]
    [InlineData("instructions")]
    [InlineData("fuel offer")]
    [InlineData("repair offer")]
    [InlineData("extra time")]
    [InlineData("game over")]
    [InlineData("results")]
    public void The_pause_button_works_only_where_the_pause_key_does(string panel)
    {
        var run = new RunFixture(p => { if (panel == "instructions") { p.DeleteAll(); p.Music = 1; } });
        // The instructions case is absent because the profile callback has already set it up by
        // clearing the store. Extra time and game over differ by OverCounter alone, which picks
        // between them.
        switch (panel)
        {
            case "fuel offer": run.Run.Fuel = 0f; break;
            case "repair offer": run.Run.Health = 0f; break;
            case "extra time": run.Run.OverCounter = 1; run.Level.LevelTimer = 0.1f; break;
            case "game over": run.Level.LevelTimer = 0.1f; break;
            case "results": run.Run.LevelComplete = true; break;
        }
        Func<bool> up = panel switch
        {
            "instructions" => () => run.Hud.InstructionsPanel!.Alpha == 1f,
            "fuel offer" => () => run.Hud.FuelFillPanel!.Alpha == 1f,
            "repair offer" => () => run.Hud.HealthFillPanel!.Alpha == 1f,
            "extra time" => () => run.Hud.AdditionalTimePanel!.Alpha == 1f,
            "game over" => () => run.Hud.GameOverPanel!.IsForward,
            _ => () => run.Hud.LevelCompletePanel!.IsForward,
        };
        Assert.True(run.Until(up, 5f));
        run.DismissAdvert();
        // The scale is read and not assumed to be 0, since the panels need not all stop time; what
        // matters is that it does not change.
        float scale = run.App.Time.TimeScale;
        Assert.False(run.Hud.CanPause);
        // Calls the button's own click directly, so the refusal has to come from the game and not
        // from a panel covering the button.
        run.Parts.Buttons["Pause"].Click();
        run.Tap(Key.P);
        Assert.Equal((false, false, scale), (run.Hud.IsPaused, run.Hud.PausePanel!.IsForward, run.App.Time.TimeScale));
    }
}
