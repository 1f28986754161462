using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>
/// A traffic car gliding along its route: every frame it is placed on a smooth curve through the route's
/// waypoints, about <see cref="Speed"/> × frame time further on from where it stands, turned to face along
/// the curve, with its wheels spinning. No physics steers it.
/// </summary>
public sealed class TrafficCar : Component
{
    // Quarter of a whole turn every 4.5 frames, about the wheel's own axle.
    private static readonly Quaternion WheelStep = MathUtil.Euler(20f, 0f, 0f);

    /// <summary>The object whose <see cref="TrafficLoop"/> is this car's route.</summary>
    public GameObject? Waypoints;

    /// <summary>Length of the curve's tangent handles at every waypoint, in metres.</summary>
    public float TangentLengths = 1f;

    /// <summary>Travel speed in metres per second.</summary>
    public float Speed = 1f;

    /// <summary>True while the car drives.</summary>
    public bool Moving;

    public Transform? FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel;

    // Curve parameter: whole part = segment's starting waypoint (modulo the count), fraction = position in
    // the segment. It only grows. Kept in double precision: a float loses the resolution the search needs
    // (1e-4) once the parameter passes 1024, which a car reaches within the hour.
    private double _curveTime;

    /// <summary>The car's current curve parameter.</summary>
    public double CurveTime => _curveTime;

    /// <summary>The next car ahead on the same route, which this one keeps its distance from (none: the road ahead is its own).</summary>
    public TrafficCar? CarAhead;

    /// <summary>Centre-to-centre distance (metres) a car settles at behind a car ahead that has stopped.</summary>
    public float FollowDistance = 10f;

    /// <summary>Closer than this to the car ahead, a car does not move at all.</summary>
    public float StopDistance = 7f;

    // share of speed driven this frame, 0 to 1: less while closing on the car ahead
    private float _pace = 1f;

    /// <summary>Metres per second driven in the last frame (0 while stopped or waiting).</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Waiting behind the car ahead.</summary>
    public bool Queued { get; private set; }

    /// <summary>The next car behind on the same route (the one whose <see cref="CarAhead"/> this is), if any.</summary>
    public TrafficCar? CarBehind;

    /// <summary>The taxi's body while the taxi stands in this car's way (set by the car's front trigger).</summary>
    public Rigidbody? HeldBy;

    /// <summary>Fastest a car backs away from a taxi reversing at it, m/s.</summary>
    public float BackOffSpeed = 4f;

    /// <summary>Backing away along its route in the last frame: the taxi reversed towards it, or the car ahead backed into it.</summary>
    public bool BackingOff { get; private set; }

    /// <summary>Sets where on its route the car begins, as a curve parameter (before it first moves).</summary>
    public void StartAt(double parameter) => _curveTime = Math.Max(0.0, parameter);

    // physics step of the last touch with the taxi: a car never drives on through it
    private int _taxiTouchStep = -1000;

    protected override void OnCollisionEnter(Collision collision) => NoteTaxi(collision);
    protected override void OnCollisionStay(Collision collision) => NoteTaxi(collision);

    private void NoteTaxi(Collision collision)
    {
        if (collision.Collider.IsTrigger || !PlayerTag.Is(collision.Collider)) return;
        _taxiTouchStep = GameObject.Scene.Physics.StepCount;
        HeldBy = collision.Rigidbody;
    }

    /// <summary>Touching the taxi in the last few physics steps: the car waits, as for a taxi in its way.</summary>
    public bool TouchingTaxi => GameObject.Scene.Physics.StepCount - _taxiTouchStep <= 3;

    protected override void Update()
    {
        bool go = Moving && !TouchingTaxi && KeepDistance();
        var before = Transform.Position;
        float back = go ? 0f : BackOff();
        BackingOff = back > 0f;
        if (BackingOff) MoveBack(back * App.Time.DeltaTime);
        Move(go);
        float dt = App.Time.DeltaTime;
        CurrentSpeed = (go || BackingOff) && dt > 0f ? Vector3.Distance(before, Transform.Position) / dt : 0f;
        if (go)
        {
            Spin(FrontLeftWheel);
            Spin(FrontRightWheel);
            Spin(RearLeftWheel);
            Spin(RearRightWheel);
        }
    }

