/*
 * Checks how scenes are loaded, replaced and searched, and which objects outlive a change. Games
 * are started headless with scenes registered by index, and scene 0 is live before the first Step.
 * A load is only a request: the switch happens at the end of a frame, so tests ask for a scene,
 * call Step and then look at ActiveIndex, the objects and the list of builder runs. Background
 * loads go through a further stage, in which the scene is built but held back until its activation
 * is allowed.
 */
using System.Collections;
using Taxi.Engine;

namespace Taxi.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public string Label = "";
    }

    /// <summary>
    /// Starts a game with scenes at 0 and 2; indexes need not be contiguous. When a list is passed,
    /// the builders note each run in it, which lets a test tell a rebuild from a reuse.
    /// </summary>
    private static HeadlessRunner TwoScenes(List<string>? builds = null) => HeadlessRunner.Start(3, app =>
    {
        app.Scenes.Register(0, "menu", s =>
        {
            builds?.Add("menu");
            s.Create("menuThing").AddComponent<Marker>().Label = "menu";
            var kept = s.Create("keeper");
            kept.AddComponent<Marker>().Label = "kept";
            s.Create("keeperChild", kept.Transform);
        });
        app.Scenes.Register(2, "gameplay", s =>
        {
            builds?.Add("gameplay");
            s.Create("gameThing").AddComponent<Marker>().Label = "game";
        });
    });

    [Fact]
    public void A_direct_load_takes_effect_after_the_current_frame()
    {
        var runner = TwoScenes();
        runner.Step();
        runner.App.Scenes.LoadScene(2);
        Assert.Equal(0, runner.App.Scenes.ActiveIndex); // still the menu until the frame ends
        Assert.NotNull(runner.App.FindObject("menuThing"));
        runner.Step();
        Assert.Equal(2, runner.App.Scenes.ActiveIndex);
        Assert.Null(runner.App.FindObject("menuThing"));
        Assert.Equal("game", runner.App.FindFirst<Marker>()!.Label);
    }

    [Fact]
    public void Kept_objects_survive_scene_changes_with_their_children_and_come_first_in_searches()
    {
        var runner = TwoScenes();
        // In the menu the keeper's marker stands after menuThing's, so finding "kept" first later
        // on is due to the kept object's precedence and not to its creation order.
        var keeper = runner.App.FindObject("keeper")!;
        runner.App.Scenes.KeepAcrossLoads(keeper);
        runner.App.Scenes.LoadScene(2);
        runner.Step();
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(runner.App.FindObject("keeperChild"));
        Assert.Equal("kept", runner.App.FindFirst<Marker>()!.Label);
        // One marker on the keeper and one on gameThing; the menu's own marker has gone with its
        // scene, and keeperChild carries none.
        Assert.Equal(2, runner.App.FindAll<Marker>().Count);
    }

    [Fact]
    public void Reloading_the_current_scene_destroys_and_rebuilds_it()
    {
        var builds = new List<string>();
        var runner = TwoScenes(builds);
        var first = runner.App.FindObject("menuThing")!;
        // Only asks for the reload; the old objects are destroyed and the builder runs again at
        // the end of the next frame.
        runner.App.Scenes.ReloadActive();
        runner.Step();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, runner.App.FindObject("menuThing"));
        Assert.Equal(new[] { "menu", "menu" }, builds);
    }

    [Fact]
    public void A_background_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        var builds = new List<string>();
        var runner = TwoScenes(builds);
        runner.Step();
        var op = runner.App.Scenes.LoadSceneAsync(2);
        // Has to be set before the next Step, or the load could activate as soon as it is built.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        runner.Step(); // built at the end of this frame, not activated
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        // Many more frames change nothing: the hold does not time out, and the builds list below
        // shows that the staged scene is built once and then reused.
        runner.Step(20);
        Assert.Equal(0, runner.App.Scenes.ActiveIndex);
        Assert.NotNull(runner.App.FindObject("menuThing"));
        Assert.Null(runner.App.FindObject("gameThing")); // a staged scene is not live
        Assert.Equal(new[] { "menu", "gameplay" }, builds);

        op.AllowSceneActivation = true;
        runner.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(2, runner.App.Scenes.ActiveIndex);
        Assert.NotNull(runner.App.FindObject("gameThing"));
        Assert.Null(runner.App.FindObject("menuThing"));
    }

    [Fact]
    public void Loading_an_unregistered_scene_logs_and_keeps_the_current_one()
    {
        var runner = TwoScenes();
        // Both ways of loading are tried with an index nobody registered. Neither throws; the
        // background load reports the problem through Failed.
        runner.App.Scenes.LoadScene(9);
        var op = runner.App.Scenes.LoadSceneAsync(9);
        runner.Step(2);
        Assert.True(op.Failed);
        Assert.Equal(0, runner.App.Scenes.ActiveIndex);
        Assert.True(runner.Log.Contains("No scene is registered at index 9"));
    }

    [Fact]
    public void Searches_find_the_first_active_match_in_load_order()
    {
        var runner = HeadlessRunner.Start(1, app => app.Scenes.Register(0, "s", s =>
        {
            var a = s.Create("a"); a.Tag = "Player"; a.AddComponent<Marker>().Label = "a";
            var b = s.Create("b"); b.Tag = "Player"; b.AddComponent<Marker>().Label = "b";
        }));
        var app = runner.App;
        Assert.Equal("a", app.FindWithTag("Player")!.Name);
        Assert.Equal("a", app.FindFirst<Marker>()!.Label);
        app.FindObject("a")!.SetActive(false);
        Assert.Equal("b", app.FindWithTag("Player")!.Name);
        app.FindFirst<Marker>()!.Enabled = false; // a disabled component is skipped too
        // Object b is still active here, so the null comes from its marker being disabled and not
        // from the object.
        Assert.Null(app.FindFirst<Marker>());
        Assert.Null(app.FindWithTag("Nobody"));
    }

    [Fact]
    public void Two_games_run_side_by_side_without_sharing_state()
    {
        var one = TwoScenes();
        var two = TwoScenes();
        // Set before the first frame, so game one's clock stays at exactly 0. Its frames still
        // run, which is why its scene change goes through with time stopped.
        one.App.Time.TimeScale = 0f;
        one.App.Scenes.LoadScene(2);
        one.Step(10);
        two.Step(10);
        Assert.Equal(2, one.App.Scenes.ActiveIndex);
        Assert.Equal(0, two.App.Scenes.ActiveIndex);
        Assert.Equal(1f, two.App.Time.TimeScale);
        Assert.True(two.App.Time.Seconds > 0);
        Assert.Equal(0, one.App.Time.Seconds);
    }
}

