using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.Tests.City;

public class ChaseCameraCityTests
{
    /// <summary>A solid box of the city in its own frame: buildings, towers, walls, billboards; nothing thin.</summary>
    private readonly record struct Solid(Matrix4x4 ToLocal, Vector3 Min, Vector3 Max, string Name)
    {
        public bool Contains(Vector3 p)
        {
            var q = Vector3.Transform(p, ToLocal);
            return q.X > Min.X && q.Y > Min.Y && q.Z > Min.Z && q.X < Max.X && q.Y < Max.Y && q.Z < Max.Z;
        }

        /// <summary>Whether the segment passes through the box (slab test in the box's frame).</summary>
        public bool Cuts(Vector3 a, Vector3 b)
        {
            var p = Vector3.Transform(a, ToLocal);
            var d = Vector3.Transform(b, ToLocal) - p;
            float t0 = 0f, t1 = 1f;
            for (int k = 0; k < 3; k++)
            {
                float o = p[k], v = d[k], lo = Min[k], hi = Max[k];
                if (MathF.Abs(v) < 1e-7f) { if (o <= lo || o >= hi) return false; continue; }
                float ta = (lo - o) / v, tb = (hi - o) / v;
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                if (t0 >= t1) return false;
            }
            return true;
        }
    }

    private static List<Solid> BigSolids(App app)
    {
        var list = new List<Solid>();
        foreach (var go in app.Scenes.Active!.Objects)
        {
            if (go.GetComponentInParent<Rigidbody>() != null) continue;
            foreach (var c in go.Components)
            {
                if (c is not BoxCollider { IsTrigger: false, Enabled: true } b) continue;
                if (MathF.Min(b.Size.X, b.Size.Z) < 1f || b.Size.Y < 2.5f) continue;   // posts, rails, kerbs
                Matrix4x4.Invert(go.Transform.WorldMatrix, out var inv);
                // a hair inside, so touching a face is not counted as inside
                list.Add(new Solid(inv, b.Center - b.Size * 0.5f + new Vector3(0.05f), b.Center + b.Size * 0.5f - new Vector3(0.05f), go.Name));
            }
        }
        return list;
    }

    /// <summary>Free driving in the city, started: the runner, the city, the taxi and its chase camera.</summary>
    private static (HeadlessRunner, CityHandles, VehicleController, ChaseCamera) City()
    {
        var run = HeadlessRunner.Start(11, app => app.Scenes.Register(0, "city", CityScene.Build));
        run.Step();
        var city = run.App.Services.Get<CityHandles>();
        return (run, city, city.Taxi!.GetComponent<VehicleController>()!, run.App.FindFirst<ChaseCamera>()!);
    }

    [Fact]
    public void Along_every_lane_facing_any_way_the_chase_camera_is_never_inside_or_behind_anything_big()
    {
        var (run, city, car, chase) = City();
        var solids = BigSolids(run.App);
        Assert.True(solids.Count > 500);
        var faults = new List<string>();
        int pulledIn = 0, views = 0;
        foreach (var lane in city.Layout.Graph.Lanes)
            foreach (float f in new[] { 0.2f, 0.5f, 0.8f })
                foreach (float turn in new[] { 0f, 90f, 180f, 270f })
                {
                    var at = lane.PointAt(lane.Length * f) + new Vector3(0, 0.05f, 0);
                    // a taxi can never stand inside road works or a parked car
                    if (city.Works.Any(w => w.GameObject.ActiveInHierarchy && Vector3.Distance(w.Transform.Position, at) < 8f)
                        || city.Parked.Any(p => Vector3.Distance(p.Transform.Position, at) < 4f)) continue;
                    var dir = Vector3.Transform(lane.Direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
                    car.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(dir));
                    car.Body.Velocity = Vector3.Zero;
                    chase.Snap();
                    run.Step();
                    views++;
                    var eye = chase.Transform.Position;
                    var focus = car.Transform.Position + Vector3.UnitY * 1.2f;
                    if (chase.Reach < 0.999f) pulledIn++;
                    // nor inside the taxi itself, looking out through its roof
                    var own = car.GetComponent<BoxCollider>()!;
                    var local = car.Transform.InverseTransformPoint(eye) - own.Center;
                    var half = own.Size * 0.5f + new Vector3(0.3f);
                    if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
                        faults.Add($"inside the taxi at {at}, turned {turn}");
                    foreach (var s in solids)
                    {
                        if (s.Contains(eye)) { faults.Add($"inside {s.Name} {s.Min}-{s.Max} at {eye} (taxi at {at}, turned {turn})"); break; }
                        if (s.Cuts(focus, eye)) { faults.Add($"a solid between the camera at {eye} and the taxi at {at}, turned {turn}"); break; }
                    }
                }
        Assert.True(faults.Count == 0, $"{faults.Count} of {views} views: {string.Join("; ", faults.Take(5))}");
        Assert.True(pulledIn > views / 10, $"the walk should put walls behind the taxi often ({pulledIn} of {views})");
    }

    [Fact]
    public void Once_the_way_is_clear_the_camera_eases_back_out_instead_of_jumping()
    {
        var (run, city, car, chase) = City();
        // across the road, facing a block: the camera behind sits against the block opposite
        var lane = city.Layout.Graph.Lanes.First(l => l.Direction.X > 0.9f && l.Start.Z > 100f && l.Start.Z < 300f);
        var at = lane.PointAt(lane.Length * 0.5f) + new Vector3(0, 0.05f, 0);
        car.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(-lane.Left));
        chase.Snap();
        run.Step();
        float pulled = chase.Reach;
        Assert.True(pulled < 0.9f, $"pulled in ahead of the block ({pulled})");
        // turned to face along the road, the way behind is clear again: out by small steps, not in one jump
        car.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(lane.Direction));
        float last = chase.Reach, biggest = 0f;
        for (int k = 0; k < 180; k++)
        {
            run.Step();
            biggest = MathF.Max(biggest, chase.Reach - last);
            last = chase.Reach;
        }
        Assert.InRange(biggest, 0.001f, 0.08f);
        Assert.True(chase.Reach > 0.99f);
    }
}
