using System.Numerics;
using Taxi.Content.City;
using Taxi.Game.Navigation;
using T = Taxi.Content.City.CityTables;

namespace Taxi.Content.Tests.Navigation;

public class RoutePlannerTests
{
    private static readonly CityLayout Layout = CityLayout.Generate();
    private readonly RoutePlanner _planner = new(Layout.Graph);
    private readonly RoutePath _path = new();

    private static bool InJunction(Vector3 p)
        => Layout.Graph.Nodes.Any(n => MathF.Abs(p.X - n.Position.X) <= T.RoadWidth / 2 + 0.01f && MathF.Abs(p.Z - n.Position.Z) <= T.RoadWidth / 2 + 0.01f);

    /// <summary>Every piece of the route outside the junction squares runs along a lane's centre line, in its direction.</summary>
    private static void AssertLegal(RoutePath path, string what)
    {
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            if (InJunction(a) && InJunction(b)) continue;   // the turn through a junction
            var dir = Vector3.Normalize(b - a);
            var mid = (a + b) * 0.5f;
            var lane = Layout.Graph.Lanes.FirstOrDefault(l => RoadGraph.DistanceToSegment(mid, l.Start, l.End) < 0.05f && Vector3.Dot(l.Direction, dir) > 0.999f);
            Assert.True(lane != null, $"{what}: the piece {a} to {b} is not in a lane, or runs against it");
        }
    }

    [Fact]
    public void Routes_between_every_pair_of_ride_places_follow_the_lanes_and_are_no_longer_than_a_fair_detour()
    {
        var spots = Layout.RideSpots;
        foreach (var from in spots)
            foreach (var to in spots)
            {
                if (from == to) continue;
                Assert.True(_planner.Plan(from.Position, from.Facing, to.Position, _path), $"{from.Name} to {to.Name}");
                AssertLegal(_path, $"{from.Name} to {to.Name}");
                Assert.True(Vector3.Distance(_path[0], from.Position) < 0.5f);
                Assert.True(Vector3.Distance(_path.End, to.Position) < 0.5f, $"{from.Name} to {to.Name} ends {Vector3.Distance(_path.End, to.Position)} m away");
                // on a grid with every road two-way a legal route is the distance along the streets (turns cut
                // their corners a little) plus a block or two round to face the right way, plus the way to a
                // bridge and back when the river lies between
                float street = MathF.Abs(from.Position.X - to.Position.X) + MathF.Abs(from.Position.Z - to.Position.Z);
                bool river = (from.Position.Z < T.RiverRow * T.Pitch + 10) != (to.Position.Z < T.RiverRow * T.Pitch + 10);
                Assert.True(_path.Length > street - 20f && _path.Length < street + (river ? 8 : 5) * T.Pitch,
                    $"{from.Name} to {to.Name}: {_path.Length} m against {street} m along the streets");
            }
    }

    [Fact]
    public void A_place_ahead_in_the_lane_is_straight_on_and_one_behind_is_reached_round_the_block_without_turning_back()
    {
        var lane = Layout.Graph.Lanes.First(l => Layout.Graph.Edges[l.Edge].RoadName == "Market Street" && l.Direction.X > 0.9f);
        var start = lane.PointAt(10f);

        Assert.True(_planner.Plan(start, lane.Direction, lane.PointAt(40f), _path));
        Assert.Equal(2, _path.Count);
        Assert.Equal(30f, _path.Length, 0.01f);

        // behind: round a block (about its four sides), never a U-turn in the road
        Assert.True(_planner.Plan(start, lane.Direction, lane.PointAt(5f), _path));
        AssertLegal(_path, "round the block");
        Assert.InRange(_path.Length, 3.2f * T.Pitch, 4.2f * T.Pitch);

        // facing the other way the car is in the other lane: the same place is then ahead across the road? no:
        // the lane is chosen by where the car faces, so it starts in the opposite lane and comes back round
        Assert.True(_planner.Plan(start, -lane.Direction, lane.PointAt(40f), _path));
        AssertLegal(_path, "facing the other way");
        Assert.True(_path.Length > 2 * T.Pitch);
    }

    [Fact]
    public void The_river_is_crossed_on_a_bridge_and_lanes_closed_by_road_works_are_avoided_when_there_is_another_way()
    {
        var south = Layout.Graph.Lanes.First(l => l.From == Layout.Graph.NodeAt(2, 4)!.Id && l.To == Layout.Graph.NodeAt(3, 4)!.Id);
        var north = Layout.Graph.Lanes.First(l => l.From == Layout.Graph.NodeAt(3, 7)!.Id && l.To == Layout.Graph.NodeAt(2, 7)!.Id);
        Assert.True(_planner.Plan(south.PointAt(30f), south.Direction, north.PointAt(30f), _path));
        AssertLegal(_path, "over the river");
        float bank = T.RiverRow * T.Pitch + 10, otherBank = (T.RiverRow + 1) * T.Pitch - 10;
        var crossings = Enumerable.Range(0, _path.Count - 1).Where(i => (_path[i].Z < bank) != (_path[i + 1].Z < bank)).ToList();
        Assert.Single(crossings);
        var (a, b) = (_path[crossings[0]], _path[crossings[0] + 1]);
        Assert.True(b.Z > otherBank && T.BridgeColumns.Any(c => MathF.Abs(a.X - c * T.Pitch) < T.RoadWidth / 2 && MathF.Abs(b.X - a.X) < 0.01f));

        // close the straight lane between the two: the route goes round
        var mid = Layout.Graph.Lanes.First(l => l.From == Layout.Graph.NodeAt(3, 2)!.Id && l.To == Layout.Graph.NodeAt(4, 2)!.Id);
        var before = Layout.Graph.Lanes.First(l => l.To == mid.From && Vector3.Dot(l.Direction, mid.Direction) > 0.99f);
        var after = Layout.Graph.Lanes.First(l => l.From == mid.To && Vector3.Dot(l.Direction, mid.Direction) > 0.99f);
        Assert.True(_planner.Plan(before.PointAt(20f), before.Direction, after.PointAt(20f), _path));
        float straight = _path.Length;
        Assert.Equal(before.Length - 20f + T.RoadWidth + mid.Length + T.RoadWidth + 20f, straight, 0.1f);
        _planner.SetClosed(mid.Id, true);
        Assert.True(_planner.Plan(before.PointAt(20f), before.Direction, after.PointAt(20f), _path));
        Assert.DoesNotContain(_path.Points.ToArray(), p => RoadGraph.DistanceToSegment(p, mid.Start, mid.End) < 0.1f);
        Assert.True(_path.Length > straight + 2 * T.Pitch - 20f);
        // ...but a place inside the closed lane is still reached through it
        Assert.True(_planner.Plan(before.PointAt(20f), before.Direction, mid.PointAt(30f), _path));
        Assert.Equal(before.Length - 20f + T.RoadWidth + 30f, _path.Length, 0.1f);
    }
}
