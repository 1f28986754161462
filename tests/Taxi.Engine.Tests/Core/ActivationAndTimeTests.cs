/*
 * Checks when the engine runs a component's code: per-frame and fixed updates, delayed calls and
 * routines, under deactivation, destruction and changed time scale. Game builds a parent with one
 * child that carries a Counter, and the tests step the runner and compare the counts. Most
 * expectations are exact frame or step counts, so they depend on the runner's frame length, 1/60 s
 * unless a test passes another. The last two tests cover the seeded random source and the quit
 * request.
 */
using System.Collections;
using Taxi.Engine;

namespace Taxi.Engine.Tests.Core;

public class ActivationAndTimeTests
{
    private sealed class Counter : Component
    {
        public int Updates, Fixed, Invoked, RoutineTicks, Repeats;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => Fixed++;
        public void Tick() => Invoked++;
        public void Repeat() => Repeats++;

        public IEnumerator EveryFrame()
        {
            // Counts before it yields, so the tick is already there when StartRoutine returns.
            while (true) { RoutineTicks++; yield return null; }
        }

        public IEnumerator AfterSeconds(float s)
        {
            // Counts after the wait, so RoutineTicks stays at zero until the scaled time has
            // passed.
            yield return new WaitForSeconds(s);
            RoutineTicks++;
        }
    }

    /// <summary>
    /// The scene builder fills the captured locals, so it must have run by the time WithScene
    /// returns.
    /// </summary>
    private static (HeadlessRunner Runner, Counter Counter, GameObject Parent) Game()
    {
        Counter? c = null;
        GameObject? parent = null;
        var runner = TestGames.WithScene(s =>
        {
            parent = s.Create("parent");
            c = s.Create("child", parent.Transform).AddComponent<Counter>();
        });
        return (runner, c!, parent!);
    }

    [Fact]
    public void Active_in_hierarchy_needs_the_object_and_every_parent_active()
    {
        var (runner, c, parent) = Game();
        var child = c.GameObject;
        // Switches off the parent alone: the child keeps its own flag but is inactive through the
        // hierarchy.
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        runner.Step(5);
        Assert.Equal(0, c.Updates);
        // The search passes over inactive objects, though the counter still exists.
        Assert.Null(runner.App.FindFirst<Counter>());

        parent.SetActive(true);
        runner.Step(5);
        // Exactly five: the frames spent inactive are not made up for.
        Assert.Equal(5, c.Updates);
        Assert.Same(c, runner.App.FindFirst<Counter>());
    }

    [Fact]
    public void Delayed_calls_survive_deactivation_but_routines_stop()
    {
        var (runner, c, parent) = Game();
        runner.Step(1);
        c.Invoke(c.Tick, 0.5f);
        c.StartRoutine(c.EveryFrame());
        Assert.Equal(1, c.RoutineTicks); // a routine runs at once up to its first wait

        parent.SetActive(false);
        // Long enough for the call due at 0.5 s to come while the object is inactive.
        runner.RunSeconds(1f);
        Assert.Equal(1, c.Invoked);
        Assert.Equal(1, c.RoutineTicks);

        parent.SetActive(true); // a stopped routine stays stopped
        runner.Step(3);
        Assert.Equal(1, c.RoutineTicks);
    }