/// <summary>
/// Covers objects marked to be kept at different moments, and background loads that another load
/// replaces before they are activated.
/// </summary>
public class KeptAcrossLoadsAndPendingLoadTests
{
    private sealed class Counter : Component
    {
        public int Awakes, Updates, Setting;
        /// <summary>
        /// -1 marks that Awake has not run, which a default of 0 could not tell apart from an unset
        /// Setting.
        /// </summary>
        public int SettingInAwake = -1;
        protected internal override void Awake() { Awakes++; SettingInAwake = Setting; }
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void An_object_kept_from_a_scene_builder_wakes_with_the_scene_and_lives_on_through_later_loads()
    {
        Counter? kept = null, child = null;
        var runner = HeadlessRunner.Start(1, app =>
        {
            app.Scenes.Register(0, "menu", s =>
            {
                var go = s.Create("ads");
                kept = go.AddComponent<Counter>();
                // Marking the object while its scene is being built does not wake it early. Awake
                // waits until the scene goes live, so it sees the 7 set on the next line.
                app.Scenes.KeepAcrossLoads(go);
                kept.Setting = 7; // the builder goes on setting it up after marking it
                // Attached after its parent was marked, yet it must move along with it, as the
                // check on its scene at the end shows.
                child = s.Create("feed", go.Transform).AddComponent<Counter>();
            });
            app.Scenes.Register(1, "other", s => s.Create("thing"));
        });
        Assert.Equal(1, kept!.Awakes);
        Assert.Equal(7, kept.SettingInAwake);
        Assert.Equal(1, child!.Awakes);
        runner.Step(3);
        Assert.Equal(3, kept.Updates);
        Assert.Equal(3, child.Updates);

        runner.App.Scenes.LoadScene(1);
        runner.Step(3);
        Assert.Equal(1, runner.App.Scenes.ActiveIndex);
        Assert.Equal(1, kept.Awakes);
        // Three frames before the load request and three after it: the scene change costs the kept
        // component no update and brings no second Awake.
        Assert.Equal(6, kept.Updates);
        Assert.Same(runner.App.Scenes.Persistent, child.GameObject.Scene);
    }

