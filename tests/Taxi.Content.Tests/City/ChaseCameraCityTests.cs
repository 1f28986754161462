/*
 * Checks that the chase camera stays outside big objects and keeps a clear line to the taxi.
 * Buildings and cars are reduced to Solid boxes, each tested in its own frame with Contains for
 * the camera's position and Cuts for the line to the taxi. One test places the taxi along every
 * lane in four directions, one watches the camera ease back out, and one drives for minutes
 * through crashes and traffic. Static boxes are gathered once per test, while car boxes are
 * rebuilt on every frame of the drive.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Content.Tests.Navigation;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.World;
using Xunit.Abstractions;

namespace Taxi.Content.Tests.City;

public class ChaseCameraCityTests(ITestOutputHelper output)
{
    /// <summary>A solid box of the city in its own frame: buildings, towers, walls, billboards; nothing thin.</summary>
    private readonly record struct Solid(Matrix4x4 ToLocal, Vector3 Min, Vector3 Max, string Name)
    {
        /// <summary>
        /// Strict comparisons, so a point exactly on a face is outside.
        /// </summary>
        public bool Contains(Vector3 p)
        {
            var q = Vector3.Transform(p, ToLocal);
            return q.X > Min.X && q.Y > Min.Y && q.Z > Min.Z && q.X < Max.X && q.Y < Max.Y && q.Z < Max.Z;
        }

        /// <summary>Whether the segment passes through the box (slab test in the box's frame).</summary>
        public bool Cuts(Vector3 a, Vector3 b)
        {
            // Each axis narrows the stretch t0 to t1 of the segment that lies between the box's
            // two faces; what is left after three axes is inside. For a box from -1 to 1, a
            // segment along X from -3 to 3 enters at 2/6 and leaves at 4/6, so it cuts. One from
            // -3 to -2 would enter at t = 2, past its end at 1, so it does not.
            var p = Vector3.Transform(a, ToLocal);
            var d = Vector3.Transform(b, ToLocal) - p;
            float t0 = 0f, t1 = 1f;
            for (int k = 0; k < 3; k++)
            {
                float o = p[k], v = d[k], lo = Min[k], hi = Max[k];
                // A segment parallel to these faces never crosses them, and dividing by its tiny
                // step would be meaningless: it is either between them all along or misses the
                // box.
                if (MathF.Abs(v) < 1e-7f) { if (o <= lo || o >= hi) return false; continue; }
                float ta = (lo - o) / v, tb = (hi - o) / v;
                // A segment running towards the lower side meets the high face first.
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                // An empty or single-point stretch is no cut, so grazing an edge does not count. A
                // segment wholly inside keeps 0 to 1 and does.
                if (t0 >= t1) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Reads the world matrices once, so the list holds only for things that stay put.
    /// </summary>
    private static List<Solid> BigSolids(App app)
    {
        var list = new List<Solid>();
        foreach (var go in app.Scenes.Active!.Objects)
        {
            // Anything carried by a rigid body can move and would leave its box stale; this also
            // keeps the taxi out of the list.
            if (go.GetComponentInParent<Rigidbody>() != null) continue;
            foreach (var c in go.Components)
            {
                if (c is not BoxCollider { IsTrigger: false, Enabled: true } b) continue;
                // Sizes are the collider's own, before any scaling by its object.
                if (MathF.Min(b.Size.X, b.Size.Z) < 1f || b.Size.Y < 2.5f) continue;   // posts, rails, kerbs
                // The inverse brings points into the box's frame, so turned buildings need no
                // special case.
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
        // Guards the test itself: with few or no boxes gathered, every view would pass.
        Assert.True(solids.Count > 500);
        var faults = new List<string>();
        int pulledIn = 0, views = 0;
        // Three places and four directions give up to twelve views a lane, less those skipped for
        // road works and parked cars.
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
                    // Without this, speed left from the previous view would carry the taxi off its
                    // spot during the step.
                    car.Body.Velocity = Vector3.Zero;
                    // Snap comes after the move and before the step, so the view belongs to the
                    // new place and is not eased over from the last one.
                    chase.Snap();
                    run.Step();
                    views++;
                    var eye = chase.Transform.Position;
                    var focus = car.Transform.Position + Vector3.UnitY * 1.2f;
                    // Reach is close to 1 when the camera has its full distance and falls as it is
                    // pulled in.
                    if (chase.Reach < 0.999f) pulledIn++;
                    // nor inside the taxi itself, looking out through its roof
                    var own = car.GetComponent<BoxCollider>()!;
                    // Measured from the centre of the taxi's own box, with 0.3 added on every
                    // side: for a box 2 wide, the camera counts as inside up to 1.3 from the
                    // centre. All three axes must be within the limit.
                    var local = car.Transform.InverseTransformPoint(eye) - own.Center;
                    var half = own.Size * 0.5f + new Vector3(0.3f);
                    if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
                        faults.Add($"inside the taxi at {at}, turned {turn}");
                    foreach (var s in solids)
                    {
                        // Stops at the first solid at fault, so one bad view does not fill the
                        // report with its neighbours.
                        if (s.Contains(eye)) { faults.Add($"inside {s.Name} {s.Min}-{s.Max} at {eye} (taxi at {at}, turned {turn})"); break; }
                        if (s.Cuts(focus, eye)) { faults.Add($"a solid between the camera at {eye} and the taxi at {at}, turned {turn}"); break; }
                    }
                }
        Assert.True(faults.Count == 0, $"{faults.Count} of {views} views: {string.Join("; ", faults.Take(5))}");
        // Shows the walk is a real trial: if walls seldom pulled the camera in, the test above
        // would prove little.
        Assert.True(pulledIn > views / 10, $"the walk should put walls behind the taxi often ({pulledIn} of {views})");
    }

    [Fact]
    public void Once_the_way_is_clear_the_camera_eases_back_out_instead_of_jumping()
    {
        var (run, city, car, chase) = City();
        // across the road, facing a block: the camera behind sits against the block opposite
        var lane = city.Layout.Graph.Lanes.First(l => l.Direction.X > 0.9f && l.Start.Z > 100f && l.Start.Z < 300f);
        var at = lane.PointAt(lane.Length * 0.5f) + new Vector3(0, 0.05f, 0);
        // Facing the lane's right puts the camera on its left, towards the block.
        car.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(-lane.Left));
        chase.Snap();
        run.Step();
        float pulled = chase.Reach;
        // The easing can be judged only if the camera really starts pulled in.
        Assert.True(pulled < 0.9f, $"pulled in ahead of the block ({pulled})");
        // turned to face along the road, the way behind is clear again: out by small steps, not in one jump
        car.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(lane.Direction));
        // There is no Snap after this turn, since snapping would skip the easing being measured.
        float last = chase.Reach, biggest = 0f;
        for (int k = 0; k < 180; k++)
        {
            run.Step();
            biggest = MathF.Max(biggest, chase.Reach - last);
            last = chase.Reach;
        }
        // The lower bound shows that the camera moved at all, the upper one that no single step
        // was a jump. At 0.08 a step at most, going from 0.5 to 1 takes at least seven steps.
        Assert.InRange(biggest, 0.001f, 0.08f);
        Assert.True(chase.Reach > 0.99f);
    }

    /// <summary>The boxes of every car but the taxi (traffic, parked), where they stand now, a hair inside.</summary>
    private static void CarSolids(App app, GameObject taxi, List<Solid> into)
    {
        // The caller's list is emptied and reused, as the cars have moved since the last frame.
        into.Clear();
        foreach (var rb in app.FindAll<Rigidbody>())
        {
            // The taxi has to be left out, because the line of sight ends at it and would always
            // cut its box.
            if (rb.GameObject == taxi || !rb.GameObject.ActiveInHierarchy) continue;
            foreach (var c in rb.GameObject.Components)
            {
                // Unlike BigSolids this sets no least height, so low cars count too.
                if (c is not BoxCollider { IsTrigger: false, Enabled: true } b || MathF.Min(b.Size.X, b.Size.Z) < 1f) continue;
                Matrix4x4.Invert(rb.Transform.WorldMatrix, out var inv);
                into.Add(new Solid(inv, b.Center - b.Size * 0.5f + new Vector3(0.05f), b.Center + b.Size * 0.5f - new Vector3(0.05f), rb.GameObject.Name));
            }
        }
    }

    [Fact]
    public void Over_a_long_drive_with_crashes_the_camera_is_never_inside_anything_and_always_sees_the_taxi()
    {
        var h = new DriveHarness();
        var run = h.Runner;
        var app = run.App;
        var chase = app.FindFirst<ChaseCamera>()!;
        var taxi = h.Car.GameObject;
        var statics = BigSolids(app);
        var g = h.City.Layout.Graph;
        var cars = new List<Solid>();
        int frames = 0, clear = 0, lookingBack = 0, pulledIn = 0, backedOff = 0;
        var faults = new List<string>();
        // Names the current manoeuvre for the fault messages; Frame reads it, so it is set before
        // each stretch of driving.
        string phase = "";

        // All the driving below advances through here, so no frame of it goes unchecked.
        void Frame(int count = 1)
        {
            for (int k = 0; k < count; k++)
            {
                run.Step();
                frames++;
                if (chase.LookingBack) lookingBack++;
                if (chase.Reach < 0.98f) pulledIn++;
                // Counts frames with at least one car backing off, not the cars.
                if (h.City.Cars.Any(c => c.BackingOff)) backedOff++;
                CarSolids(app, taxi, cars);
                var eye = chase.Transform.Position;
                var focus = chase.Focus;
                string? fault = null;
                // Each break leaves only its own list, so a fault among the cars replaces one
                // among the buildings in the message; the frame still counts once.
                foreach (var list in new[] { statics, cars })
                    foreach (var s in list)
                    {
                        if (s.Contains(eye)) { fault = $"inside {s.Name}"; break; }
                        if (s.Cuts(focus, eye)) { fault = $"{s.Name} between camera and taxi"; break; }
                    }
                if (fault == null) clear++;
                else if (faults.Count < 8)
                {
                    // The nearest car goes into the report whatever the fault was, to help tell a
                    // traffic problem from a wall. Only the first eight faults are described,
                    // while clear keeps the full tally.
                    var culprit = h.City.Cars.OrderBy(c => Vector3.Distance(c.Transform.Position, taxi.Transform.Position)).First();
                    faults.Add($"{phase} {app.Time.Seconds:0.0}s: {fault} (eye {eye}, focus {focus}, taxi {taxi.Transform.Position} up {taxi.Transform.Up}; nearest car {culprit.GameObject.Name} at {culprit.Transform.Position} fwd {culprit.Transform.Forward} moving {culprit.Moving} touching {culprit.TouchingTaxi} size {culprit.GetComponent<BoxCollider>()?.Size} centre {culprit.GetComponent<BoxCollider>()?.Center})");
                }
            }
        }
        // Pilot and guide go on and off together; with both off, the keys drive the taxi.
        void Autopilot(bool on) { h.Pilot.Enabled = on; h.Guide.Enabled = on; }
        // Clears speed and spin so that the last crash does not carry on, and snaps the camera
        // because the taxi has jumped.
        void Place(Vector3 at, Vector3 facing)
        {
            h.Car.Transform.SetPositionAndRotation(at + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(facing));
            h.Car.Body.Velocity = Vector3.Zero;
            h.Car.Body.AngularVelocity = Vector3.Zero;
            chase.Snap();
        }
        // Counts 60 frames to the second, so 2.5 s is 150 checked frames.
        void Hold(Key key, float seconds) { run.Press(key); Frame((int)(seconds * 60)); run.Release(key); }
        // a stretch of lane with no car standing or coming within reach (the taxi is put there, not driven)
        bool Free(Vector3 at) => app.FindAll<Rigidbody>().All(rb => rb.GameObject == taxi || !rb.GameObject.ActiveInHierarchy
                                                                    || Vector3.Distance(rb.Transform.Position, at) > 16f);
        // Tries every thirteenth lane from the given one, wrapping round, and returns only when
        // one is free at the spot the caller names. It needs such a lane to exist, or it would not
        // end.
        Lane FreeLane(int from, Func<Lane, Vector3> at)
        {
            for (int k = 0; ; k++)
            {
                var l = g.Lanes[(from + k * 13) % g.Lanes.Count];
                if (Free(at(l))) return l;
            }
        }

        var spots = h.City.Layout.RideSpots;
        for (int leg = 0; leg < 4; leg++)
        {
            // the autopilot's route across the city
            phase = $"leg {leg}";
            Autopilot(true);
            // The same marker object serves every leg, so the target goes through null while it
            // moves and is then set anew.
            h.Guide.Target = null;
            h.Target.Transform.Position = spots[(leg * 11 + 5) % spots.Count].Position;
            h.Guide.Target = h.Target.Transform;
            // Gives up after 3600 frames, a minute of game time. The first eleven frames run
            // whatever Arrived says, so a value left from the last leg cannot end this one at
            // once.
            for (int k = 0; k < 60 * 60 && !(k > 10 && h.Pilot.Arrived); k++) Frame();
            Autopilot(false);

            // nose first into the building beside the road, then backing out
            phase = $"wall {leg}";
            var lane = FreeLane(leg * 37 + 11, l => l.PointAt(l.Length * 0.5f));
            Place(lane.PointAt(lane.Length * 0.5f), lane.Left);
            Hold(Key.W, 3f);
            Hold(Key.S, 2.5f);

            // glancing along the block's face at speed
            phase = $"scrape {leg}";
            Place(lane.PointAt(6f), lane.Direction);
            Hold(Key.W, 2f);
            Hold(Key.A, 1.2f);
            Frame(90);

            // stopped in front of traffic, which queues behind, then reversing into it
            phase = $"traffic {leg}";
            // Wants a moving car with over 30 of clear road ahead, so the taxi fits in 14 in front
            // of it. The legs take matches 0, 3, 6 and 9, so the last needs at least ten such
            // cars, or ElementAt throws.
            var car = h.City.Cars.Where(c => c.GameObject.ActiveInHierarchy && c.CurrentSpeed > 3f && c.CarAhead != null
                                             && Vector3.Distance(c.CarAhead.Transform.Position, c.Transform.Position) > 30f).ElementAt(leg * 3);
            var f = car.Transform.Forward;
            Place(car.Transform.Position + f * 14f, f);
            // Held for three seconds, which gives the cars behind time to close up before the taxi
            // reverses.
            run.Press(Key.Space);
            Frame(180);
            run.Release(Key.Space);
            Hold(Key.S, 3f);
            Frame(60);

            // into the corner building, turning late at a junction
            phase = $"corner {leg}";
            // The spot tested is the one used below, 30 before the lane's end, which leaves a
            // run-up to the junction.
            var into = FreeLane(leg * 53 + 7, l => l.End - l.Direction * 30f);
            Place(into.End - into.Direction * 30f, into.Direction);
            run.Press(Key.W);
            Frame(100);
            // Even legs steer with A and odd ones with D, so both sides get hit. W stays down
            // through the turn.
            run.Press(leg % 2 == 0 ? Key.A : Key.D);
            Frame(90);
            run.Release(Key.W);
            run.Release(Key.A);
            run.Release(Key.D);
            Hold(Key.S, 1.5f);
            // Keeps the taxi where it ended but clears its speed and spin, so the next leg's
            // autopilot starts from rest.
            Place(h.Car.Transform.Position, h.Car.Transform.Forward);
        }
        output.WriteLine($"{clear} of {frames} frames ({100.0 * clear / frames:0.00} %) with the camera outside everything and a clear line to the taxi; " +
                         $"{pulledIn} pulled in, {lookingBack} looking back, {backedOff} with traffic backing off, {app.Time.Seconds / 60:0.0} minutes of game time");
        Assert.True(app.Time.Seconds > 180, "several minutes of driving");
        // Makes sure the drive met the hard cases; a clear view all along would mean little if the
        // camera was never pulled in, turned back or near retreating traffic.
        Assert.True(lookingBack > 60 && pulledIn > 60 && backedOff > 10, "the drive pulls the camera in, reverses, and into traffic");
        Assert.True(clear == frames, $"{frames - clear} of {frames} frames without a clear view:\n{string.Join("\n", faults)}");
    }
}