    [Fact]
    public void Destroying_ends_delayed_calls_and_routines()
    {
        var (runner, c, _) = Game();
        runner.Step(1);
        c.InvokeRepeating(c.Repeat, 0.1f, 0.1f);
        c.StartRoutine(c.EveryFrame());
        runner.RunSeconds(0.35f);
        int repeats = c.Repeats, ticks = c.RoutineTicks;
        // Calls fall due at 0.1, 0.2 and 0.3 s; a fourth is tolerated for rounding to whole
        // frames.
        Assert.InRange(repeats, 3, 4);

        c.GameObject.Destroy();
        runner.RunSeconds(1f);
        Assert.Equal(repeats, c.Repeats);
        Assert.Equal(ticks, c.RoutineTicks);
        // The entries must leave the queues, not just be skipped when due.
        Assert.Equal(0, runner.App.Scheduler.PendingCount);
        Assert.Equal(0, runner.App.Routines.Count);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_delayed_calls_and_timed_waits_but_not_frames()
    {
        var (runner, c, _) = Game();
        runner.Step(1);
        c.Invoke(c.Tick, 0.1f);
        c.StartRoutine(c.AfterSeconds(0.1f));
        int fixedBefore = c.Fixed;

        runner.App.Time.TimeScale = 0f;
        runner.RunSeconds(2f);
        Assert.Equal(fixedBefore, c.Fixed);
        Assert.Equal(0, c.Invoked);
        Assert.Equal(0, c.RoutineTicks);
        // One frame before the pause plus 2 s at 60 frames a second: 1 + 120.
        Assert.Equal(121, c.Updates); // per-frame steps go on while paused
        Assert.Equal(0f, runner.App.Time.DeltaTime);
        Assert.True(runner.App.Time.UnscaledDeltaTime > 0f);

        runner.App.Time.TimeScale = 1f;
        // The 0.1 s waits did not run down during the pause, so they still need game time now.
        runner.RunSeconds(0.2f);
        Assert.Equal(1, c.Invoked);
        Assert.Equal(1, c.RoutineTicks);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]   // one second at 60 fps: 50 steps of 0.02
    [InlineData(1f / 30f, 30, 1f, 50)]
    [InlineData(0.05f, 20, 1f, 50)]      // 2 or 3 steps a frame
    [InlineData(1f / 60f, 120, 0.5f, 50)] // two seconds at half speed
    [InlineData(1f / 144f, 144, 1f, 50)] // most frames take no step
    [InlineData(1f, 1, 1f, 16)]          // a hitch counts as a third of a second at most
    public void Fixed_steps_follow_scaled_time(float frameTime, int frames, float scale, int expectedSteps)
    {
        var (runner, c, _) = Game();
        runner.App.Time.TimeScale = scale;
        int before = c.Fixed;
        runner.Step(frames, frameTime);
        // The hitch case shows the cap: a third of a second holds 16 whole steps of 0.02 s (0.32
        // s), not the 50 of a full second.
        Assert.Equal(expectedSteps, c.Fixed - before);
    }

    [Fact]
    public void Delayed_and_repeating_calls_run_on_scaled_time_in_due_order()
    {
        var order = new List<string>();
        var (runner, c, _) = Game();
        runner.Step(1);
        c.Invoke(() => order.Add("late"), 0.3f);
        c.Invoke(() => order.Add("early"), 0.1f);
        c.InvokeRepeating(() => order.Add("tick"), 0.15f, 0.1f);
        runner.App.Time.TimeScale = 0.5f;
        runner.RunSeconds(1.0f); // 0.5 s of game time
        // Due times in game seconds are early 0.1, tick 0.15 and 0.25, late 0.3, tick 0.35 and
        // 0.45. The late call was scheduled first, so due time decides the order.
        Assert.Equal(new[] { "early", "tick", "tick", "late", "tick", "tick" }, order.Take(6));

        // Without an argument this drops the repeating call too, which would otherwise go on
        // adding ticks.
        c.CancelInvoke();
        int n = order.Count;
        runner.RunSeconds(1f);
        Assert.Equal(n, order.Count);
    }

    [Fact]
    public void Routines_wait_for_seconds_for_operations_and_for_nested_routines()
    {
        var (runner, c, _) = Game();
        runner.Step(1);
        var op = new ManualOp();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5f);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            log.Add("start");
            // Yielding an enumerator runs it as a nested routine, and the outer one goes on when
            // it ends.
            yield return Inner();
            log.Add("after inner");
            yield return op;
            log.Add("after op");
        }
        var r = c.StartRoutine(Outer());
        runner.RunSeconds(0.4f);
        Assert.Equal(new[] { "start" }, log);
        // 0.6 s in all, past the inner wait of 0.5 s; the outer routine then moves on to the
        // unfinished operation.
        runner.RunSeconds(0.2f);
        Assert.Equal(new[] { "start", "inner done", "after inner" }, log);
        runner.Step(10);
        Assert.False(r.IsDone);
        op.IsDone = true;
        // One frame is enough for the routine to notice the finished operation and run to its end.
        runner.Step(1);
        Assert.Equal("after op", log[^1]);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// An operation the test finishes by hand, to hold a routine waiting for as long as it likes.
    /// </summary>
    private sealed class ManualOp : IWaitable
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Seeded_random_sources_repeat_and_stay_in_range()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(3, 7);
            Assert.Equal(x, b.Range(3, 7));
            // The upper bound is exclusive: Range(3, 7) gives 3, 4, 5 or 6, and a thousand draws
            // must show all four.
            Assert.InRange(x, 3, 6);
            seen.Add(x);
        }
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, a.Range(5, 5)); // an empty range gives its lower end
    }

    [Fact]
    public void Quit_is_a_request_the_host_reads()
    {
        var (runner, c, _) = Game();
        Assert.False(runner.App.QuitRequested);
        // Quit raises a flag and logs it; ending the program is left to whoever reads the flag.
        c.App.Quit();
        Assert.True(runner.App.QuitRequested);
        Assert.True(runner.Log.Contains("quit"));
    }
}
