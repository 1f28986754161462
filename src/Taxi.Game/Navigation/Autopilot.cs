using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.World;

namespace Taxi.Game.Navigation;

/// <summary>
/// A driver for the car that works the controls a player has, nothing more: it sets the "Steer" and
/// "Throttle" axes and the "Brake" button that <see cref="DrivingControls"/> reads. It follows the route of
/// its <see cref="RouteGuide"/> in the lane, slows for corners, keeps its distance behind traffic, edges
/// past parked cars and road works, backs off when it is stuck against something, and stops at the end of
/// the route.
/// </summary>
public sealed class Autopilot : Component
{
    public VehicleController? Car;
    public RouteGuide? Guide;

    /// <summary>Speed on a clear straight road, metres per second.</summary>
    public float CruiseSpeed = 20f;

    /// <summary>Sideways acceleration allowed in corners, m/s².</summary>
    public float CornerGrip = 5.5f;

    /// <summary>Deceleration planned for, m/s² (the brakes manage about twice this).</summary>
    public float PlannedBraking = 6f;

    /// <summary>Gap kept to the car in front, metres between centres.</summary>
    public float FollowGap = 8.5f;

    private Obstacle[] _obstacles = [];
    private bool _scanned;
    private float _stuckTime;
    private float _reverseTime;
    private float _offset;
    private float _reverseSteer;

    private struct Obstacle
    {
        public Transform Body;
        public TrafficCar? Traffic;
        public float HalfWidth;
        public float HalfLength;
        /// <summary>Until when (game seconds) a traffic car that stopped for the taxi is taken to keep waiting.</summary>
        public double YieldsUntil;
    }

    /// <summary>Seconds a traffic car that has stopped for the taxi is trusted to wait; it drives on only once the taxi has gone.</summary>
    private const double YieldMemory = 3.0;

    /// <summary>The autopilot holds the car at the end of its route.</summary>
    public bool Arrived { get; private set; }

    /// <summary>The speed the autopilot is aiming for this frame, metres per second (for tests and tools).</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Why it is slower than cruising: "corner", "traffic", "squeeze" (edging past something standing in the lane), "stop", "reverse" or "".</summary>
    public string Limit { get; private set; } = "";

    /// <summary>How far right of the route it drives now to pass something standing in the lane, metres.</summary>
    public float Offset => _offset;

    /// <summary>Times it has had to back off something it was stuck against.</summary>
    public int Reversals { get; private set; }

    protected override void OnDisable() => Release();

    /// <summary>Lets go of every control.</summary>
    public void Release()
    {
        var input = App.Input;
        input.SetVirtualAxis(DrivingControls.SteerAxis, 0f);
        input.SetVirtualAxis(DrivingControls.ThrottleAxis, 0f);
        input.SetVirtualButton(DrivingControls.BrakeButtonName, false);
    }

    /// <summary>Looks for traffic and street obstacles again (after cars were added to the scene).</summary>
    public void Rescan() => _scanned = false;

