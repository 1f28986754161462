using System.Numerics;
using Taxi.Content.City;
using Taxi.Game.Navigation;
using Taxi.Game.World;
using T = Taxi.Content.City.CityTables;

namespace Taxi.Content.Tests.Navigation;

public class AutopilotTests
{
    [Fact]
    public void It_drives_to_places_all_over_the_city_in_its_lane_slowing_for_corners_without_touching_anything_and_stops_there()
    {
        var h = new DriveHarness();
        var g = h.City.Layout.Graph;
        var spots = h.City.Layout.RideSpots;
        int frames = 0, outOfLane = 0;
        float fastestTurn = 0f;
        for (int k = 0; k < 7; k++)
        {
            var spot = spots[(k * 7 + 3) % spots.Count];
            h.Guide.Target = null;
            h.Target.Transform.Position = spot.Position;
            h.Guide.Target = h.Target.Transform;
            h.Runner.Step(2);
            float length = h.Guide.Path.Length;
            bool arrived = h.Runner.RunUntil(() =>
            {
                var p = h.Car.Transform.Position;
                var f = h.Car.Transform.Forward;
                bool junction = g.Nodes.Any(n => MathF.Abs(p.X - n.Position.X) < T.RoadWidth / 2 && MathF.Abs(p.Z - n.Position.Z) < T.RoadWidth / 2);
                if (junction)
                {
                    if (MathF.Abs(h.Car.Body.AngularVelocity.Y) > 0.3f) fastestTurn = MathF.Max(fastestTurn, h.Car.ForwardSpeed);
                }
                else if (h.Pilot.Offset == 0f)
                {
                    frames++;
                    // within a metre and a half of the centre of a lane running the way the car goes
                    if (!g.Lanes.Any(l => Vector3.Dot(l.Direction, f) > 0.8f && RoadGraph.DistanceToSegment(p, l.Start, l.End) < 1.5f)) outOfLane++;
                }
                return h.Pilot.Arrived;
            }, 20f + length / 6f);
            Assert.True(arrived, $"did not reach {spot.Name} ({length:0} m) in time: at {h.Car.Transform.Position}, limit {h.Pilot.Limit}");
            Assert.True(Vector3.Distance(h.Car.Transform.Position, spot.Position) < 1.5f);
            Assert.True(h.Car.CurrentSpeed < 0.5f, $"{spot.Name}: still at {h.Car.CurrentSpeed} mph after {h.Runner.App.Time.Seconds} s, {Vector3.Distance(h.Car.Transform.Position, spot.Position)} m away, route {length}");
        }
        Assert.Empty(h.Hits);
        Assert.True(outOfLane < frames / 50, $"{outOfLane} of {frames} frames out of lane");
        Assert.InRange(fastestTurn, 3f, 10f);   // turning in a junction below about 22 mph
    }

    [Fact]
    public void It_waits_behind_a_car_standing_in_its_lane_and_drives_on_when_it_goes()
    {
        var h = new DriveHarness();
        var planner = h.Runner.App.Services.Get<RoutePlanner>();
        var lane = h.City.Layout.Graph.Lanes[planner.LaneOf(h.Car.Transform.Position, h.Car.Transform.Forward, out float along)];
        var next = h.City.Layout.Graph.Lanes.First(l => l.From == lane.To && Vector3.Dot(l.Direction, lane.Direction) > 0.99f);

        var blocker = h.City.Cars[0];
        blocker.movement = false;
        blocker.Transform.Position = lane.PointAt(along + 28f);
        blocker.Transform.Rotation = Taxi.Engine.MathUtil.LookRotation(lane.Direction);
        h.Target.Transform.Position = next.PointAt(20f);
        h.Guide.Target = h.Target.Transform;

        h.Runner.RunSeconds(8f);
        float gap = Vector3.Distance(h.Car.Transform.Position, blocker.Transform.Position);
        Assert.InRange(gap, 5.5f, 13f);
        Assert.Equal(0f, h.Car.CurrentSpeed, 0.3f);
        Assert.Equal("traffic", h.Pilot.Limit);

        blocker.movement = true;   // back onto its own route, wherever that is
        Assert.True(h.Runner.RunUntil(() => h.Pilot.Arrived, 30f));
        Assert.Empty(h.Hits);
    }
}
