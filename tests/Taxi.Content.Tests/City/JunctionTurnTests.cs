using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;
using Xunit.Abstractions;

namespace Taxi.Content.Tests.City;

/// <summary>
/// A newcomer's way through the city's real junctions with the keys: up to speed, brake to a city speed, hold
/// the turn key from the junction's mouth until the car points down the new road, let go. Every garage car
/// has to end in the road it turned into, on the asphalt all the way and without touching a building.
/// </summary>
public class JunctionTurnTests(ITestOutputHelper output)
{
    public enum Kind { Crossing, T, BridgeEndOnto, BridgeEndOff }

    private sealed record Turn(Kind Kind, JunctionNode Node, Lane Approach, Lane Exit, bool Left);

    /// <summary>The city with nothing on its roads but the taxi: traffic, parked cars and road works put away.</summary>
    private static (HeadlessRunner Run, CityHandles City, VehicleController Car) EmptyCity()
    {
        var run = HeadlessRunner.Start(11, app => app.Scenes.Register(0, "city", CityScene.Build));
        run.Step();
        var city = run.App.Services.Get<CityHandles>();
        foreach (var c in city.Cars) c.GameObject.SetActive(false);
        foreach (var p in city.Parked) p.GameObject.SetActive(false);
        foreach (var w in city.Works) w.GameObject.SetActive(false);
        run.Step();
        return (run, city, city.Taxi!.GetComponent<VehicleController>()!);
    }

    /// <summary>One junction of each kind (well inside the city), with an approach and its left and right turns.</summary>
    private static List<Turn> Turns(RoadGraph g)
    {
        var list = new List<Turn>();
        int Degree(JunctionNode n) => g.LanesFrom(n.Id).Count();
        bool Bridge(Lane l) => g.Edges[l.Edge].IsBridge;
        void Add(Kind kind, JunctionNode node, Lane approach)
        {
            var right = new Vector3(approach.Direction.Z, 0, -approach.Direction.X);
            foreach (var exit in g.LanesFrom(node.Id))
            {
                float side = Vector3.Dot(exit.Direction, right);
                if (MathF.Abs(side) < 0.9f) continue;
                list.Add(new Turn(kind, node, approach, exit, side < 0));
            }
        }
        Lane Into(JunctionNode n, Func<Lane, bool> which) => g.Lanes.First(l => l.To == n.Id && which(l));
        bool Inner(JunctionNode n) => n.I > 0 && n.I < CityTables.BlocksX && n.J > 0 && n.J < CityTables.BlocksZ;

        var crossing = g.Nodes.First(n => Inner(n) && Degree(n) == 4 && g.LanesFrom(n.Id).All(l => !Bridge(l)) && n.J == 3);
        Add(Kind.Crossing, crossing, Into(crossing, l => l.Direction.Z > 0.9f));
        Add(Kind.Crossing, crossing, Into(crossing, l => l.Direction.X > 0.9f));
        var tee = g.Nodes.First(n => Inner(n) && Degree(n) == 3);
        // from the stem of the T, the only way in that turns both ways
        var stem = g.Lanes.First(l => l.To == tee.Id && g.LanesFrom(tee.Id).Count(e => MathF.Abs(Vector3.Dot(e.Direction, l.Direction)) < 0.1f) == 2);
        Add(Kind.T, tee, stem);
        var end = g.Nodes.First(n => Inner(n) && g.LanesFrom(n.Id).Any(Bridge));
        Add(Kind.BridgeEndOff, end, Into(end, Bridge));
        // along the quay from either side: the bridge is a left turn one way and a right turn the other
        Add(Kind.BridgeEndOnto, end, Into(end, l => !Bridge(l) && l.Direction.X > 0.9f));
        Add(Kind.BridgeEndOnto, end, Into(end, l => !Bridge(l) && l.Direction.X < -0.9f));
        return list.Where(t => t.Kind != Kind.BridgeEndOnto || Bridge(t.Exit)).ToList();
    }

    private sealed record Outcome(bool InRoad, string? Touched, int PavementFrames, float EntrySpeed, float ExitSpeed, float Heading, Vector3 End, float Side);

    /// <summary>Touches with anything static and standing (buildings, walls, posts); the kerb slabs are left to the wheels.</summary>
    private sealed class TouchLog : Component
    {
        public string? First;
        protected internal override void OnCollisionEnter(Collision c)
        {
            if (c.Collider.IsTrigger || c.Collider.AttachedRigidbody != null) return;
            var (min, max) = c.Collider.Bounds;
            if (max.Y - min.Y < 0.5f) return;
            First ??= c.Collider.GameObject.Name;
        }
    }

