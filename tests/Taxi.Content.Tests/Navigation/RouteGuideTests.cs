using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Platform;
using Taxi.Game.Navigation;

namespace Taxi.Content.Tests.Navigation;

public class RouteGuideTests
{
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
        var lane = g.Lanes[planner.LaneOf(h.Car.Transform.Position, h.Car.Transform.Forward, out _)];
        // a place down the road to the left after the next junction: the route turns there, the driver goes straight on
        var left = g.Lanes.First(l => l.From == lane.To && Vector3.Dot(l.Direction, lane.Left) > 0.99f);
        h.Target.Transform.Position = left.PointAt(40f);
        h.Guide.Target = h.Target.Transform;
        h.Runner.Step();
        int plans = h.Guide.Plans;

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
        Assert.True(worst < h.Guide.offRouteDistance + 0.6f, $"{worst} m off the route");

        // moved to the other side of town: two frames later the route starts at the taxi
        var far = g.Lanes.First(l => l.From == g.NodeAt(8, 8)!.Id && l.To == g.NodeAt(8, 9)!.Id);
        h.Car.Transform.SetPositionAndRotation(far.PointAt(20f) + Vector3.UnitY * 0.5f, MathUtil.LookRotation(far.Direction));
        h.Runner.Step(2);
        Assert.True(Vector3.Distance(h.Guide.Path[0], h.Car.Transform.Position with { Y = 0 }) < 3f);
        Assert.True(Vector3.Distance(h.Target.Transform.Position, h.Guide.Path.End) < 0.5f);
    }

    [Fact]
    public void The_line_is_painted_along_the_route_ahead_and_the_setting_hides_it()
    {
        var h = new DriveHarness();
        var context = GameContext.Install(h.Runner.App, new MemoryProfileStore());
        h.Pilot.Enabled = false;
        var line = h.Runner.App.CreateObject("Route line").AddComponent<RouteLine>();
        line.guide = h.Guide;
        var spot = h.City.Layout.RideSpots[5];
        h.Target.Transform.Position = spot.Position;
        h.Guide.Target = h.Target.Transform;
        h.Runner.Step(2);

        Assert.True(line.Renderer.Enabled);
        var mesh = line.Renderer.Mesh!;
        var used = mesh.Vertices.Take(line.PointCount * 2).ToArray();
        Assert.All(used, v => Assert.True(DistanceToRoute(h.Guide.Path, v) < line.width, $"{v} is off the route"));
        Assert.All(used, v => Assert.InRange(v.Y, 0.03f, 0.12f));
        Assert.True(Vector3.Distance(used[0], h.Car.Transform.Position with { Y = used[0].Y }) < 3f);
        Assert.True(Vector3.Distance(used[^1], h.Guide.Path.End with { Y = used[^1].Y }) < 1f);
        Assert.True(line.Renderer.SharedMaterial.Transparent);

        context.Profile.RouteLineShown = false;
        h.Runner.Step();
        Assert.False(line.Renderer.Enabled);
        context.Profile.RouteLineShown = true;
        h.Runner.Step();
        Assert.True(line.Renderer.Enabled);
    }
}