    protected override void Update()
    {
        if (Car == null || Guide == null) return;
        if (!_scanned) Scan();
        Guide.Refresh();
        float dt = MathF.Max(App.Time.DeltaTime, 1e-4f);
        if (!Guide.HasRoute || !Car.CanControl)
        {
            Arrived = Guide.HasRoute && Guide.Remaining < 2f;
            Drive(0f, 0f, true);
            return;
        }

        var path = Guide.Path;
        var t = Car.Transform;
        var pos = t.Position;
        var fwd = Flat(t.Forward);
        float v = Car.ForwardSpeed;
        float s = Guide.Progress;
        float remaining = Guide.Remaining;

        if (_reverseTime > 0f)
        {
            _reverseTime -= dt;
            // back off with the wheels turned away from where the route wants to go (the nose swings towards it)
            Drive(_reverseSteer, -0.7f, false);
            Limit = "reverse";
            return;
        }

        float look = LookAhead(v);
        _offset = PassingOffset(path, s, s + look, out float squeeze);

        float target = CruiseSpeed;
        string limit = "";
        float corner = CornerSpeed(path, s, v);
        if (corner < target) { target = corner; limit = "corner"; }
        float stop = MathF.Sqrt(2f * PlannedBraking * 0.8f * MathF.Max(remaining - 0.6f, 0f));
        if (stop < target) { target = stop; limit = "stop"; }
        float traffic = TrafficSpeed(path, s, pos, v);
        if (traffic < target) { target = traffic; limit = "traffic"; }
        if (squeeze < target) { target = MathF.Max(squeeze, 0f); limit = "squeeze"; }
        TargetSpeed = target;
        Limit = limit;

        Arrived = remaining < 1.5f && MathF.Abs(v) < 0.2f;
        float steer = Steering(path, s, pos, fwd, v);
        if (remaining < 1.2f || Arrived)
        {
            Drive(steer, 0f, true);
            _stuckTime = 0f;
            return;
        }

        float err = target - v;
        bool brake = err < -1.5f || target < 0.3f;
        float throttle = brake ? 0f : Math.Clamp(err * 0.6f + (target > 0.5f ? 0.25f : 0f), 0f, 1f);
        if (!brake && err < 0f) throttle = 0f;   // coast down a little excess
        Drive(steer, throttle, brake);

        // wedged against something (throttle on, going nowhere), or too close to pass what stands in the lane
        bool squeezed = limit == "squeeze" && target < 0.5f;
        if ((throttle > 0.3f || squeezed) && MathF.Abs(v) < 0.4f) _stuckTime += dt;
        else _stuckTime = MathF.Max(0f, _stuckTime - dt);
        if (_stuckTime > 1.2f)
        {
            _stuckTime = 0f;
            _reverseTime = squeezed ? 1.2f : 1.6f;
            _reverseSteer = squeezed ? -1f : -steer;
            Reversals++;
        }
    }

    private void Drive(float steer, float throttle, bool brake)
    {
        var input = App.Input;
        input.SetVirtualAxis(DrivingControls.SteerAxis, steer);
        input.SetVirtualAxis(DrivingControls.ThrottleAxis, throttle);
        input.SetVirtualButton(DrivingControls.BrakeButtonName, brake);
    }

    /// <summary>Pure pursuit: steer onto the arc through a point a speed-dependent distance along the route.</summary>
    private float Steering(RoutePath path, float s, Vector3 pos, Vector3 fwd, float v)
    {
        var tuning = Car!.Tuning;
        float look = LookAhead(v);
        var aim = path.PointAt(s + look, out var dir);
        aim += new Vector3(dir.Z, 0, -dir.X) * _offset;
        var d = Flat(aim - pos);
        float dist = MathF.Max(d.Length(), 0.5f);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float x = Vector3.Dot(d, right), z = Vector3.Dot(d, fwd);
        if (v < -0.5f) { x = -x; }   // reversing: the same arc seen from behind
        float sinA = x / dist;
        if (z < 0f && v >= -0.5f) sinA = MathF.Sign(x) * 1f;   // the aim is behind: full lock towards it
        float curvature = 2f * sinA / dist;
        float wheel = MathF.Atan(curvature * tuning.WheelBase);
        float maxWheel = tuning.LockAt(MathF.Abs(v)) * MathUtil.Deg2Rad;
        return Math.Clamp(wheel / MathF.Max(maxWheel, 1e-3f), -1f, 1f);
    }

    private static float LookAhead(float v) => Math.Clamp(3.5f + 0.45f * MathF.Abs(v), 4.5f, 14f);