    private static Outcome Drive(HeadlessRunner run, CityHandles city, VehicleController car, Turn turn, float mph)
    {
        var g = city.Layout.Graph;
        var log = car.GetComponent<TouchLog>() ?? car.GameObject.AddComponent<TouchLog>();
        log.First = null;
        var ap = turn.Approach;
        var start = ap.End - ap.Direction * 45f + new Vector3(0, 0.05f, 0);
        car.Transform.SetPositionAndRotation(start, MathUtil.LookRotation(ap.Direction));
        car.Body.Velocity = Vector3.Zero;
        car.Body.AngularVelocity = Vector3.Zero;
        foreach (var k in new[] { Key.W, Key.Space, Key.Left, Key.Right }) run.Release(k);
        run.Step(10);
        int pavement = 0;
        void Watch() { if (OnPavement(run, car)) pavement++; }
        float Along() => Vector3.Dot(car.Transform.Position - ap.End, ap.Direction);

        // up to a little over the turning speed and held there, then braking down to it just before the junction
        float over = (mph + 8f) / CarTuning.MphPerMetrePerSecond, want = mph / CarTuning.MphPerMetrePerSecond;
        for (int k = 0; k < 1500 && Along() < -((over * over - want * want) / 20f + 4f); k++)
        {
            if (car.CurrentSpeed < mph + 8f) run.Press(Key.W); else run.Release(Key.W);
            run.Step();
            Watch();
        }
        run.Release(Key.W);
        run.Press(Key.Space);
        for (int k = 0; k < 300 && car.CurrentSpeed > mph; k++) { run.Step(); Watch(); }
        run.Release(Key.Space);
        // coast to the mouth of the junction, hold the key until the nose points down the new road
        for (int k = 0; k < 300 && Along() < 0f; k++) { run.Step(); Watch(); }
        float entry = car.CurrentSpeed;
        var key = turn.Left ? Key.Left : Key.Right;
        run.Press(key);
        for (int k = 0; k < 300; k++)
        {
            run.Step();
            Watch();
            var f = car.Transform.Forward;
            if (Vector3.Dot(Vector3.Normalize(new Vector3(f.X, 0, f.Z)), turn.Exit.Direction) > MathF.Cos(10f * MathF.PI / 180f)) break;
        }
        run.Release(key);
        float exitSpeed = car.CurrentSpeed;
        // and away down the new road
        run.Press(Key.W);
        for (int k = 0; k < 90; k++) { run.Step(); Watch(); }
        run.Release(Key.W);
        var end = car.Transform.Position;
        var stretch = g.Stretch(g.Edges[turn.Exit.Edge]);
        var fw = car.Transform.Forward;
        float heading = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(fw.X, 0, fw.Z)), turn.Exit.Direction), -1f, 1f)) * 180f / MathF.PI;
        bool inRoad = stretch.Inflate(-0.9f).Contains(end) || Vector3.Distance(end, turn.Node.Position) < 4f;
        // across the new road: 0 on its centre line, positive towards the kerb on the driver's left
        float side = Vector3.Dot(end - turn.Exit.Start, turn.Exit.Left) + CityTables.LaneOffset;
        return new Outcome(inRoad && heading < 25f, log.First, pavement, entry, exitSpeed, heading, end, side);
    }

    /// <summary>Any wheel of the car standing on something higher than the road (a pavement, a kerb).</summary>
    private static bool OnPavement(HeadlessRunner run, VehicleController car)
    {
        var physics = run.App.Scenes.Active!.Physics;
        var t = car.Transform;
        float halfBase = car.Tuning.WheelBase * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var p = t.TransformPoint(new Vector3(i % 2 == 0 ? -car.HalfTrack : car.HalfTrack, 0.6f, i < 2 ? halfBase : -halfBase));
            if (physics.Raycast(p, -Vector3.UnitY, 2f, out var hit, car.Body) && hit.Point.Y > 0.08f) return true;
        }
        return false;
    }

    [Fact]
    public void Every_garage_car_takes_every_kind_of_junction_both_ways_at_city_speed_with_the_keys()
    {
        var (run, city, car) = EmptyCity();
        var turns = Turns(city.Layout.Graph);
        Assert.Contains(turns, t => t.Kind == Kind.Crossing && t.Left);
        Assert.Contains(turns, t => t.Kind == Kind.T && !t.Left);
        Assert.Contains(turns, t => t.Kind == Kind.BridgeEndOff);
        Assert.Contains(turns, t => t.Kind == Kind.BridgeEndOnto && t.Left);
        Assert.Contains(turns, t => t.Kind == Kind.BridgeEndOnto && !t.Left);
        var faults = new List<string>();
        int cases = 0;
        for (int c = 0; c < CarTuning.Garage.Count; c++)
        {
            car.Tuning = CarTuning.Garage[c];
            foreach (var turn in turns)
                foreach (float mph in new[] { 15f, 22f, 30f })
                {
                    var o = Drive(run, city, car, turn, mph);
                    cases++;
                    string line = $"{car.Tuning.Name,-10} {turn.Kind,-13} {(turn.Left ? "left" : "right"),-5} at {mph:0} mph: in {o.EntrySpeed:0} out {o.ExitSpeed:0} mph, heading off {o.Heading:0}°, {o.Side:0.0} m from the centre line, " +
                                  $"pavement frames {o.PavementFrames}, touched {o.Touched ?? "nothing"}, {(o.InRoad ? "in the road" : $"ended at {o.End}")}";
                    output.WriteLine(line);
                    if (!o.InRoad || o.Touched != null || o.PavementFrames > 0) faults.Add(line);
                }
        }
        output.WriteLine($"{cases - faults.Count} of {cases} turns made");
        Assert.True(faults.Count == 0, $"{faults.Count} of {cases} turns failed:\n{string.Join("\n", faults.Take(12))}");
    }
}