    [Fact]
    public void An_object_kept_from_a_staged_scene_at_run_time_wakes_at_once()
    {
        Counter? staged = null;
        var runner = HeadlessRunner.Start(1, app =>
        {
            app.Scenes.Register(0, "menu", _ => { });
            app.Scenes.Register(1, "game", s => staged = s.Create("x").AddComponent<Counter>());
        });
        var op = runner.App.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        runner.Step();
        Assert.Equal(0, staged!.Awakes); // built, not live
        // Takes the object out of the staged scene into the live persistent one, so Awake runs
        // inside this call, although the scene it came from is still held back.
        runner.App.Scenes.KeepAcrossLoads(staged.GameObject);
        Assert.Equal(1, staged.Awakes);
        runner.Step();
        Assert.Equal(1, staged.Updates);
    }

    [Theory]
    [InlineData(false, false)] // a second background load asked for in the same frame
    [InlineData(false, true)]  // ... after the first was built and is held at 0.9
    [InlineData(true, false)]  // a direct load
    [InlineData(true, true)]
    public void A_background_load_replaced_by_another_load_ends_failed_and_a_waiting_routine_goes_on(bool direct, bool afterBuild)
    {
        var builds = new List<int>();
        Counter? waiter = null;
        var runner = HeadlessRunner.Start(1, app =>
        {
            // The waiter is kept because its routine has to outlive the menu, which is gone once
            // scene 2 becomes active.
            app.Scenes.Register(0, "menu", s => { builds.Add(0); waiter = s.Create("w").AddComponent<Counter>(); app.Scenes.KeepAcrossLoads(waiter.GameObject); });
            app.Scenes.Register(1, "one", s => builds.Add(1));
            app.Scenes.Register(2, "two", s => builds.Add(2));
        });
        var first = runner.App.Scenes.LoadSceneAsync(1);
        first.AllowSceneActivation = false;
        bool resumed = false;
        // Yielding the load suspends the routine until the load ends. A replaced load must count
        // as ended too, or the routine would wait forever.
        IEnumerator Wait() { yield return first; resumed = true; }
        waiter!.StartRoutine(Wait());
        // One frame is enough to build scene 1 and leave it held. Without it, the load is replaced
        // before its builder has run.
        if (afterBuild) runner.Step();

        SceneLoad? second = null;
        if (direct) runner.App.Scenes.LoadScene(2);
        else second = runner.App.Scenes.LoadSceneAsync(2);
        runner.Step(2);

        Assert.True(first.IsDone);
        Assert.True(first.Failed);
        Assert.True(resumed);
        Assert.Equal(2, runner.App.Scenes.ActiveIndex);
        if (second != null) Assert.True(second.IsDone && !second.Failed);
        // Scene 1 shows up only if it was built before being replaced: 0, 1, 2 with the extra
        // frame, 0, 2 without it.
        Assert.Equal(afterBuild ? new[] { 0, 1, 2 } : new[] { 0, 2 }, builds);
    }
}
