/*
 * Checks in the full gameplay scene that pressing R moves a stranded car back onto a lane, that
 * the jump adds nothing to the distance driven, and that a restart leaves one set of controls and
 * one recovery. The recovery tests place the car by hand, let it land, tap R and wait for the move
 * to finish before measuring. The last two tests compare HUD rectangles, so that the rescue offers
 * and the stuck hint cover nothing the driver needs.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.Driving;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.Tests.Gameplay;

public class RecoveryInRunTests
{
    [Fact]
    public void In_the_ride_game_R_puts_the_chosen_car_back_on_the_nearest_lane_facing_along_it()
    {
        var run = new GameplayRun(mode: 0, car: 3);
        var car = run.Controller;
        // one of it: a second would lay its own curtain and hint over the first
        var recovery = Assert.Single(run.App.FindAll<CarRecovery>());
        // dropped into Marlow Square, turned across
        var square = run.Scene.City.Layout.Blocks.First(b => b.Kind == BlockKind.Square).Area.Center;
        // Set down a little above the ground and at an odd angle, so that the car cannot already
        // be lined up with a lane by chance.
        run.Car.Transform.SetPositionAndRotation(new Vector3(square.X + 8f, 1f, square.Y + 8f), MathUtil.Euler(0, 37f, 0));
        run.Runner.RunSeconds(1f);
        run.Runner.Tap(Key.R);
        // Recovery takes time to play out, so the car's place is read only after this wait.
        run.Runner.RunSeconds(1.5f);
        Assert.Equal(1, recovery.Recoveries);
        Assert.Same(car, recovery.Car);
        var p = car.Transform.Position;
        // The lane is looked up from where the car ended, and the two checks below then ask that
        // it stands on that lane and points along it.
        var lane = run.Scene.City.Layout.Graph.Lanes.MinBy(l => RoadGraph.DistanceToSegment(p, l.Start, l.End))!;
        Assert.True(RoadGraph.DistanceToSegment(p, lane.Start, lane.End) < 0.4f);
        // For unit vectors this allows about 8 degrees of error, and a car facing against the lane
        // gives a negative value and fails.
        Assert.True(Vector3.Dot(car.Transform.Forward, lane.Direction) > 0.99f);
    }

    [Fact]
    public void The_results_distance_counts_the_road_driven_and_not_the_jump_of_recover()
    {
        var run = new GameplayRun(mode: 0);
        var recovery = Assert.Single(run.App.FindAll<CarRecovery>());
        var square = run.Scene.City.Layout.Blocks.First(b => b.Kind == BlockKind.Square).Area.Center;
        run.Car.Transform.SetPositionAndRotation(new Vector3(square.X + 8f, 1f, square.Y + 8f), MathUtil.Euler(0, 37f, 0));
        run.Runner.RunSeconds(1f);
        var state = run.App.Services.Get<Taxi.Game.GameContext>().Run;
        // Zeroed after the car has landed, so neither the placing by hand nor the drop counts,
        // only what happens from R onwards.
        state.DistanceTravelled = 0f;
        run.Runner.Tap(Key.R);
        run.Runner.RunSeconds(1.5f);
        Assert.Equal(1, recovery.Recoveries);
        Assert.True(state.DistanceTravelled < 0.5f, $"the jump counted {state.DistanceTravelled} m");
    }

    [Fact]
    public void A_restarted_run_keeps_its_on_screen_controls_and_one_recovery()
    {
        var run = new GameplayRun(mode: 0);
        run.App.FindFirst<GameplayHud>()!.RestartLevel();
        // The restart builds a new scene; these steps let it start before its objects are counted.
        run.Runner.Step(3);
        var controls = Assert.Single(run.App.FindAll<OnScreenControls>());
        Assert.True(controls.GameObject.ActiveInHierarchy);
        Assert.Single(run.App.FindAll<CarRecovery>());
        // Fetched again, since the HUD that took the restart belonged to the scene before.
        var hud = run.App.FindFirst<GameplayHud>()!;
        // The pattern fails on null and also on a car that was destroyed with the old scene but is
        // still referred to.
        Assert.True(hud.PlayerCar is { GameObject.IsAlive: true });
    }

    [Fact]
    public void The_rescue_offers_stay_clear_of_the_gauges_the_road_name_and_the_phone()
    {
        var run = new GameplayRun(mode: 0);
        var state = run.App.Services.Get<Taxi.Game.GameContext>().Run;
        // Both are set directly, so the two offers come up together without driving until tank and
        // car are spent.
        state.Fuel = 0f;
        state.Health = -0.01f;
        run.Runner.RunSeconds(2f);                              // both offers have slid in
        var widgets = run.App.FindAll<Taxi.Engine.UI.Widget>();
        foreach (var offer in new[] { "Fuel offer", "Repair offer" })
        {
            var o = widgets.Single(w => w.Name == offer).Rect;
            foreach (var other in new[] { "Gauges", "Road", "Phone", "Minimap frame", "Speedometer" })
            {
                var r = widgets.Single(w => w.Name == other).Rect;
                // Two rectangles overlap only if they do so on both axes; touching edges do not
                // count.
                bool overlap = o.X < r.Right && r.X < o.Right && o.Y < r.Bottom && r.Y < o.Bottom;
                Assert.False(overlap, $"{offer} {o} over the {other} {r}");
            }
        }
    }

    [Fact]
    public void The_stuck_hint_stays_clear_of_the_minimap()
    {
        var run = new GameplayRun(mode: 0);
        run.Runner.Step(2);
        var widgets = run.App.FindAll<Taxi.Engine.UI.Widget>();
        // The hint is measured without being called up, as the lookup goes by name and does not
        // ask whether it is showing.
        var hint = widgets.Single(w => w.Name == "Stuck hint").Rect;
        var map = widgets.Single(w => w.Name == "Minimap frame").Rect;
        bool overlap = hint.X < map.Right && map.X < hint.Right && hint.Y < map.Bottom && map.Y < hint.Bottom;
        Assert.False(overlap, $"hint {hint} over the minimap {map}");
    }
}
