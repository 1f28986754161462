/*
 * Checks the built city against its layout: road names, traffic curves, ride spots and street
 * props. CityTests reads the one city that CityFixture builds, so its tests must leave it as they
 * found it; Curves borrows a car and puts its route back. Footprint, LabelFaults and Curves turn
 * volumes, lanes and routes into plain rectangles and points, which the tests then measure.
 * CityTrafficRunTests steps a city of its own, because moving traffic would alter the shared one.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.World;
using T = Taxi.Content.City.CityTables;

namespace Taxi.Content.Tests.City;

public class CityTests(CityFixture f) : IClassFixture<CityFixture>
{
    /// <summary>
    /// Moves the box centre into the world but takes the size as it stands, so the result holds for
    /// boxes that are neither turned nor scaled.
    /// </summary>
    private static Rect2 Footprint(BoxCollider box)
    {
        var c = Vector3.Transform(box.Center, box.GameObject.Transform.WorldMatrix);
        var h = box.Size * 0.5f;
        return new Rect2(c.X - h.X, c.Z - h.Z, c.X + h.X, c.Z + h.Z);
    }

    [Fact]
    public void The_city_is_a_grid_of_at_least_eight_by_eight_blocks_with_its_landmarks()
    {
        var l = f.Layout;
        Assert.True(l.Blocks.Count(b => b.Kind != BlockKind.River) >= 64);
        Assert.Contains(l.Blocks, b => b.Kind == BlockKind.Square);
        Assert.Contains(l.Blocks, b => b.Kind == BlockKind.Station);
        Assert.True(l.Blocks.Count(b => b.Kind == BlockKind.Park) >= 3);
        Assert.Equal(T.BridgeColumns.Length, l.Graph.Roads.Count(r => r.IsBridge));
        Assert.All(l.Buildings, b => Assert.InRange(b.Height, 8f, 60f));
        Assert.True(l.Buildings.Select(b => b.Wall).Distinct().Count() >= 8);
        // The log belongs to the shared runner, so a warning from building the city fails here.
        Assert.DoesNotContain(f.Runner.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Every_road_name_volume_lies_on_its_road_and_every_stretch_of_road_is_named()
    {
        var l = f.Layout;
        Assert.Equal(l.Graph.Edges.Count, f.City.RoadNames.Count);
        Assert.Equal(l.Graph.Roads.Count, l.Graph.Roads.Select(r => r.Name).Distinct().Count());
        foreach (var rn in f.City.RoadNames)
        {
            var box = rn.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            // Single needs the distinct road names checked above; it throws on a missing or
            // doubled name.
            var road = l.Graph.Roads.Single(r => r.Name == rn.RoadName);
            Assert.DoesNotContain(l.Graph.Nodes, n => Footprint(box).Inflate(-0.01f).Contains(n.Position)); // junction squares left out
            var fp = Footprint(box);
            // Both rectangles lie along the axes, so two opposite corners inside mean the whole
            // volume is inside. The centimetre of slack absorbs rounding.
            Assert.True(road.Surface.Inflate(0.01f).Contains(fp.X0, fp.Z0) && road.Surface.Inflate(0.01f).Contains(fp.X1, fp.Z1),
                $"{rn.RoadName} volume {fp} leaves the road {road.Surface}");
            Assert.DoesNotContain(l.Buildings, b => b.Footprint.Overlaps(fp));
        }
        foreach (var e in l.Graph.Edges)
        {
            // Equal counts alone would let one edge have two volumes and another none, so each
            // edge's midpoint must also lie in a volume bearing its name.
            var mid = (l.Graph.Nodes[e.From].Position + l.Graph.Nodes[e.To].Position) * 0.5f;
            Assert.Contains(f.City.RoadNames, rn => rn.RoadName == e.RoadName && Footprint(rn.GetComponent<BoxCollider>()!).Contains(mid));
        }
    }

    /// <summary>
    /// Drives a point along every lane and on into every lane leaving its junction (straight on, left, right),
    /// keeping the label as the road-name volumes set it (the one entered last), and returns where the label
    /// did not name the road being driven.
    /// </summary>
    internal static List<string> LabelFaults(RoadGraph g, IReadOnlyList<(string Name, Rect2 Area)> volumes)
    {
        var faults = new List<string>();
        foreach (var l1 in g.Lanes)
            foreach (var l2 in g.LanesFrom(l1.To))
            {
                // Turning straight back along the same road is left out; the other lanes leaving
                // the junction are driven.
                if (l2.To == l1.From) continue;
                var path = new List<Vector3>();
                // Samples at most half a metre apart, both ends included: 1.2 m gives n = 3, so
                // four points 0.4 m apart.
                void Line(Vector3 a, Vector3 b) { int n = (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.5f); for (int k = 0; k <= n; k++) path.Add(Vector3.Lerp(a, b, k / (float)n)); }
                Line(l1.Start, l1.End);
                Line(l1.End, l2.Start);
                Line(l2.Start, l2.PointAt(l2.Length * 0.5f));
                string label = "";
                // Indexes of the volumes the point is in now, kept so that entering can be told
                // from staying.
                var inside = new HashSet<int>();
                for (int k = 0; k < path.Count; k++)
                {
                    for (int v = 0; v < volumes.Count; v++)
                    {
                        bool now = volumes[v].Area.Contains(path[k]);
                        // Add returns true only on the step that enters a volume, so staying
                        // inside does not set the label again. If two volumes are entered on the
                        // same step, the later in the list wins.
                        if (now && inside.Add(v)) label = volumes[v].Name;
                        else if (!now) inside.Remove(v);
                    }
                }
                string want = g.Edges[l2.Edge].RoadName;
                // Judged once, at the end of the path halfway along the second lane; a label that
                // is wrong for a moment inside the junction is not reported.
                if (label != want) faults.Add($"from {g.Edges[l1.Edge].RoadName} into {want} the label reads {label}");
            }
        return faults;
    }

    [Fact]
    public void Road_name_volumes_over_each_stretch_keep_the_label_on_the_road_driven_straight_on_and_round_corners()
    {
        var g = f.Layout.Graph;
        var stretches = g.Edges.Select(e => (e.RoadName, g.Stretch(e))).ToList();
        Assert.Empty(LabelFaults(g, stretches));
        // The same drive over the colliders really placed in the scene, after the areas computed
        // from the graph have passed.
        Assert.Empty(LabelFaults(g, f.City.RoadNames.Select(rn => (rn.RoadName, Footprint(rn.GetComponent<BoxCollider>()!))).ToList()));
        // Zip pairs by position, which works because stretches was made from g.Edges in the same
        // order.
        foreach (var (e, area) in g.Edges.Zip(stretches.Select(s => s.Item2)))
        {
            var road = g.Roads[e.Run];
            Assert.True(road.Surface.Contains(area.X0, area.Z0) && road.Surface.Contains(area.X1, area.Z1), $"{e.RoadName} stretch {area} leaves its road");
            // Shrinking by a centimetre lets a stretch end exactly at a node without counting as
            // covering it.
            Assert.DoesNotContain(g.Nodes, n => area.Inflate(-0.01f).Contains(n.Position));
            Assert.DoesNotContain(f.Layout.Buildings, b => b.Footprint.Overlaps(area));
        }
    }

    [Fact]
    public void Every_waypoint_loop_is_closed_and_no_two_routes_share_a_lane()
    {
        var l = f.Layout;
        Assert.True(f.City.Cars.Count >= 80);
        Assert.True(l.Routes.Count >= 40);
        foreach (var route in f.City.Routes.WaypointsList)
        {
            var w = route.Waypoints;
            Assert.True(w.Count >= 8);
            for (int i = 0; i < w.Count; i++)
            {
                // The modulo pairs the last waypoint with the first: with 8 waypoints, i = 7 is
                // measured against 0. The lower bound in the check below also rejects two
                // waypoints on one spot.
                float gap = Vector3.Distance(w[i].Position, w[(i + 1) % w.Count].Position);
                Assert.InRange(gap, 0.5f, T.MaxWaypointSpacing + 0.01f); // the last one leads back to the first
            }
        }
        var lanes = l.Routes.SelectMany(r => r.Lanes).ToList();
        Assert.Equal(lanes.Count, lanes.Distinct().Count());
        // the shuffle dealt every route a car; the cars over share them
        Assert.Equal(l.Routes.Count, f.City.Cars.Select(c => c.Waypoints).Distinct().Count());
        Assert.All(f.City.Cars, c => Assert.True(c.Moving));
    }

    /// <summary>The curve every route's car follows, sampled finely with the car's own curve code.</summary>
    private IEnumerable<(int Route, Vector3 P, Vector3 Dir)> Curves()
    {
        // One car is lent to every route in turn, since Plot reads the route from the car's
        // Waypoints. The finally block restores it even when a failing assertion ends the caller's
        // loop early.
        var car = f.City.Cars[0];
        var keep = car.Waypoints;
        try
        {
            foreach (var route in f.City.Routes.WaypointsList)
            {
                car.Waypoints = route.GameObject;
                int n = route.Waypoints.Count;
                // Twelve samples per waypoint: a loop of 8 gives 96, with t running from 0 to just
                // under 8.
                for (int k = 0; k < n * 12; k++)
                {
                    double t = k / 12.0;
                    var p = car.Plot(t);
                    // The heading is taken from a second point slightly further along the curve,
                    // scaled to length one.
                    yield return (Array.IndexOf(f.City.Routes.WaypointsList, route), p, Vector3.Normalize(car.Plot(t + 0.01) - p));
                }
            }
        }
        finally { car.Waypoints = keep; }
    }

    [Fact]
    public void Traffic_keeps_to_the_left_lane_and_never_crosses_a_building_or_anything_solid()
    {
        var l = f.Layout;
        // Solids are grown by this much, so testing the car's centre alone also accounts for its
        // width.
        const float halfWidth = 0.95f;
        int checkedInLane = 0;
        foreach (var (route, p, dir) in Curves())
        {
            foreach (var o in f.Obstacles)
                if (o.Inflate(halfWidth).Contains(p)) Assert.Fail($"route {route} runs into a solid {o} at {p}");
            foreach (var b in l.Buildings)
                if (b.Footprint.Inflate(halfWidth).Contains(p)) Assert.Fail($"route {route} runs through a building at {p}");

            // outside junction squares the car's centre is on the left of the centre line, its body within the lane
            bool inJunction = l.Graph.Nodes.Any(n => MathF.Abs(n.Position.X - p.X) < T.RoadWidth / 2 + 1.5f && MathF.Abs(n.Position.Z - p.Z) < T.RoadWidth / 2 + 1.5f);
            // Turning cars leave the lane line inside a junction, so only the checks against
            // solids apply there.
            if (inJunction) continue;
            var road = l.Graph.RoadAt(p);
            Assert.NotNull(road);
            var along = road!.Direction;
            var offset = p - road.From;
            // Removing the part along the road leaves the sideways offset: with along (1,0,0), an
            // offset of (10,0,3) becomes (0,0,3). Y is cleared next so that height does not add to
            // the distance.
            var lateral = offset - along * Vector3.Dot(offset, along);
            lateral.Y = 0;
            Assert.InRange(lateral.Length(), T.LaneOffset - 0.3f, T.LaneOffset + 0.3f);
            // Heading (1,0,0) gives left (0,0,1), so a car at positive Z from that road's centre
            // line passes.
            var left = new Vector3(-dir.Z, 0, dir.X);
            if (Vector3.Dot(lateral, left) <= 0) Assert.Fail($"route {route} drives on the right at {p}"); // the car is left of the centre line
            checkedInLane++;
        }
        // Guards against a run in which nearly every sample was skipped as a junction and the lane
        // checks proved little.
        Assert.True(checkedInLane > 5000);
    }

    [Fact]
    public void No_two_routes_ever_come_within_a_car_width_of_each_other_so_traffic_never_collides()
    {
        // a bucket grid of 4 m cells over every sampled curve point
        var buckets = new Dictionary<(int, int), List<(int Route, Vector3 P)>>();
        foreach (var (route, p, _) in Curves())
        {
            // Floor, not a plain cast, keeps cells equal in size across zero: -1 falls in cell -1
            // and 1 in cell 0, where a cast would put both in 0.
            var key = ((int)MathF.Floor(p.X / 4f), (int)MathF.Floor(p.Z / 4f));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new();
            list.Add((route, p));
        }
        float closest = float.MaxValue;
        foreach (var ((bx, bz), list) in buckets)
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    // Points less than 4 m apart lie in the same or a neighbouring cell, so these
                    // nine cells hold every pair that could break the 2.6 m limit.
                    if (!buckets.TryGetValue((bx + dx, bz + dz), out var other)) continue;
                    // Samples are compared whatever the time a car would reach them, so the result
                    // does not depend on where cars start. Cars sharing a route are not covered.
                    foreach (var a in list)
                        foreach (var b in other)
                            if (a.Route != b.Route) closest = MathF.Min(closest, Vector3.Distance(a.P, b.P));
                }
        Assert.True(closest > 2.6f, $"two routes pass within {closest:F2} m");
    }

    [Fact]
    public void Parked_cars_road_works_and_the_taxi_start_keep_clear_of_every_route()
    {
        // Put in a list because Curves is lazy and would otherwise plot every route again for each
        // place tested.
        var samples = Curves().Select(c => c.P).ToList();
        var l = f.Layout;
        foreach (var p in l.ParkedCars.Select(c => c.Position).Concat(l.Works.Select(w => w.Position)).Append(l.TaxiStart))
        {
            float nearest = samples.Min(s => Vector3.Distance(s, p));
            if (nearest <= 4.5f) Assert.Fail($"something stands {nearest:F1} m from a traffic lane at {p}");
        }
        Assert.NotNull(l.Graph.RoadAt(l.TaxiStart));
    }

    [Fact]
    public void Ride_spots_are_named_kerbside_places_spread_over_the_whole_city()
    {
        var l = f.Layout;
        Assert.True(l.RideSpots.Count >= 40);
        Assert.Equal(l.RideSpots.Count, l.RideSpots.Select(s => s.Name).Distinct().Count());
        var ext = l.Extent;
        for (int qx = 0; qx < 2; qx++)
            for (int qz = 0; qz < 2; qz++)
            {
                // Center.Y holds the world Z here, as Rect2 is flat. A spot exactly on a dividing
                // line counts to the lower side, so each spot falls in one quarter.
                int n = l.RideSpots.Count(s => (s.Position.X > ext.Center.X) == (qx == 1) && (s.Position.Z > ext.Center.Y) == (qz == 1));
                Assert.True(n >= 7, $"only {n} ride spots in quarter {qx},{qz}");
            }
        foreach (var s in l.RideSpots)
        {
            Assert.False(string.IsNullOrEmpty(s.Road), $"{s.Name} is not on a road");
            Assert.DoesNotContain(f.Obstacles, o => o.Inflate(1f).Contains(s.Position));
        }
        Assert.Equal(T.NitroPadCount, f.City.NitroPads.Count);
        Assert.All(l.NitroPads, p => Assert.NotNull(l.Graph.RoadAt(p)));
    }

    [Fact]
    public void Street_props_are_wired_billboards_show_two_pictures_alarms_have_sounds_zones_have_cameras()
    {
        var bb = f.City.Billboards;
        Assert.True(bb.Boards.Length >= 32);
        Assert.True(bb.Adverts.Length >= 4);
        // The first check guarantees at least 32 boards, so index 16 exists. The two textures are
        // compared by reference, not by content.
        var first = bb.Boards[0].SharedMaterial.MainTexture;
        var second = bb.Boards[16].SharedMaterial.MainTexture;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.All(f.City.Parked, p => Assert.True(p.Sounds.Length >= 2 && p.CarAlarmSound != null));
        Assert.True(f.City.Works.Count >= 6);
        Assert.True(f.City.SlowZones.Count >= 2);
        Assert.All(f.City.SlowZones, z => Assert.False(z.Camera!.ActiveSelf));
        // A route counts only if its junction rows lie strictly on both sides of the river row;
        // one that ends on that row does not.
        Assert.True(f.Layout.Routes.Select(r => (r.J1 - r.J0) > 1 && r.J0 < T.RiverRow && r.J1 > T.RiverRow).Any(x => x), "some traffic crosses the river");
    }
}

/// <summary>
/// Needs its own runner, since it drives the cars on instead of reading a city at rest.
/// </summary>
public class CityTrafficRunTests
{
    [Fact]
    public void Traffic_drives_round_the_city_for_a_minute_without_touching_a_building()
    {
        var runner = HeadlessRunner.Start(5, app => app.Scenes.Register(0, "city", CityScene.Build), frameTime: 1f / 30f);
        runner.Step();
        var city = runner.App.Services.Get<CityHandles>();
        var start = city.Cars.Select(c => c.Transform.Position).ToArray();
        var buildings = city.Layout.Buildings;
        // 1800 frames of 1/30 s make the minute. Buildings are checked on every tenth frame, three
        // times a second, to keep the test quick.
        for (int frame = 0; frame < 1800; frame++)
        {
            runner.Step();
            if (frame % 10 != 0) continue;
            foreach (var car in city.Cars)
            {
                var p = car.Transform.Position;
                Assert.DoesNotContain(buildings, b => b.Footprint.Inflate(0.9f).Contains(p));
            }
        }
        for (int k = 0; k < city.Cars.Count; k++)
        {
            var car = city.Cars[k];
            // Staying clear of buildings would also be true of cars that stand still, so each must
            // have got well along its curve.
            Assert.True(car.CurveTime > 10, $"car {k} barely moved");
            Assert.InRange(car.Speed, T.TrafficMinSpeed, T.TrafficMaxSpeed);
        }
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