    /// <summary>
    /// Slows down behind the car ahead, to its speed at the follow distance and to a stop before it gets
    /// closer. False while the car must wait.
    /// </summary>
    private bool KeepDistance()
    {
        _pace = 1f;
        Queued = false;
        var ahead = CarAhead;
        if (ahead == null || !ahead.IsAlive || Speed <= 0f) return true;
        var gap = ahead.Transform.Position - Transform.Position;
        float d = gap.Length();
        float reach = FollowDistance + Speed * 1.5f;
        if (d > reach || Vector3.Dot(gap, Transform.Forward) <= 0f) return true;   // far off, or not in front
        if (d < StopDistance) { Queued = true; return false; }
        // the speed that closes the gap to the follow distance in about a second
        float want = ahead.CurrentSpeed + (d - FollowDistance);
        _pace = Math.Clamp(want / Speed, 0f, 1f);
        if (_pace <= 0f) { Queued = true; return false; }
        return true;
    }

    /// <summary>
    /// How fast (m/s) to back away this frame: from a taxi in the car's way that reverses towards it, or behind
    /// a car ahead that backs into it; 0 to stay put. Never into the car behind unless that one backs too.
    /// </summary>
    private float BackOff()
    {
        float want = 0f;
        var taxi = HeldBy;
        if (taxi != null && taxi.GameObject.ActiveInHierarchy)
        {
            var away = Transform.Position - taxi.Transform.Position;
            away.Y = 0f;
            float d = away.Length();
            float closing = d > 1e-3f ? Vector3.Dot(taxi.Velocity, away / d) : 0f;
            // only a taxi in front coming at the car: backing away from one at its side would help nobody
            bool inFront = Vector3.Dot(away, Transform.Forward) < 0f;
            if (inFront && closing > 0.3f) want = MathF.Min(BackOffSpeed, closing + 1f);
        }
        var ahead = CarAhead;
        if (ahead != null && ahead.BackingOff && ahead.IsAlive
            && Vector3.Distance(ahead.Transform.Position, Transform.Position) < FollowDistance)
            want = MathF.Max(want, ahead.CurrentSpeed + 0.5f);
        if (want <= 0f) return 0f;
        var behind = CarBehind;
        if (behind != null && behind.IsAlive && !behind.BackingOff
            && Vector3.Distance(behind.Transform.Position, Transform.Position) < StopDistance + 0.5f) return 0f;
        return want;
    }

    /// <summary>Moves the car back along its curve by about <paramref name="distance"/> metres, facing along the curve as before.</summary>
    private void MoveBack(float distance)
    {
        if (distance <= 0f || _curveTime <= 0.0) return;
        double lo = Math.Max(0.0, _curveTime - 1.0), hi = _curveTime, mid = _curveTime;
        var position = Transform.Position;
        float stepSq = distance * distance;
        for (int guard = 0; guard <= 60 && hi - lo > 0.0001; guard++)
        {
            mid = (lo + hi) * 0.5;
            if (Vector3.DistanceSquared(position, Plot(mid)) > stepSq) lo = mid;
            else hi = mid;
        }
        _curveTime = hi;
        PlaceAtTime();
    }

    private static void Spin(Transform? wheel)
    {
        if (wheel != null) wheel.LocalRotation = wheel.LocalRotation * WheelStep;
    }

    /// <summary>
    /// Advances the car to the point of its curve, at most one segment ahead, that lies about one step length
    /// from where it stands (found by halving the parameter interval down to 1e-4), and turns it to face along
    /// the curve. Does nothing when <paramref name="progress"/> is false.
    /// </summary>
    public void Move(bool progress)
    {
        if (!progress) return;

        double lo = _curveTime, hi = _curveTime + 1.0, mid;
        float step = Speed * _pace * App.Time.DeltaTime;
        float stepSq = step * step;
        var position = Transform.Position;

        // Fourteen halvings leave an interval of 2^-14; the guard only matters for absurd parameters.
        for (int guard = 0; ; guard++)
        {
            mid = (lo + hi) * 0.5;
            if (hi - lo <= 0.0001 || guard > 60) break;
            if (Vector3.DistanceSquared(position, Plot(mid)) > stepSq) hi = mid;
            else lo = mid;
        }
        _curveTime = mid;
        PlaceAtTime();
    }

