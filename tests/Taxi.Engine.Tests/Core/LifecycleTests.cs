/*
 * Pins down the order in which components receive their lifecycle steps, and what happens when
 * components or objects are switched while those steps run. The tests build a small game through
 * TestGames or HeadlessRunner, advance it with Step, then compare a shared journal or update
 * counters with the expected result. Journals are often cleared between phases, so that an
 * assertion covers only what ran since. The frame length matters: a first frame of 0.02 s contains
 * one fixed step, one of 0.01 s contains none.
 */
using System.Collections;
using Taxi.Engine;

namespace Taxi.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_components_wake_enable_then_start_before_their_first_steps()
    {
        var journal = new List<string>();
        var runner = TestGames.WithScene(s =>
        {
            var a = s.Create("a").AddComponent<Recorder>();
            a.Journal = journal; a.Id = "a";
            var b = s.Create("b").AddComponent<Recorder>();
            b.Journal = journal; b.Id = "b";
        });
        // the scene went live: creation and enabling steps ran per object, in load order
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);
        // Start is missing from the journal so far: it waits for the first frame, where it runs
        // for both objects before any fixed step.
        journal.Clear();

        runner.Step(1, 0.02f); // exactly one fixed step
        Assert.Equal(new[]
        {
            "a.Start", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update",
            "a.LateUpdate", "b.LateUpdate",
        }, journal);
    }

    [Fact]
    public void Builder_can_set_fields_after_adding_because_the_scene_sleeps_until_live()
    {
        // -1 differs from both 42 and the field's default of 0, so a failure shows whether Awake
        // never ran or ran before the builder had set Value.
        int seenInAwake = -1;
        var runner = TestGames.WithScene(s =>
        {
            var c = s.Create("x").AddComponent<ValueReader>();
            c.Value = 42;
            c.OnAwake = v => seenInAwake = v;
        });
        Assert.Equal(42, seenInAwake);
    }

    [Fact]
    public void A_component_added_at_run_time_wakes_at_once_and_starts_next_frame()
    {
        var journal = new List<string>();
        var runner = TestGames.Empty();
        var go = runner.App.CreateObject("late");
        var r = new Recorder { Journal = journal, Id = "n" };
        // Awake runs inside this call, so the journal and the name have to be set on the instance
        // beforehand; otherwise the first notes would go to the recorder's own list.
        go.AddComponent(r);
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, journal);
        runner.Step(1, 0.01f); // no fixed step this frame
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.Update", "n.LateUpdate" }, journal);
    }

    [Fact]
    public void Disabling_and_enabling_a_component_toggles_its_steps_and_start_runs_once()
    {
        var journal = new List<string>();
        Recorder? r = null;
        var runner = TestGames.WithScene(s => { r = s.Create("x").AddComponent<Recorder>(); r.Journal = journal; });
        // This frame uses up Start. If enabling the component again repeated it, "r.Start" would
        // show up in the journal after the clear.
        runner.Step(1, 0.01f);
        journal.Clear();

        r!.Enabled = false;
        runner.Step(1, 0.01f);
        r.Enabled = true;
        runner.Step(1, 0.01f);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroying_runs_disable_then_destroy_for_the_object_and_its_children()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        var runner = TestGames.WithScene(s =>
        {
            parent = s.Create("p");
            var pr = parent.AddComponent<Recorder>(); pr.Journal = journal; pr.Id = "p";
            var child = s.Create("c", parent.Transform);
            var cr = child.AddComponent<Recorder>(); cr.Journal = journal; cr.Id = "c";
        });
        runner.Step(1, 0.01f);
        journal.Clear();

        // The asserts follow without a Step, so destruction has to finish inside this call.
        // Disabling goes from parent to child, while OnDestroy goes from child to parent, so a
        // parent's OnDestroy runs after its children's.
        parent!.Destroy();
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "c.OnDestroy", "p.OnDestroy" }, journal);
        Assert.True(parent.IsDestroyed);
        Assert.Null(runner.App.FindObject("c"));
        journal.Clear();
        // Further frames show that no step of the destroyed components is still waiting to run.
        runner.Step(3, 0.02f);
        Assert.Empty(journal);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_and_other_components_still_run()
    {
        var journal = new List<string>();
        var runner = TestGames.WithScene(s =>
        {
            // The thrower is created first and so comes earlier in load order; the recorder gets
            // its Update only if the loop carries on past the exception.
            s.Create("bad").AddComponent<Thrower>();
            var r = s.Create("good").AddComponent<Recorder>(); r.Journal = journal;
        });
        runner.Step(2, 0.01f);
        Assert.Contains("r.Update", journal);
        Assert.True(runner.Log.Contains("Exception in Update of Thrower"));
    }

    [Fact]
    public void One_frame_runs_fixed_steps_then_updates_then_due_calls_and_routines_then_late_steps_then_the_scene_switch()
    {
        var journal = new List<string>();
        var runner = HeadlessRunner.Start(1, app =>
        {
            app.Scenes.Register(0, "first", s =>
            {
                var o = s.Create("o").AddComponent<FrameOrderProbe>();
                o.Journal = journal;
            });
            app.Scenes.Register(1, "second", s => journal.Add("build second"));
        });
        runner.Step(1, 0.02f); // the probe schedules a call and a routine for the next frame
        journal.Clear();
        // In this frame the probe's Update asks for scene 1, yet "build second" comes last,
        // because the switch waits until the late steps are over.
        runner.Step(1, 0.02f);
        Assert.Equal(new[] { "fixed", "update", "invoke", "routine", "late", "build second" }, journal);
        Assert.Equal(1, runner.App.Scenes.ActiveIndex);
    }

    [Fact]
    public void Steps_inherited_from_a_base_type_run_and_types_without_steps_sit_beside_them()
    {
        var journal = new List<string>();
        var runner = TestGames.WithScene(s =>
        {
            // Components without any per-frame step stand before and after the derived one, so
            // skipping them must not shift or drop the steps of their neighbour.
            s.Create("plain").AddComponent<ValueReader>();
            var d = s.Create("derived").AddComponent<LateOnlyDerived>();
            d.Journal = journal;
            s.Create("plain too").AddComponent<ValueReader>();
        });
        runner.Step(1, 0.02f);
        Assert.Equal(new[] { "fixed", "update", "late", "derived late" }, journal);
    }

    private class FrameOrderBase : Component
    {
        public List<string> Journal = new();
        protected internal override void FixedUpdate() => Journal.Add("fixed");
        protected internal override void Update() => Journal.Add("update");
    }

    // a type that adds only its late step keeps the two it inherits
    private sealed class LateOnlyDerived : FrameOrderBase
    {
        protected internal override void LateUpdate() { Journal.Add("late"); Journal.Add("derived late"); }
    }

    private sealed class FrameOrderProbe : Component
    {
        public List<string> Journal = new();
        private int _frame;

        private IEnumerator Body()
        {
            // Gives up the rest of the starting frame, so "routine" is noted in the next one,
            // after that frame's due calls.
            yield return null;
            Journal.Add("routine");
        }

        protected internal override void FixedUpdate() => Journal.Add("fixed");

        protected internal override void Update()
        {
            Journal.Add("update");
            // Frame 1 schedules the work and frame 2 asks for the new scene. The 0.01 s delay is
            // shorter than the 0.02 s frame, so the call is due in frame 2 but not yet in the
            // frame that scheduled it.
            if (++_frame == 1)
            {
                Invoke(() => Journal.Add("invoke"), 0.01f);
                StartRoutine(Body());
            }
            else if (_frame == 2) App.Scenes.LoadScene(1);
        }

        protected internal override void LateUpdate() => Journal.Add("late");
    }

    private sealed class ValueReader : Component
    {
        public int Value;
        public Action<int>? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke(Value);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Covers changes made from inside a running step, when the engine is still walking through its
/// components: none may be skipped, run twice or left registered twice.
/// </summary>
public class ReentrantChangeTests
{
    private sealed class Toggler : Component
    {
        public int Updates;
        public Action? OnUpdate;
        public Action? OnDisabled;
        /// <summary>
        /// Counts before calling out, so an update is recorded even when the callback switches this
        /// very component off.
        /// </summary>
        protected internal override void Update() { Updates++; OnUpdate?.Invoke(); }
        protected internal override void OnDisable() => OnDisabled?.Invoke();
    }

    /// <summary>
    /// Names the target of the switch by its place relative to the acting component in load order,
    /// since targets already updated and targets still to come can go wrong in different ways.
    /// </summary>
    public enum Toggle { LaterComponent, LaterObject, ItsOwnObject, EarlierComponent, EarlierObject }

    [Theory]
    [InlineData(Toggle.LaterComponent)]
    [InlineData(Toggle.LaterObject)]
    [InlineData(Toggle.ItsOwnObject)]
    [InlineData(Toggle.EarlierComponent)]
    [InlineData(Toggle.EarlierObject)]
    public void Components_switched_off_and_on_during_an_update_still_run_exactly_once_that_frame(Toggle what)
    {
        Toggler? earlier = null, actor = null, later = null;
        var runner = TestGames.WithScene(s =>
        {
            earlier = s.Create("earlier").AddComponent<Toggler>();
            actor = s.Create("actor").AddComponent<Toggler>();
            later = s.Create("later").AddComponent<Toggler>();
        });
        runner.Step(); // everyone has started
        actor!.OnUpdate = () =>
        {
            switch (what)
            {
                case Toggle.LaterComponent: later!.Enabled = false; later.Enabled = true; break;
                case Toggle.LaterObject: later!.GameObject.SetActive(false); later.GameObject.SetActive(true); break;
                case Toggle.ItsOwnObject: actor.GameObject.SetActive(false); actor.GameObject.SetActive(true); break;
                case Toggle.EarlierComponent: earlier!.Enabled = false; earlier.Enabled = true; break;
                case Toggle.EarlierObject: earlier!.GameObject.SetActive(false); earlier.GameObject.SetActive(true); break;
            }
        };
        runner.Step(4);
        // One frame before the callback is set plus four with it make 5. Skipping the toggled
        // component in those frames would leave 1, and running it twice would give 9.
        Assert.Equal(new[] { 5, 5, 5 }, new[] { earlier!.Updates, actor.Updates, later!.Updates });
        // Three components, three entries: switching off and on must not leave stale or duplicate
        // registrations behind.
        Assert.Equal(3, runner.App.ActiveComponentCount);
    }

    [Fact]
    public void A_component_first_enabled_during_an_update_waits_for_the_next_frame()
    {
        Toggler? actor = null, late = null;
        var runner = TestGames.WithScene(s =>
        {
            actor = s.Create("actor").AddComponent<Toggler>();
            late = s.Create("late").AddComponent<Toggler>();
            // Switched off while the scene is still being built, so the first frame passes without
            // an update for it.
            late.Enabled = false;
        });
        runner.Step();
        late!.Enabled = true;
        runner.Step(); // late starts here
        late.Enabled = false;
        // The callback clears itself, so the switch happens in a single frame. By then late has
        // already started, so the wait seen below does not come from a pending Start.
        actor!.OnUpdate = () => { late.Enabled = true; actor.OnUpdate = null; };
        runner.Step();
        Assert.Equal(1, late.Updates); // the frame it started in, not the frame it was switched back on in
        runner.Step();
        Assert.Equal(2, late.Updates);
    }

    [Theory]
    [InlineData(false)] // an OnDisable switches its own object back on
    [InlineData(true)]  // a child's OnDisable switches the parent back on
    public void Switching_an_object_back_on_from_OnDisable_leaves_every_component_in_step(bool fromChild)
    {
        GameObject? parent = null, child = null;
        var runner = TestGames.WithScene(s =>
        {
            parent = s.Create("parent");
            child = s.Create("child", parent.Transform);
            // Several components per object matter here: when the first one's OnDisable fires, its
            // siblings have not all been handled, and the nested switch has to leave them
            // consistent too.
            for (int i = 0; i < 3; i++) { parent.AddComponent<Toggler>(); child.AddComponent<Toggler>(); }
        });
        runner.Step();
        var first = (Toggler)(fromChild ? child! : parent!).Components[0];
        // Clearing the callback before calling SetActive keeps it to one shot, so a later
        // OnDisable cannot re-enter it.
        first.OnDisabled = () => { first.OnDisabled = null; parent!.SetActive(true); };

        // The object is switched back on while this call is still under way, and the inner request
        // wins: both objects must end up active.
        parent!.SetActive(false);

        Assert.True(parent.ActiveInHierarchy);
        Assert.True(child!.ActiveInHierarchy);
        foreach (var go in new[] { parent, child })
            foreach (var c in go.Components)
                Assert.True(c.IsActiveAndEnabled, $"{c} is out of step with its object");
        runner.Step();
        foreach (var go in new[] { parent, child })
            foreach (Toggler c in go.Components)
                Assert.Equal(2, c.Updates);
        // Two objects with three components each give 6; a higher count would mean some were
        // registered twice.
        Assert.Equal(6, runner.App.ActiveComponentCount);
    }
}