    /// <summary>The highest speed from which every bend of the route within braking reach can be taken.</summary>
    private float CornerSpeed(RoutePath path, float s, float v)
    {
        float reach = v * v / (2f * PlannedBraking) + 25f;
        float best = float.MaxValue;
        int first = path.Segment(s) + 1;
        for (int i = first; i < path.Count - 1; i++)
        {
            float along = path.AlongAt(i);
            if (along > s + reach) break;
            var a = path[i - 1];
            var b = path[i];
            var c = path[i + 1];
            var d1 = Flat(b - a);
            var d2 = Flat(c - b);
            float l1 = d1.Length(), l2 = d2.Length();
            if (l1 < 1e-4f || l2 < 1e-4f) continue;
            float cos = Math.Clamp(Vector3.Dot(d1, d2) / (l1 * l2), -1f, 1f);
            float angle = MathF.Acos(cos);
            if (angle < 0.02f) continue;
            float curvature = angle / (0.5f * (l1 + l2));
            float vc = MathF.Sqrt(CornerGrip / curvature);
            float allowed = MathF.Sqrt(vc * vc + 2f * PlannedBraking * MathF.Max(along - s - 2f, 0f));
            best = MathF.Min(best, allowed);
        }
        return MathF.Max(best, 3f);
    }

    /// <summary>
    /// How far right of the route to drive at the distance <paramref name="at"/> along it to clear what stands
    /// still in the lane (parked cars, road works): the full shift from 10 m before such a thing to 4 m past it,
    /// eased in over the 12 m before that. Also gives the slowest speed that the car's present line allows
    /// (it creeps when it has not yet moved over far enough).
    /// </summary>
    private float PassingOffset(RoutePath path, float s, float at, out float squeeze)
    {
        float need = 0f;
        squeeze = float.MaxValue;
        double now = App.Time.Seconds;
        foreach (var o in _obstacles)
        {
            // traffic is followed, not passed, unless it stands waiting for the taxi
            if ((o.Traffic != null && o.YieldsUntil < now) || !o.Body.GameObject.ActiveInHierarchy) continue;
            var p = o.Body.Position;
            if (Vector3.DistanceSquared(p, Car!.Transform.Position) > 60f * 60f) continue;
            float along = path.Project(p, s - 10f, s + 50f, out float side);
            if (along < s - o.HalfLength - 3f || along > s + 45f) continue;
            // the car is about 1.8 m wide; keep 40 cm clear
            float clear = o.HalfWidth + 0.9f + 0.4f;
            if (MathF.Abs(side) >= clear) continue;
            float shift = MathF.Min(side + clear, 3.5f);   // pass on the right (traffic keeps left)
            float before = along - o.HalfLength - 6f, after = along + o.HalfLength + 2f;
            float w = at < before - 12f || at > after + 6f ? 0f
                    : at < before ? (at - (before - 12f)) / 12f
                    : at > after ? 1f - (at - after) / 6f : 1f;
            need = MathF.Max(need, shift * w);
            // not far enough over yet with the thing close ahead: slow to a crawl until it is
            float gap = along - o.HalfLength - s - 2.7f;
            if (gap > -o.HalfLength * 2f && MathF.Abs(Guide!.Sideways - side) < clear - 0.3f)
                squeeze = MathF.Min(squeeze, MathF.Min(gap, 1.5f) + MathF.Sqrt(2f * PlannedBraking * MathF.Max(gap, 0f)));
        }
        return need;
    }

