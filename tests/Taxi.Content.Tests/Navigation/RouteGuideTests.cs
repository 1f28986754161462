/*
 * Checks the route that RouteGuide keeps for the taxi and the dashes RouteLine paints along it.
 * Both tests switch the autopilot off and drive with the W key, so the car goes where the test
 * wants and not where the route leads. The target is set first and the runner stepped, because the
 * path, its progress and the dashes are read only after a frame has brought them up to date.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Platform;
using Taxi.Game.Navigation;

namespace Taxi.Content.Tests.Navigation;

public class RouteGuideTests
{
    /// <summary>
    /// Takes the smallest distance to any segment of the path. A path of fewer than two points
    /// gives float.MaxValue, so a missing route fails the upper limits set on it.
    /// </summary>
    private static float DistanceToRoute(RoutePath path, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++) best = MathF.Min(best, RoadGraph.DistanceToSegment(p, path[i], path[i + 1]));
        return best;
    }

    [Fact]
    public void The_route_follows_the_taxi_when_it_drives_off_it_and_is_planned_again_when_it_is_moved_elsewhere()
    {
        var h = new DriveHarness();
        h.Pilot.Enabled = false;
        var g = h.City.Layout.Graph;
        var planner = h.Runner.App.Services.Get<RoutePlanner>();
        // LaneOf gives an index into Lanes, chosen by place and heading.
        var lane = g.Lanes[planner.LaneOf(h.Car.Transform.Position, h.Car.Transform.Forward, out _)];
        // a place down the road to the left after the next junction: the route turns there, the driver goes straight on
        var left = g.Lanes.First(l => l.From == lane.To && Vector3.Dot(l.Direction, lane.Left) > 0.99f);
        h.Target.Transform.Position = left.PointAt(40f);
        h.Guide.Target = h.Target.Transform;
        h.Runner.Step();
        // Read after the first step, so that the first plan is not counted among the later ones.
        int plans = h.Guide.Plans;

        // Full throttle without steering for 7 * 60 = 420 frames takes the car past the turn the
        // route wants.
        h.Runner.Press(Key.W);
        float worst = 0f;
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            h.Runner.Step();
            worst = MathF.Max(worst, DistanceToRoute(h.Guide.Path, h.Car.Transform.Position));
        }
        h.Runner.Release(Key.W);
        Assert.True(h.Guide.Plans >= plans + 2, $"planned {h.Guide.Plans - plans} more times");
        // never further off than the allowance plus one frame's driving
        Assert.True(worst < h.Guide.OffRouteDistance + 0.6f, $"{worst} m off the route");

        // moved to the other side of town: two frames later the route starts at the taxi
        var far = g.Lanes.First(l => l.From == g.NodeAt(8, 8)!.Id && l.To == g.NodeAt(8, 9)!.Id);
        // Set down half a metre above the road and facing along the lane, since the heading
        // decides which lane a route starts in.
        h.Car.Transform.SetPositionAndRotation(far.PointAt(20f) + Vector3.UnitY * 0.5f, MathUtil.LookRotation(far.Direction));
        h.Runner.Step(2);
        Assert.True(Vector3.Distance(h.Guide.Path[0], h.Car.Transform.Position with { Y = 0 }) < 3f);
        Assert.True(Vector3.Distance(h.Target.Transform.Position, h.Guide.Path.End) < 0.5f);
    }

    [Fact]
    public void The_line_is_painted_along_the_route_ahead_and_the_setting_hides_it()
    {
        var h = new DriveHarness();
        // Supplies the player profile whose RouteLineShown is switched below, kept in memory only.
        var context = GameContext.Install(h.Runner.App, new MemoryProfileStore());
        h.Pilot.Enabled = false;
        var line = h.Runner.App.CreateObject("Route line").AddComponent<RouteLine>();
        line.Guide = h.Guide;
        var spot = h.City.Layout.RideSpots[5];
        h.Target.Transform.Position = spot.Position;
        h.Guide.Target = h.Target.Transform;
        h.Runner.Step(2);

        // dashes every few metres from just ahead of the taxi to the end of the route, on it and along it
        Assert.Equal((int)((h.Guide.Path.Length - h.Guide.Progress - line.StartAhead) / line.Spacing), line.DashCount, 1f);
        for (int i = 0; i < line.DashCount; i++)
        {
            var d = line.Dash(i);
            Assert.True(DistanceToRoute(h.Guide.Path, d.Position) < 0.1f, $"dash {i} at {d.Position} is off the route");
            Assert.InRange(d.Position.Y, 0.02f, 0.1f);
            // Project turns the dash's place into a distance along the route, and PointAt gives
            // the route's direction there to compare with the dash's own.
            float along = h.Guide.Path.Project(d.Position, 0f, h.Guide.Path.Length, out _);
            Assert.True(along > h.Guide.Progress + 2.5f);
            h.Guide.Path.PointAt(along, out var dir);
            Assert.True(Vector3.Dot(d.Forward, dir) > 0.95f);
        }
        // The last dash may fall short of the end by up to one spacing, as only whole spacings get
        // a dash.
        Assert.True(Vector3.Distance(line.Dash(line.DashCount - 1).Position with { Y = 0 }, h.Guide.Path.End) < line.Spacing + 1f);
        int shown = line.DashCount;

        // the taxi drives on: the dashes behind it go, the rest stay where they were on the road
        var tenth = line.Dash(10).Position;
        h.Runner.Press(Key.W);
        h.Runner.RunUntil(() => h.Guide.Progress > 8f, 10f);
        h.Runner.Release(Key.W);
        h.Runner.Step();
        Assert.True(line.DashCount < shown);
        // Dashes are numbered from the front, so the old tenth has another index once those before
        // it are gone. It is looked for by place instead.
        Assert.True(Enumerable.Range(0, line.DashCount).Any(i => Vector3.Distance(line.Dash(i).Position, tenth) < 0.01f),
            $"plans {h.Guide.Plans}, progress {h.Guide.Progress}, dashes {shown} then {line.DashCount}, first {line.Dash(0).Position} tenth was {tenth}");

        context.Profile.RouteLineShown = false;
        h.Runner.Step();
        Assert.Equal(0, line.DashCount);
        // Goes through the whole pool, not just DashCount, since a count of 0 alone would not show
        // that the objects are hidden.
        Assert.DoesNotContain(Enumerable.Range(0, line.DashPool), i => line.Dash(i).GameObject.ActiveInHierarchy);
        context.Profile.RouteLineShown = true;
        h.Runner.Step();
        Assert.True(line.DashCount > 10);
    }
}