    /// <summary>Puts the car on its curve at the current parameter, facing along the curve.</summary>
    private void PlaceAtTime()
    {
        var here = Plot(_curveTime);
        var along = Plot(_curveTime + 0.001) - here;
        Transform.Position = here;
        if (along.LengthSquared() > 1e-12f) Transform.Rotation = MathUtil.LookRotation(along, Vector3.UnitY);
    }

    /// <summary>The curve point for parameter <paramref name="t"/> (t ≥ 0).</summary>
    public Vector3 Plot(double t)
    {
        var route = Route();
        if (route == null) return Transform.Position;
        var w = route.Waypoints;
        int n = w.Count;
        if (n == 0) return Transform.Position;

        double whole = Math.Floor(t);
        double wrapped = whole - Math.Floor(whole / n) * n;   // whole mod n without an integer division per index
        int i = (int)wrapped;
        if ((uint)i >= (uint)n) i = 0;
        int next = i + 1 == n ? 0 : i + 1;
        int after = next + 1 == n ? 0 : next + 1;
        int before = i == 0 ? n - 1 : i - 1;
        // the search below plots one segment a dozen times a frame: its control points are kept while its
        // four waypoints stay where they were
        ref var seg = ref _segment;
        if (seg.Index != i || !ReferenceEquals(seg.Points, w) || seg.Count != n || seg.Tangents != TangentLengths
            || seg.V0 != w[i].Version || seg.V1 != w[next].Version || seg.VBefore != w[before].Version || seg.VAfter != w[after].Version)
        {
            var p0 = w[i].Position;
            var p1 = w[next].Position;
            var prev = w[before].Position;
            var p2 = w[after].Position;

            var t0 = Unit(Unit(p1 - p0) - Unit(prev - p0));
            var t1 = Unit(Unit(p2 - p1) - Unit(p0 - p1));
            seg = new Segment
            {
                Index = i, Points = w, Count = n, Tangents = TangentLengths,
                V0 = w[i].Version, V1 = w[next].Version, VBefore = w[before].Version, VAfter = w[after].Version,
                P0 = p0, C0 = p0 + t0 * TangentLengths, C1 = p1 - t1 * TangentLengths, P1 = p1,
            };
        }
        return CubicBezier(seg.P0, seg.C0, seg.C1, seg.P1, (float)(t - whole));
    }

    private TrafficLoop? Route()
    {
        var container = Waypoints;
        if (container == null) return null;
        if (!ReferenceEquals(container, _routeOf) || _route == null || !_route.IsAlive)
        {
            _route = container.GetComponent<TrafficLoop>();
            _routeOf = container;
        }
        return _route;
    }

    private struct Segment
    {
        public int Index, Count, V0, V1, VBefore, VAfter;
        public List<Transform>? Points;
        public float Tangents;
        public Vector3 P0, C0, C1, P1;
    }

    private Segment _segment = new() { Index = -1 };
    private TrafficLoop? _route;
    private GameObject? _routeOf;

    // Unit vector, or zero for a vector of length 0.00001 or less (the same rule as MathUtil.NormalizeOrZero,
    // written out so the hot search loop pays one square root and no division per vector).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Vector3 Unit(Vector3 v)
    {
        float sq = v.LengthSquared();
        return sq > 1e-10f ? v * (1f / MathF.Sqrt(sq)) : Vector3.Zero;
    }

    /// <summary>One point of a cubic Bezier curve; <paramref name="t"/> is clamped to [0, 1].</summary>
    public Vector3 CubicBezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = MathUtil.Clamp01(t);
        float u = 1f - t;
        float uu = u * u, tt = t * t;
        return p0 * (uu * u) + p1 * (3f * uu * t) + p2 * (3f * u * tt) + p3 * (tt * t);
    }
}
