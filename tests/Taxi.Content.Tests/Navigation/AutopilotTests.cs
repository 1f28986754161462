/*
 * Puts the autopilot in the taxi of a headless city and judges how it drives as well as whether it
 * gets there. One test sends the same taxi to seven ride spots in a row; the other two start from
 * CarAhead, which puts a traffic car in front of it. Each sets the guide's target, then steps the
 * runner and reads position and speed. The harness collects hits during the whole drive, so they
 * are checked last.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Game.Navigation;
using Taxi.Game.World;
using Taxi.Engine;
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
        // The stride of 7 spreads the stops over the list: k = 0, 1, 2 ask for 3, 10, 17, wrapped
        // at the count. The taxi is not put back between legs, so each starts where the last one
        // stopped.
        for (int k = 0; k < 7; k++)
        {
            var spot = spots[(k * 7 + 3) % spots.Count];
            // Each leg uses the same Transform as its target, so the null in between makes the
            // assignment below a change of value.
            h.Guide.Target = null;
            h.Target.Transform.Position = spot.Position;
            h.Guide.Target = h.Target.Transform;
            h.Runner.Step(2);
            // Read only after the two steps, because it sets the time limit: a 300 m route gets 20
            // + 300 / 6 = 70 s.
            float length = h.Guide.Path.Length;
            bool arrived = h.Runner.RunUntil(() =>
            {
                var p = h.Car.Transform.Position;
                var f = h.Car.Transform.Forward;
                // A junction is a square one road width across, centred on the node. The lane
                // check is left out there, since a turn has to leave the lane.
                bool junction = g.Nodes.Any(n => MathF.Abs(p.X - n.Position.X) < T.RoadWidth / 2 && MathF.Abs(p.Z - n.Position.Z) < T.RoadWidth / 2);
                if (junction)
                {
                    // Only frames with real yaw count, so crossing a junction straight on at full
                    // speed does not raise the figure.
                    if (MathF.Abs(h.Car.Body.AngularVelocity.Y) > 0.3f) fastestTurn = MathF.Max(fastestTurn, h.Car.ForwardSpeed);
                }
                else if (h.Pilot.Offset == 0f)
                {
                    // Frames in which the pilot has moved sideways on purpose are not counted, nor
                    // held against it.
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
        Assert.True(h.Hits.Count == 0, string.Join("\n", h.Hits));
        // Integer division: 1000 frames allow 19 out of lane. Fewer than 50 counted frames fail
        // even with none out of lane.
        Assert.True(outOfLane < frames / 50, $"{outOfLane} of {frames} frames out of lane");
        // The lower bound also fails a drive in which no turn was seen, as the figure then stays
        // 0.
        Assert.InRange(fastestTurn, 3f, 10f);   // turning in a junction below about 22 mph
    }

    /// <summary>A traffic car put 25 m ahead in the taxi's lane on a route of its own straight down the road, at <paramref name="speed"/>.</summary>
    private static (DriveHarness, TrafficCar, Lane) CarAhead(float speed, bool moving)
    {
        var h = new DriveHarness();
        var g = h.City.Layout.Graph;
        var planner = h.Runner.App.Services.Get<RoutePlanner>();
        var lane = g.Lanes[planner.LaneOf(h.Car.Transform.Position, h.Car.Transform.Forward, out float along)];
        // Needs a road that goes straight on after the junction; First throws if there is none.
        var next = g.Lanes.First(l => l.From == lane.To && Vector3.Dot(l.Direction, lane.Direction) > 0.99f);
        var route = h.Runner.App.CreateObject("Straight on").AddComponent<TrafficLoop>();
        foreach (var p in new[] { lane.PointAt(along + 25f), lane.End, next.PointAt(40f), next.End })
        {
            var wp = h.Runner.App.CreateObject("Waypoint", route.Transform);
            wp.Transform.Position = p;
            route.Waypoints.Add(wp.Transform);
        }
        var car = h.City.Cars[0];
        car.Waypoints = route.GameObject;
        car.Speed = speed;
        car.CarAhead = null;   // alone on its route
        car.Moving = true;
        h.Runner.Step();   // onto its new route
        car.Moving = moving;
        h.Target.Transform.Position = next.PointAt(55f);
        h.Guide.Target = h.Target.Transform;
        return (h, car, next);
    }

    [Fact]
    public void It_keeps_its_distance_behind_a_slow_car_in_its_lane()
    {
        var (h, car, _) = CarAhead(3f, moving: true);
        h.Runner.RunSeconds(5f);
        float slowest = float.MaxValue, fastest = 0f, closest = float.MaxValue;
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            h.Runner.Step();
            slowest = MathF.Min(slowest, h.Car.ForwardSpeed);
            fastest = MathF.Max(fastest, h.Car.ForwardSpeed);
            // Measured between the two cars' positions with height left out, so it is not the gap
            // between bumpers.
            closest = MathF.Min(closest, Vector3.Distance(h.Car.Transform.Position with { Y = 0 }, car.Transform.Position with { Y = 0 }));
        }
        // The car ahead does 3, so the two ranges meet there: the taxi may hover around that speed
        // but not stop or surge.
        Assert.InRange(slowest, 1.5f, 3f);
        Assert.InRange(fastest, 3f, 4.5f);
        Assert.InRange(closest, 5.5f, 12f);
        Assert.Equal("traffic", h.Pilot.Limit);
        Assert.Empty(h.Hits);
    }

    [Fact]
    public void A_car_that_stands_waiting_for_the_taxi_is_driven_round_not_waited_for()
    {
        // a traffic car only ever stops for the taxi: waiting behind it would wait for ever
        var (h, car, _) = CarAhead(8f, moving: false);
        Assert.True(h.Runner.RunUntil(() => h.Pilot.Arrived, 40f), $"stuck at {h.Car.Transform.Position}, limit {h.Pilot.Limit}");
        Assert.Empty(h.Hits);
    }
}
