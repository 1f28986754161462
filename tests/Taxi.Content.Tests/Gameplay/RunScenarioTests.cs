/*
 * Plays complete rescue stories through the actual gameplay scene: a dry tank, a wrecked car, an
 * expired clock, and the map opened from the road or from the pause panel. The nested Run class
 * builds the scene with an advert network installed and is the means by which frames are stepped,
 * keys tapped and videos watched. Frames must go through it, because it advances the adverts with
 * the game and waits for their events before a test reads the result.
 */
using Taxi.Content.Ads;
using Taxi.Content.Gameplay;
using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.Driving;
using Taxi.Game.State;
using Taxi.Game;
using Taxi.Shared.Tables;

namespace Taxi.Content.Tests.Gameplay;

/// <summary>Rescues and extra time in the real gameplay scene, frame by frame, with the house adverts.</summary>
public sealed class RunScenarioTests
{
    /// <summary>
    /// Joins the game and the advert network so that both move in step at 60 frames a second.
    /// </summary>
    private sealed class Run
    {
        public Run(Action<Profile>? profile = null)
        {
            // The setup callback runs while GameplayRun is being constructed and fills Network,
            // which is why that property starts as null! and is usable by the first call to
            // Frames.
            Game = new GameplayRun(GameModes.Career, level: 0, profile: profile,
                setup: app => Network = HouseAdverts.Install(app, new AdNetworkSettings { LoadDelaySeconds = 0.3f }));
            Parts = Game.App.Services.Get<DrivingRunParts>();
            // 30 frames are half a second, enough for the load delay of 0.3 seconds, or 18 frames.
            Frames(30);   // the adverts load
        }

        public GameplayRun Game { get; }
        public HouseAdNetwork Network { get; private set; } = null!;
        public DrivingRunParts Parts { get; }
        public GameplayHud Hud => Parts.Hud;
        public RunState State => Game.Run;
        public float Speed => Game.Controller.CurrentSpeed;

        /// <summary>
        /// The wait for events comes once, after the whole batch of frames, so a test that must
        /// react to an event between frames has to step one at a time, as Until does.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) HouseAdNetwork.RunFrame(Game.App, 1f / 60f);
            Network.WaitForEvents();
        }

        /// <summary>
        /// The condition is tested before each frame, so one that already holds costs no time. On
        /// running out of time it is tested once more, and the caller must check the returned
        /// value.
        /// </summary>
        public bool Until(Func<bool> condition, float seconds = 30f)
        {
            for (int i = 0; i < seconds * 60f && !condition(); i++) Frames(1);
            return condition();
        }

        /// <summary>
        /// Takes two frames, one with the key down and one with it up, so that a second tap of the
        /// same key counts as a new press.
        /// </summary>
        public void Tap(Key key)
        {
            Game.Runner.Press(key);
            Frames(1);
            Game.Runner.Release(key);
            Frames(1);
        }

