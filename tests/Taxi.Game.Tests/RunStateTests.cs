using Taxi.Engine;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Game.Tests;

public sealed class RunStateTests
{
    private sealed class FakeLevel : ILevel
    {
        public void SetClock(float seconds) { }
    }

    [Fact]
    public void A_new_game_starts_with_a_full_intact_car_and_nothing_else_set()
    {
        var run = new RunState();
        Assert.Equal(1f, run.Health);
        Assert.Equal(1f, run.Fuel);
        Assert.False(run.GameOver);
        Assert.False(run.LevelComplete);
        Assert.Equal(0, run.RidesCompleted);
        Assert.Equal(0f, run.DistanceTravelled);
        Assert.Equal(0f, run.TimeBonus);
        Assert.Equal(0, run.Accuracy);
        Assert.Equal(0, run.ThisRideFare);
        Assert.False(run.StopTimer);
        Assert.Equal(0, run.OverCounter);
        Assert.Null(run.CurrentLevel);
        Assert.False(run.RewardedVideoCompleted);
        Assert.Equal(0f, run.NitroAmount);
    }

    [Fact]
    public void Run_start_resets_the_runs_counters_and_keeps_damage_fuel_stopped_clock_and_pending_reward()
    {
        var level = new FakeLevel();
        var run = new RunState
        {
            Health = 0.3f, Fuel = -0.01f, GameOver = true, LevelComplete = true, RidesCompleted = 4,
            DistanceTravelled = 812f, TimeBonus = 33f, Accuracy = -20, ThisRideFare = 17, StopTimer = true,
            OverCounter = 1, CurrentLevel = level, RewardedVideoCompleted = true, NitroAmount = 0.2f,
        };
        var seenDuringRestore = new List<string>();

        run.ResetForRunStart(() => seenDuringRestore.Add(
            $"nos {run.NitroAmount} rides {run.RidesCompleted} accuracy {run.Accuracy} over {run.GameOver}"));

        // nitro first, then the time scale and sound, then the rest
        Assert.Equal(["nos 1 rides 4 accuracy -20 over True"], seenDuringRestore);
        Assert.Equal(1f, run.NitroAmount);
        Assert.Equal(0, run.RidesCompleted);
        Assert.Equal(0f, run.DistanceTravelled);
        Assert.Equal(0f, run.TimeBonus);
        Assert.Equal(100, run.Accuracy);
        Assert.False(run.GameOver);
        Assert.False(run.LevelComplete);

        Assert.Equal(0.3f, run.Health);
        Assert.Equal(-0.01f, run.Fuel);
        Assert.Equal(17, run.ThisRideFare);
        Assert.True(run.StopTimer);
        Assert.Equal(1, run.OverCounter);
        Assert.Same(level, run.CurrentLevel);
        Assert.True(run.RewardedVideoCompleted);
    }

    [Fact]
    public void Hard_collisions_take_health_just_below_zero_after_ten_and_accuracy_to_minus_twenty_after_twelve()
    {
        var run = new RunState();
        run.ResetForRunStart();
        for (int i = 0; i < 9; i++) run.ApplyHardCollision();
        Assert.True(run.Health > 0f, $"after nine: {run.Health}");

        run.ApplyHardCollision();
        Assert.True(run.Health < 0f && run.Health > -1e-6f, $"after ten: {run.Health}");
        Assert.Equal(-7.45e-08f, run.Health, 1e-9f); // single-precision steps, not double

        run.ApplyHardCollision();
        run.ApplyHardCollision();
        Assert.Equal(-20, run.Accuracy);
    }

    [Fact]
    public void A_reward_raised_on_another_thread_is_seen_and_consumed_exactly_once_on_the_main_thread()
    {
        var run = new RunState();
        Assert.False(run.ConsumeRewardedVideoCompleted());

        var raiser = new Thread(() => run.RewardedVideoCompleted = true);
        raiser.Start();
        raiser.Join();

        Assert.True(run.RewardedVideoCompleted);
        Assert.True(run.ConsumeRewardedVideoCompleted());
        Assert.False(run.RewardedVideoCompleted);
        Assert.False(run.ConsumeRewardedVideoCompleted());
    }

    [Fact]
    public void Racing_consumers_take_every_reward_exactly_once()
    {
        // A raiser raises each reward once the last is gone; consumers spin on taking it. A take that reads
        // and then clears in two steps lets two consumers both see one reward, or clears a fresh one unseen.
        var run = new RunState();
        const int rounds = 20000;
        int taken = 0;
        bool done = false;
        var consumers = Enumerable.Range(0, 3).Select(_ => new Thread(() =>
        {
            while (!Volatile.Read(ref done) || run.RewardedVideoCompleted)
                if (run.ConsumeRewardedVideoCompleted()) Interlocked.Increment(ref taken);
                else Thread.Yield();
        }) { IsBackground = true }).ToArray();
        foreach (var c in consumers) c.Start();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int raised = 0;
        // All the rounds take a second or two even on a loaded machine. On a starved one a round can wait
        // tens of milliseconds for a consumer to be scheduled: the first thousand are always played out
        // (each waits for its take, however long that is), the rest only while 20 s have not passed.
        for (; raised < rounds && (raised < 1000 || clock.Elapsed < TimeSpan.FromSeconds(20)); raised++)
        {
            run.RewardedVideoCompleted = true;
            while (run.RewardedVideoCompleted) Thread.Yield();
        }
        Volatile.Write(ref done, true);
        // the last reward is taken already: each consumer only has to be scheduled once more to see it is done
        foreach (var c in consumers) Assert.True(c.Join(TimeSpan.FromSeconds(60)), "a consumer never ended");
        Assert.Equal(raised, Volatile.Read(ref taken));
    }

    /// <summary>Takes a pending reward on its per-frame step, as the offers do.</summary>
    private sealed class RewardPickup : Component
    {
        public int Taken;
        protected internal override void Update()
        {
            if (this.Game().Run.ConsumeRewardedVideoCompleted()) Taken++;
        }
    }

    [Fact]
    public void Rewards_raised_from_another_thread_while_frames_run_are_each_taken_once_by_a_per_frame_pickup()
    {
        RewardPickup? pickup = null;
        var runner = HeadlessRunner.Start(1, app =>
        {
            GameContext.Install(app, new MemoryProfileStore());
            app.Scenes.Register(0, "test", scene => pickup = scene.Create("pickup", null).AddComponent<RewardPickup>());
        });
        var run = runner.App.Game().Run;
        const int rewards = 50;
        int raised = 0;

        // The raiser only raises again once the previous reward has been taken, so every raise must be seen.
        var raiser = new Thread(() =>
        {
            for (int i = 0; i < rewards; i++)
            {
                run.RewardedVideoCompleted = true;
                Interlocked.Increment(ref raised);
                while (run.RewardedVideoCompleted) Thread.Yield();
            }
        }) { IsBackground = true };
        raiser.Start();
        // Frames are far faster than thread switches under load: bound the wait by the wall clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (pickup!.Taken < rewards && clock.Elapsed < TimeSpan.FromSeconds(60)) runner.Step();
        Assert.True(raiser.Join(TimeSpan.FromSeconds(10)), "the raiser never saw its rewards taken");
        runner.Step(5);
        Assert.Equal(rewards, pickup!.Taken);
        Assert.Equal(rewards, Volatile.Read(ref raised));
    }
}
