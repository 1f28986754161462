/*
 * Plays short stretches of a run through RunFixture and checks what knocks, nitro, braking, rescue
 * offers and adverts do to the run state, the HUD and the profile. A test writes a field of
 * run.Run or run.Profile, or presses a key or button, steps frames so that the game reacts, then
 * reads the panels, the clock and the car's controls. Tests that put an advert on the screen first
 * let RunFixture.AdDelay pass, because the adverts have to load. A finished video reaches an offer
 * through two shared values: the route code in Profile.Rewarded and the flag
 * Run.RewardedVideoCompleted.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.Platform.Ads;
using Taxi.Game.Driving;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Gameplay;

public sealed class CarAndRescueTests
{
    /// <summary>A car hook whose speed reading the test sets.</summary>
    private sealed class SpeedSetCar : PlayerCar
    {
        public float Speed;
        /// <summary>
        /// Replaces the reading taken from the moving car, so a test can stand exactly on the
        /// threshold (10) or just under it (9.99) without driving.
        /// </summary>
        protected override float SpeedReading => Speed;
    }

    /// <summary>
    /// A counted knock takes a fixed 0.1 of health and 10 points of accuracy, whatever the speed
    /// above the threshold. Twelve knocks at 30 mph therefore give 1 - 1.2 = -0.2 and 100 - 120 =
    /// -20: neither value stops at zero. At 9.99 mph nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(10f, 1, 0.9f, 90)]
    [InlineData(9.99f, 1, 1f, 100)]
    [InlineData(30f, 12, -0.2f, -20)]
    public void Knocks_from_ten_mph_cost_health_and_accuracy_unclamped(float mph, int hits, float health, int accuracy)
    {
        var run = new RunFixture();
        // This hook is a second one beside the fixture's own car, yet its knocks land in the same
        // run state, which is where the results are read.
        var hook = run.App.Scenes.Active!.Create("Test car").AddComponent<SpeedSetCar>();
        hook.Speed = mph;
        run.Frames(1);
        // The collision callback is called by hand, so the number of knocks is exact and no
        // physics contact has to be arranged; the empty Collision carries no data that the result
        // depends on.
        for (int i = 0; i < hits; i++) ((Component)hook).OnCollisionEnter(new Collision());
        // Compared to four decimals because repeated float subtraction of 0.1 drifts slightly from
        // the round figure.
        Assert.Equal(health, run.Run.Health, 4);
        Assert.Equal(accuracy, run.Run.Accuracy);
    }

    /// <summary>
    /// 0.1 has no exact float form, so ten subtractions from 1 do not end on zero but a hair below
    /// it. The offer, the empty bar and the stopped clock must all follow from that tiny negative
    /// value.
    /// </summary>
    [Fact]
    public void Ten_hard_knocks_leave_health_just_below_zero_the_bar_empty_and_the_repair_offer_up()
    {
        var run = new RunFixture();
        for (int i = 0; i < 10; i++) run.Run.ApplyHardCollision();
        Assert.True(run.Run.Health < 0f && run.Run.Health > -1e-6f);
        run.Frames(1);
        Assert.Equal(0f, run.Hud.HealthFillBar!.FillAmount);
        Assert.Equal(1f, run.Hud.HealthFillPanel!.Alpha);
        // An open repair offer takes the controls away and stops the level clock; both have to
        // come back once the offer is settled.
        Assert.False(run.Car.Controller.CanControl);
        Assert.True(run.Run.StopTimer);
    }

    /// <summary>
    /// Goes through the real physics, where the knock test above calls the callback itself:
    /// throttle held, wall ahead, and up to 20 seconds to hit it. An accuracy of 90 shows that one
    /// knock had been counted when the wait ended.
    /// </summary>
    [Fact]
    public void A_real_crash_into_a_wall_costs_health()
    {
        var run = new RunFixture();
        run.Car.Controller.Transform.Rotation = MathUtil.Euler(0, 180, 0);   // face the wall
        run.Runner.Press(Key.Up);
        Assert.True(run.Until(() => run.Run.Health < 1f, 20f));
        Assert.Equal(90, run.Run.Accuracy);
    }

    [Fact]
    public void Nitro_sounds_and_burns_while_held_and_stops_in_the_frame_it_is_let_go()
    {
        var run = new RunFixture();
        var hook = run.Parts.CarHooks[0];
        // Runs the button's own press handler, so the on-screen button is covered apart from the
        // Left Shift key tested further down.
        run.Parts.Buttons["Nitro"].OnPress[0]();
        run.Frames(1);
        Assert.True(hook.NitroSound!.IsPlaying);
        Assert.True(hook.NitroFlame!.ActiveSelf);
        Assert.Equal(1f, run.Run.NitroAmount);                 // boosting never drains the gauge
        // No throttle key is down, so the speed reached in this time comes from the nitro alone.
        run.Seconds(1.5f);
        float boosted = run.Speed;
        Assert.True(boosted > 5f, $"nitro pushed the car to {boosted} mph");

        run.Parts.Buttons["Nitro"].OnRelease[0]();
        run.Frames(1);
        Assert.False(hook.NitroSound.IsPlaying);
        Assert.False(hook.NitroFlame.ActiveSelf);

        // the key works the same, its release seen in the frame it happens
        run.Runner.Press(Key.LeftShift);
        run.Frames(1);
        Assert.True(hook.NitroSound.IsPlaying && hook.NitroFlame.ActiveSelf);
        run.Runner.Release(Key.LeftShift);
        run.Frames(1);
        Assert.False(hook.NitroSound.IsPlaying || hook.NitroFlame.ActiveSelf);

        // an empty gauge gives nothing, the key held or not
        run.Run.NitroAmount = 0f;
        run.Runner.Press(Key.LeftShift);
        run.Frames(2);
        // NitroHeld follows the key and not the gauge: it is true here although sound and flame
        // stay off. The effects need both the held flag and something left in the gauge.
        Assert.True(run.Hud.NitroHeld);
        Assert.False(hook.NitroSound.IsPlaying || hook.NitroFlame.ActiveSelf);
        run.Runner.Release(Key.LeftShift);
        run.Frames(1);
        Assert.False(run.Hud.NitroHeld);
    }

    [Fact]
    public void A_refill_pad_tops_the_gauge_up_past_full_for_the_taxi_only()
    {
        var run = new RunFixture();
        // The crate gets a collider and a rigidbody so that it is a physical body resting at the
        // pad, as the taxi will be. Without them the unchanged gauge would prove nothing.
        var crate = run.App.Scenes.Active!.Create("Crate").At(RunFixture.PadAt + new Vector3(0, 1, 0));
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        crate.AddComponent<Rigidbody>();
        run.Run.NitroAmount = 0.5f;
        run.Seconds(1f);
        Assert.Equal(0.5f, run.Run.NitroAmount);               // the crate counts for nothing
        Assert.Equal(0.5f, run.Hud.NitroFill!.FillAmount);

        run.Car.Controller.Transform.Position = RunFixture.PadAt;
        // Two seconds at full speed are 100 physics steps, and 100 x 0.0075 = 0.75, which takes
        // the gauge from 0.5 to 1.25. The 0.02 of slack allows two steps more or fewer.
        run.Seconds(2f);
        // 0.0075 a physics step, 50 steps a second of game time
        Assert.InRange(run.Run.NitroAmount, 0.5f + 0.75f - 0.02f, 0.5f + 0.75f + 0.02f);
        Assert.Equal(1f, run.Hud.NitroFill.FillAmount);     // the gauge stops at full

        float at = run.Run.NitroAmount;
        run.App.Time.TimeScale = 0f;   // paused: no physics steps, no refill
        run.Seconds(1f);
        Assert.Equal(at, run.Run.NitroAmount);
        // At half speed the same two seconds hold only 50 steps, so the gain is 50 x 0.0075 =
        // 0.375. The refill is thus tied to game time and not to the frames drawn.
        run.App.Time.TimeScale = 0.5f;
        run.Seconds(2f);
        Assert.InRange(run.Run.NitroAmount - at, 0.375f - 0.02f, 0.375f + 0.02f);
    }

    /// <summary>
    /// The glow is read from the material's emission, which must equal one of two fixed values
    /// within two frames of the key change.
    /// </summary>
    [Fact]
    public void Brake_lights_glow_only_while_the_brake_is_held()
    {
        var run = new RunFixture();
        var lights = run.Car.BrakeLightMaterial;
        run.Runner.Press(Key.Space);
        run.Frames(2);
        Assert.Equal(BrakeLights.Lit, lights.Emission);
        run.Runner.Release(Key.Space);
        run.Runner.Press(Key.Down);                           // slowing by reversing is not braking
        run.Frames(2);
        Assert.Equal(BrakeLights.Dark, lights.Emission);
    }

    /// <summary>
    /// The price is 5 pounds. With 4 the click changes neither money nor fuel and the offer stays
    /// up; with exactly 5 the balance drops to 0, the tank is full, and the controls and the clock
    /// are released.
    /// </summary>
    [Fact]
    public void Paying_needs_five_pounds_and_leaves_what_is_left()
    {
        var run = new RunFixture(p => p.Pounds = 4);
        run.Run.Fuel = 0f;
        run.Frames(2);
        run.Click("Pay fuel");
        Assert.Equal((4, 0f), (run.Profile.Pounds, run.Run.Fuel));
        Assert.Equal(1f, run.Hud.FuelFillPanel!.Alpha);

        run.Profile.Pounds = 5;
        run.Click("Pay fuel");
        Assert.Equal((0, 1f), (run.Profile.Pounds, run.Run.Fuel));
        Assert.Equal(0f, run.Hud.FuelFillPanel.Alpha);
        Assert.True(run.Car.Controller.CanControl);
        Assert.False(run.Run.StopTimer);
    }

    /// <summary>
    /// Fuel and repair offers are open together here, so the stored route code is the only thing
    /// that tells them apart. The offer that matches pays out and clears the completed flag, which
    /// keeps one video from paying twice.
    /// </summary>
    [Fact]
    public void A_reward_goes_only_to_the_offer_whose_code_is_stored()
    {
        var run = new RunFixture();
        run.Run.Fuel = 0f;
        run.Run.Health = -0.05f;
        run.Frames(2);
        // Sets by hand the two values a watched video leaves behind, so no advert has to be shown.
        run.Profile.Rewarded = RewardRoute.Fuel;
        run.Run.RewardedVideoCompleted = true;
        run.Frames(2);
        Assert.Equal(1f, run.Run.Fuel);
        Assert.Equal(-0.05f, run.Run.Health);
        Assert.False(run.Run.RewardedVideoCompleted);
        Assert.Equal(1f, run.Hud.HealthFillPanel!.Alpha);     // the repair offer waits for its own reward

        // a reward for extra time is the HUD's, not a rescue's, and sets the clock even after the offer
        run.Profile.Rewarded = RewardRoute.ExtraTime;
        run.Run.RewardedVideoCompleted = true;
        // Three seconds are left so that setting the clock can be told from adding to it: the
        // result must be ExtraTimeSeconds itself, not three more.
        run.Level.LevelTimer = 3f;
        run.Frames(1);
        Assert.Equal(-0.05f, run.Run.Health);
        Assert.Equal(GameplayHud.ExtraTimeSeconds, run.Level.LevelTimer, 1);
    }

    /// <summary>
    /// The completed flag is cleared only by an offer that takes the reward. With code 7 none does,
    /// so the flag must outlast both the frames and the restart.
    /// </summary>
    [Fact]
    public void A_reward_with_no_offer_of_its_route_in_the_scene_waits_for_one()
    {
        var run = new RunFixture();
        run.Profile.Rewarded = 7;
        run.Run.RewardedVideoCompleted = true;
        run.Frames(3);
        run.Restart();
        Assert.True(run.Run.RewardedVideoCompleted);
    }

    [Fact]
    public void Run_dry_watch_a_video_that_fails_then_the_advert_sdk_video_pays_and_the_taxi_drives_on()
    {
        var run = new RunFixture();
        run.Seconds(RunFixture.AdDelay + 0.1f);               // the adverts have loaded
        // Leaves just a trace of fuel, so that real driving burns the last of it and opens the
        // offer by itself.
        run.Run.Fuel = 0.0002f;
        run.Runner.Press(Key.Up);
        Assert.True(run.Until(() => run.Hud.FuelFillPanel!.Alpha == 1f, 20f));
        Assert.True(run.Run.StopTimer);
        // This reading serves twice: the clock must still equal it while the offer is up, and must
        // have fallen below it once the taxi drives again.
        float clock = run.Level.LevelTimer;
        run.Seconds(1f);
        Assert.Equal(clock, run.Level.LevelTimer);           // the clock stands still
        Assert.True(run.Until(() => run.Speed < 0.5f));

        // the video service cannot show it: the advert SDK's video, on the fuel route
        run.Network.Settings = run.Network.Settings with { VideoServiceDown = true };
        run.Click("Watch fuel");
        run.Frames(1);
        // The route is already stored while the video is showing, so the payout can be matched to
        // the fuel offer when the video ends.
        Assert.Equal(RewardRoute.Fuel, run.Profile.Rewarded);
        Assert.Equal(AdKind.RewardedVideo, run.Network.Showing?.Kind);
        double gameTime = run.App.Time.Seconds;
        run.DismissAdvert(watchToTheEnd: true);
        Assert.InRange(run.App.Time.Seconds - gameTime, 0.0, 0.05);   // nothing of the game ran behind the video
        run.Frames(1);
        Assert.Equal(1f, run.Run.Fuel);
        Assert.Equal(0f, run.Hud.FuelFillPanel!.Alpha);
        Assert.False(run.Run.StopTimer);
        // The Up key has been held since the start of the test, so the taxi pulls away as soon as
        // the controls return.
        Assert.True(run.Until(() => run.Speed > 10f, 10f));
        Assert.True(run.Level.LevelTimer < clock);
    }

    [Fact]
    public void Wreck_watch_the_video_service_and_drive_on()
    {
        var run = new RunFixture();
        run.Seconds(RunFixture.AdDelay + 0.1f);
        // One knock is enough from here: 0.05 - 0.1 = -0.05, which is below zero and opens the
        // repair offer.
        run.Run.Health = 0.05f;
        run.Run.ApplyHardCollision();
        run.Frames(1);
        Assert.Equal(1f, run.Hud.HealthFillPanel!.Alpha);
        // The V key takes the video without a click on the offer.
        run.Tap(Key.V);
        Assert.Equal(AdKind.ServiceVideo, run.Network.Showing?.Kind);
        run.DismissAdvert(watchToTheEnd: true);
        run.Frames(1);
        Assert.True(run.App.Log.Contains(RescueOffer.CompletedLog));
        Assert.Equal(RewardRoute.Repair, run.Profile.Rewarded);
        Assert.Equal(1f, run.Run.Health);
        Assert.True(run.Car.Controller.CanControl);
        run.Runner.Press(Key.Up);
        Assert.True(run.Until(() => run.Speed > 10f, 10f));
    }

    /// <summary>
    /// Closes a video early on both paths, first the video service's and then the advert SDK's.
    /// Neither may set the completed flag, so the tank stays empty and the offer stays open for
    /// another try.
    /// </summary>
    [Fact]
    public void A_skipped_or_early_closed_video_pays_nothing_and_leaves_the_offer_up()
    {
        var run = new RunFixture();
        run.Seconds(RunFixture.AdDelay + 0.1f);
        run.Run.Fuel = 0f;
        run.Frames(1);
        run.Click("Watch fuel");
        // Lets the video run for a while, so that it is closed part of the way through.
        run.Frames(60);
        Assert.True(run.Network.Close());                     // skipped
        run.Frames(1);
        Assert.True(run.App.Log.Contains(GameplayHud.SkippedWarning));

        run.Network.Settings = run.Network.Settings with { VideoServiceDown = true };
        run.Click("Watch fuel");
        run.Frames(60);
        Assert.Equal(AdKind.RewardedVideo, run.Network.Showing?.Kind);
        Assert.True(run.Network.Close());                     // the SDK's video, closed early
        run.Frames(2);
        Assert.False(run.Run.RewardedVideoCompleted);
        Assert.Equal(0f, run.Run.Fuel);
        Assert.Equal(1f, run.Hud.FuelFillPanel!.Alpha);
    }

    /// <summary>
    /// Fuel is carried over a restart, so a run that begins with a dry tank must open the offer and
    /// hold the clock before the taxi can move.
    /// </summary>
    [Fact]
    public void Restarting_after_running_dry_opens_the_fuel_offer_at_once_with_the_clock_stopped()
    {
        var run = new RunFixture();
        run.Run.Fuel = -0.00002f;
        run.Frames(1);
        run.Restart();
        Assert.Equal(1f, run.Hud.FuelFillPanel!.Alpha);
        Assert.True(run.Run.StopTimer);
        float clock = run.Level.LevelTimer;
        run.Seconds(1f);
        Assert.Equal(clock, run.Level.LevelTimer);
        Assert.False(run.Car.Controller.CanControl);
    }

    [Fact]
    public void Game_over_then_extra_time_from_a_video_then_the_level_finishes()
    {
        var run = new RunFixture();
        // With OverCounter at 1, the next time the clock runs out the extra time offer opens
        // instead of the game over panel.
        run.Run.OverCounter = 1;
        run.Seconds(RunFixture.AdDelay + 0.1f);
        run.Level.LevelTimer = 0.2f;
        Assert.True(run.Until(() => run.Hud.AdditionalTimePanel!.Alpha == 1f));
        run.Tap(Key.V);                                       // watch
        Assert.Equal(AdKind.ServiceVideo, run.Network.Showing?.Kind);
        run.DismissAdvert(watchToTheEnd: true);
        run.Frames(1);
        Assert.Equal(RewardRoute.ExtraTime, run.Profile.Rewarded);
        Assert.False(run.Run.GameOver);
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.Equal(0f, run.Hud.AdditionalTimePanel!.Alpha);
        // The clock was set to 30 and a frame has run since, hence the small range below 30.
        Assert.InRange(run.Level.LevelTimer, 29.9f, 30f);

        // the rides get done in the extra time
        run.Seconds(5f);
        // Writes the values that mark a finished level instead of driving the rides; the HUD must
        // then show the level complete panel, with nothing left of the earlier game over.
        run.Run.RidesCompleted = 4;
        run.Run.TimeBonus = run.Level.LevelTimer;
        run.Run.LevelComplete = true;
        run.Frames(2);
        Assert.True(run.Hud.LevelCompletePanel!.IsForward);
        Assert.False(run.Hud.GameOverPanel!.IsForward);
    }

    [Fact]
    public void A_second_expiry_after_extra_time_ends_the_run_again()
    {
        var run = new RunFixture();
        run.Run.OverCounter = 1;
        run.Level.LevelTimer = 0.2f;
        Assert.True(run.Until(() => run.Hud.AdditionalTimePanel!.Alpha == 1f));
        run.Profile.Pounds = 5;
        run.Click("Pay extra time");
        Assert.Equal(0, run.Profile.Pounds);
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.False(run.Run.GameOver);
        // Exactly 30, because the clock has not yet moved on when it is read. Paying sets it just
        // as the video does.
        Assert.Equal(30f, run.Level.LevelTimer);

        run.Level.LevelTimer = 0.2f;
        Assert.True(run.Until(() => run.Hud.GameOverPanel!.IsForward, 5f));
        // OverCounter is 1 here as it was before the first expiry, yet that one led to the offer
        // and this one to the game over panel.
        Assert.Equal(1, run.Run.OverCounter);
    }

    [Fact]
    public void The_extra_time_offers_own_video_button_never_falls_back_to_the_advert_sdk()
    {
        var run = new RunFixture(p => p.GameMode = GameModes.Career);
        run.Network.Settings = run.Network.Settings with { VideoServiceDown = true };
        run.Seconds(RunFixture.AdDelay + 0.1f);
        // Calls the offer's own method and not a HUD button. With the video service down, the fuel
        // offer's button turns to the SDK's video, while this one only shows a message.
        run.Parts.ExtraTimeOffer.ShowRewardedVideo();
        run.Frames(2);
        Assert.False(run.Network.IsCovering);
        Assert.Equal(Adverts.NoAdMessage, Taxi.Engine.UI.UiSystem.Of(run.App).Toast.Text);
        Assert.True(run.Parts.ExtraTimeOffer.CareerMode);
    }

    [Fact]
    public void An_advert_over_a_running_game_stops_its_clock_and_it_resumes_where_it_was()
    {
        var run = new RunFixture();
        run.Seconds(RunFixture.AdDelay + 0.1f);
        run.Runner.Press(Key.Up);
        run.Seconds(1f);
        float clock = run.Level.LevelTimer;
        var position = run.Car.Controller.Transform.Position;
        Adverts.Instance(run.App)!.ShowRewardedAd();
        Assert.True(run.Network.IsCovering);
        // Frames returns 0 here: none of the 120 frames asked for ran the game while the advert
        // covered it.
        Assert.Equal(0, run.Frames(120));
        Assert.Equal(clock, run.Level.LevelTimer);
        Assert.Equal(position, run.Car.Controller.Transform.Position);
        run.DismissAdvert(watchToTheEnd: true);
        // The clock must have moved a little, which shows the game runs again, but by less than
        // 0.1 seconds, which shows the covered time is not caught up afterwards.
        Assert.True(run.Level.LevelTimer < clock && run.Level.LevelTimer > clock - 0.1f);
    }
}