        /// <summary>
        /// Closing before the video is completed would not be watching it to the end, so completion
        /// is awaited first. The two frames afterwards let the reward reach the game.
        /// </summary>
        public void WatchToTheEnd()
        {
            Assert.True(Until(() => Network.Showing is { Completed: true }, 10f));
            Assert.True(Network.Close());
            Frames(2);
        }
    }

    /// <summary>
    /// The Up key stays pressed throughout, so the taxi stops for want of fuel alone and pulls away
    /// after the payment without another press.
    /// </summary>
    [Fact]
    public void Run_dry_in_the_city_pay_five_pounds_and_drive_on()
    {
        var run = new Run(p => p.Pounds = 5);
        run.State.Fuel = 0.002f;
        run.Game.Runner.Press(Key.Up);
        Assert.True(run.Until(() => run.Hud.FuelFillPanel!.Alpha == 1f, 20f), "the tank runs dry");
        Assert.True(run.State.StopTimer);
        Assert.True(run.Until(() => run.Speed < 1f, 10f), "the dry taxi rolls to a halt");
        // Read after the taxi has halted; the next 60 frames then show that StopTimer really holds
        // the level clock.
        float clock = run.Game.Level.LevelTimer;
        run.Frames(60);
        Assert.Equal(clock, run.Game.Level.LevelTimer);

        run.Tap(Key.B);
        Assert.Equal(0, run.Game.Game.Profile.Pounds);
        // Compared to two decimals, because the pressed key may already burn a little fuel during
        // the frames of the tap.
        Assert.Equal(1f, run.State.Fuel, 2);
        Assert.False(run.State.StopTimer);
        Assert.True(run.Until(() => run.Speed > 15f, 15f), "driving on");
        Assert.True(run.Game.Level.LevelTimer < clock);
    }

    [Fact]
    public void Wreck_the_taxi_watch_a_video_and_drive_on()
    {
        var run = new Run();
        // Ten hard collisions use up the health, and the next frame brings the repair offer and
        // takes the controls away.
        for (int i = 0; i < 10; i++) run.State.ApplyHardCollision();
        run.Frames(1);
        Assert.Equal(1f, run.Hud.HealthFillPanel!.Alpha);
        Assert.False(run.Game.Controller.CanControl);

        run.Tap(Key.V);
        Assert.Equal(AdKind.ServiceVideo, run.Network.Showing?.Kind);
        Assert.Equal("a repaired car", run.Network.Showing!.Reward);
        run.WatchToTheEnd();
        Assert.Equal(1f, run.State.Health);
        Assert.Equal(0f, run.Hud.HealthFillPanel.Alpha);
        run.Game.Runner.Press(Key.Up);
        Assert.True(run.Until(() => run.Speed > 15f, 15f), "driving on");
    }

    /// <summary>
    /// All rides but one are done before the clock is cut short, so a single delivery in the extra
    /// time completes the level. OverCounter at 1 selects the offer in place of the game-over
    /// panel.
    /// </summary>
    [Fact]
    public void Game_over_take_the_extra_time_and_finish_the_level_in_it()
    {
        var run = new Run(p => p.Pounds = 0);
        run.State.OverCounter = 1;
        int rides = RideTables.Career[0].Rides;
        for (int i = 0; i < rides - 1; i++) run.Game.DoRide();

        run.Game.Level.LevelTimer = 0.5f;
        Assert.True(run.Until(() => run.State.GameOver, 5f));
        run.Frames(1);
        Assert.Equal(1f, run.Hud.AdditionalTimePanel!.Alpha);
        Assert.Equal(0f, run.Game.App.Time.TimeScale);

        run.Tap(Key.V);
        run.WatchToTheEnd();
        Assert.False(run.State.GameOver);
        Assert.Equal(1f, run.Game.App.Time.TimeScale);
        // The video grants 30 seconds, and the range allows for the few frames already played
        // since: two frames bring it to about 29.97.
        Assert.InRange(run.Game.Level.LevelTimer, 29f, 30f);

        run.Game.DoRide();
        Assert.True(run.Until(() => run.Hud.LevelCompletePanel!.IsForward, 5f));
        Assert.Equal(1, run.Game.Game.Profile.Store.GetInt("Level1"));
        Assert.False(run.Hud.GameOverPanel!.IsForward);
        int bonus = GameplayHud.TimeBonusPay(run.State.TimeBonus);
        Assert.True(bonus > 0);
        Assert.Equal(GameplayHud.TimeBonusText(run.State.TimeBonus), run.Hud.TimeBonusLabel!.Text);
    }

    [Fact]
    public void M_on_the_pause_panel_opens_the_map_and_back_from_the_map_is_back_on_the_road()
    {
        var run = new Run();
        var map = run.Game.Scene.Hud.Map;
        run.Tap(Key.P);
        // Pausing may bring up an advert, which would be in the way of the next key. It can be
        // closed once CanClose is true.
        if (run.Network.Showing != null) { run.Until(() => run.Network.Showing!.CanClose, 10f); run.Network.Close(); run.Frames(1); }
        Assert.True(run.Hud.IsPaused);
        run.Tap(Key.M);
        Assert.Equal((true, false, 0f), (map.IsOpen, run.Hud.IsPaused, run.Game.App.Time.TimeScale));
        Assert.Equal(GameContext.GameplayScene, run.Game.App.Scenes.ActiveIndex);     // not the main menu
        run.Frames(1);
        run.Tap(Key.M);
        Assert.Equal((false, 1f), (map.IsOpen, run.Game.App.Time.TimeScale));
    }

    /// <summary>
    /// One press of Escape must be used up by the map and not reach the quit question too; the
    /// second press, with the map closed, does ask.
    /// </summary>
    [Fact]
    public void Escape_on_the_map_screen_only_closes_the_map()
    {
        var run = new Run();
        run.Tap(Key.M);
        Assert.True(run.Game.Scene.Hud.Map.IsOpen);
        run.Tap(Key.Escape);
        Assert.False(run.Game.Scene.Hud.Map.IsOpen);
        Assert.False(run.Hud.IsQuitAsked);
        Assert.Equal(1f, run.Game.App.Time.TimeScale);
        run.Tap(Key.Escape);
        Assert.True(run.Hud.IsQuitAsked);
    }
}
