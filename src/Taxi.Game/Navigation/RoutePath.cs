using System.Numerics;

namespace Taxi.Game.Navigation;

/// <summary>
/// A route as a polyline on the road: points in driving order with the distance along the route at each
/// point. Its buffers are made once and reused by every search, so planning a route allocates nothing.
/// </summary>
public sealed class RoutePath
{
    private Vector3[] _points;
    private float[] _along;

    public RoutePath(int capacity = 512)
    {
        _points = new Vector3[capacity];
        _along = new float[capacity];
    }

    public int Count { get; private set; }

    /// <summary>Length of the whole route in metres.</summary>
    public float Length => Count == 0 ? 0f : _along[Count - 1];

    /// <summary>Raised by one every time the route is rebuilt (drawings compare it to know when to redraw).</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, Count);

    public Vector3 this[int i] => _points[i];

    /// <summary>Distance along the route at point <paramref name="i"/>.</summary>
    public float AlongAt(int i) => _along[i];

    public Vector3 End => Count == 0 ? Vector3.Zero : _points[Count - 1];

    /// <summary>Starts a rebuild; <see cref="Commit"/> ends it.</summary>
    public void Clear() => Count = 0;

    /// <summary>Appends a point; one closer than 5 cm to the last is dropped.</summary>
    public void Add(Vector3 p)
    {
        if (Count > 0)
        {
            float d = Vector3.Distance(_points[Count - 1], p);
            if (d < 0.05f) return;
            if (Count == _points.Length) Grow();
            _points[Count] = p;
            _along[Count] = _along[Count - 1] + d;
        }
        else
        {
            _points[0] = p;
            _along[0] = 0f;
        }
        Count++;
    }

    /// <summary>Marks the end of a rebuild.</summary>
    public void Commit() => Version++;

    // only a route longer than any street plan has ever needed gets here
    private void Grow()
    {
        Array.Resize(ref _points, _points.Length * 2);
        Array.Resize(ref _along, _along.Length * 2);
    }

    /// <summary>The point at a distance along the route, clamped to its ends.</summary>
    public Vector3 PointAt(float s) => PointAt(s, out _);

    /// <summary>The point at a distance along the route and the unit direction of the route there.</summary>
    public Vector3 PointAt(float s, out Vector3 direction)
    {
        direction = Vector3.UnitZ;
        if (Count == 0) return Vector3.Zero;
        if (Count == 1) return _points[0];
        int i = Segment(s);
        var a = _points[i];
        var b = _points[i + 1];
        float len = _along[i + 1] - _along[i];
        direction = (b - a) / MathF.Max(len, 1e-5f);
        float t = Math.Clamp((s - _along[i]) / MathF.Max(len, 1e-5f), 0f, 1f);
        return a + (b - a) * t;
    }

    /// <summary>The segment (index of its first point) holding the distance <paramref name="s"/>.</summary>
    public int Segment(float s)
    {
        int lo = 0, hi = Count - 2;
        if (hi < 0) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_along[mid] <= s) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The point of the route nearest to <paramref name="p"/> on the ground, looked for between the distances
    /// <paramref name="from"/> and <paramref name="to"/>. Gives the distance along the route there and the
    /// sideways distance (positive to the right of the driving direction).
    /// </summary>
    public float Project(Vector3 p, float from, float to, out float sideways)
    {
        sideways = float.MaxValue;
        if (Count == 0) return 0f;
        if (Count == 1)
        {
            sideways = Flat(p - _points[0]).Length();
            return 0f;
        }
        int i0 = Segment(from), i1 = Segment(to);
        float bestD = float.MaxValue, bestS = 0f, bestSide = 0f;
        for (int i = i0; i <= i1; i++)
        {
            var a = Flat(_points[i]);
            var ab = Flat(_points[i + 1]) - a;
            float len2 = ab.LengthSquared();
            var q = Flat(p);
            float t = len2 < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(q - a, ab) / len2, 0f, 1f);
            var c = a + ab * t;
            float d = Vector3.DistanceSquared(q, c);
            if (d < bestD)
            {
                bestD = d;
                bestS = _along[i] + (_along[i + 1] - _along[i]) * t;
                // right of the direction of travel: +X when heading +Z
                float cross = ab.Z * (q.X - a.X) - ab.X * (q.Z - a.Z);
                bestSide = MathF.Sqrt(d) * (cross >= 0 ? 1f : -1f);
            }
        }
        sideways = bestSide;
        return bestS;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