    /// <summary>
    /// The speed at which the car can still stop behind whatever is, or is about to be, in its way ahead:
    /// traffic in the lane (followed at its own speed), and traffic about to cross or turn into the lane,
    /// found by looking a little way along its own curve; the taxi gives way to a car that gets there first.
    /// </summary>
    private float TrafficSpeed(RoutePath path, float s, Vector3 pos, float v)
    {
        float best = float.MaxValue;
        double now = App.Time.Seconds;
        for (int i = 0; i < _obstacles.Length; i++)
        {
            ref var o = ref _obstacles[i];
            var traffic = o.Traffic;
            if (traffic == null || !o.Body.GameObject.ActiveInHierarchy) continue;   // parked cars and works are passed
            var p = o.Body.Position;
            if (Flat(p - pos).LengthSquared() > 50f * 50f) continue;
            // a car held by its look-out volume waits for us while we are near it: never wait for it in turn, or
            // both would wait for ever; a car queued behind the car ahead of it is traffic like any other
            if (!traffic.Moving) o.YieldsUntil = now + YieldMemory;
            if (o.YieldsUntil >= now) continue;
            bool standing = traffic.Queued;
            float pace = traffic.CurrentSpeed > 0f ? traffic.CurrentSpeed : traffic.Speed;   // slower behind a car ahead
            float corridor = o.HalfWidth + 0.9f + 0.5f;

            // where it is now: in our lane ahead (followed), in our lane behind (it follows us), or elsewhere
            float along = path.Project(p, s - 25f, s + 45f, out float side);
            bool inLane = MathF.Abs(side - _offset) <= corridor;
            if (inLane && along <= s + 0.5f) continue;
            if (inLane)
            {
                float otherSpeed = 0f;
                if (!standing)
                {
                    var of = o.Body.Forward;
                    path.PointAt(along, out var dir);
                    otherSpeed = MathF.Max(0f, (of.X * dir.X + of.Z * dir.Z) * pace);
                }
                float gap = along - s - FollowGap - o.HalfLength + 2.6f;
                best = MathF.Min(best, MathF.Sqrt(otherSpeed * otherSpeed + 2f * PlannedBraking * MathF.Max(gap, 0f)));
                continue;
            }
            // a car queued at a junction may move off at any moment, so it is looked ahead for at its own
            // speed, unless the car it queues behind is the one waiting for us
            if (standing && traffic.CarAhead is { Moving: false }) continue;
            if (standing) pace = traffic.Speed;
            if (pace < 0.5f) continue;

            // crossing traffic close to the road ahead: take the junction at a pace that can still stop for it
            if (MathF.Abs(side) < 14f && along > s && along < s + 35f)
            {
                var toward = Flat(path.PointAt(along) - p);
                var of = o.Body.Forward;
                if (toward.LengthSquared() > 0.01f && Vector3.Dot(Vector3.Normalize(toward), Flat(of)) > 0.3f)
                    best = MathF.Min(best, 8f + MathF.Sqrt(2f * PlannedBraking * MathF.Max(along - s - 12f, 0f)));
            }

            // where it will be: give way to it where its curve enters our lane ahead before we get there
            var prev = p;
            float travelled = 0f;
            for (int k = 1; k <= 12; k++)
            {
                var q = traffic.Plot(traffic.CurveTime + k * 0.25);
                travelled += Flat(q - prev).Length();
                prev = q;
                if (travelled > 35f) break;
                float at = path.Project(q, s, s + 45f, out float qs);
                if (at <= s + 1f || MathF.Abs(qs - _offset) > corridor) continue;
                float theirs = travelled / pace;
                float ours = (at - s) / MathF.Max(v, 2f);
                if (theirs > ours + 1.2f) continue;   // we are through first
                float gap = at - s - o.HalfLength - 3.5f;
                best = MathF.Min(best, MathF.Sqrt(2f * PlannedBraking * MathF.Max(gap, 0f)));
                break;
            }
        }
        return best;
    }

    private void Scan()
    {
        _scanned = true;
        var found = new List<Obstacle>();
        var self = Car!.GameObject;
        foreach (var c in App.FindAll<TrafficCar>()) Add(c.Transform, c, 1f, 2.6f);
        foreach (var p in App.FindAll<ParkedCars>()) Add(p.Transform, null, 1f, 2.6f);
        foreach (var w in App.FindAll<RoadBlockers>()) Add(w.Transform, null, 1.9f, 5.5f);

        void Add(Transform body, TrafficCar? traffic, float halfWidth, float halfLength)
        {
            if (body.GameObject == self) return;
            found.Add(new Obstacle { Body = body, Traffic = traffic, HalfWidth = halfWidth, HalfLength = halfLength, YieldsUntil = double.MinValue });
        }
        _obstacles = found.ToArray();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
