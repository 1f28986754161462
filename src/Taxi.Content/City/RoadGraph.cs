using System.Numerics;

namespace Taxi.Content.City;

/// <summary>A rectangle on the ground plane (x east, z north).</summary>
public readonly record struct Rect2(float X0, float Z0, float X1, float Z1)
{
    public float Width => X1 - X0;
    public float Depth => Z1 - Z0;
    public Vector2 Center => new((X0 + X1) * 0.5f, (Z0 + Z1) * 0.5f);
    public Rect2 Inflate(float d) => new(X0 - d, Z0 - d, X1 + d, Z1 + d);
    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
    public bool Contains(Vector3 p) => Contains(p.X, p.Z);
    public bool Overlaps(Rect2 o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;

    public static Rect2 Around(Vector2 a, Vector2 b, float halfWidth)
        => new(MathF.Min(a.X, b.X) - halfWidth, MathF.Min(a.Y, b.Y) - halfWidth,
               MathF.Max(a.X, b.X) + halfWidth, MathF.Max(a.Y, b.Y) + halfWidth);
}

/// <summary>A junction of the street grid.</summary>
public sealed record JunctionNode(int Id, int I, int J, Vector3 Position);

/// <summary>A stretch of road between two neighbouring junctions.</summary>
public sealed record RoadEdge(int Id, int From, int To, string RoadName, int Run, bool IsBridge);

/// <summary>
/// One direction of traffic on a road edge. Traffic keeps left: the lane's centre line runs
/// <see cref="CityTables.LaneOffset"/> to the left of the road's centre line. <see cref="Start"/> and
/// <see cref="End"/> lie where the lane leaves and enters the junction squares.
/// </summary>
public sealed record Lane(int Id, int Edge, int From, int To, Vector3 Start, Vector3 End, Vector3 Direction)
{
    /// <summary>Towards the kerb this lane runs along.</summary>
    public Vector3 Left => new(-Direction.Z, 0, Direction.X);
    public float Length => Vector3.Distance(Start, End);
    public Vector3 PointAt(float along, float sideways = 0f) => Start + Direction * along + Left * sideways;
}

/// <summary>A named road: a straight run of edges, with its centre line from junction centre to junction centre.</summary>
public sealed record RoadRun(int Id, string Name, Vector3 From, Vector3 To, bool IsBridge)
{
    public Vector3 Direction => Vector3.Normalize(To - From);
    public float Length => Vector3.Distance(From, To);

    /// <summary>The road's surface, the junction squares at both ends included.</summary>
    public Rect2 Surface => Rect2.Around(new Vector2(From.X, From.Z), new Vector2(To.X, To.Z), CityTables.RoadWidth * 0.5f);
}

/// <summary>
/// The street network: junction nodes, road edges, directed lanes, and the named roads. Traffic routes are
/// made from its lanes; the map, a route line or an autopilot can search it.
/// </summary>
public sealed class RoadGraph
{
    public List<JunctionNode> Nodes { get; } = new();
    public List<RoadEdge> Edges { get; } = new();
    public List<Lane> Lanes { get; } = new();
    public List<RoadRun> Roads { get; } = new();

    private readonly Dictionary<(int, int), int> _nodeAt = new();
    private readonly Dictionary<(int, int), int> _laneBetween = new();

    public JunctionNode? NodeAt(int i, int j) => _nodeAt.TryGetValue((i, j), out var id) ? Nodes[id] : null;

    public JunctionNode AddNode(int i, int j, Vector3 position)
    {
        var n = new JunctionNode(Nodes.Count, i, j, position);
        Nodes.Add(n);
        _nodeAt[(i, j)] = n.Id;
        return n;
    }

    public RoadEdge AddEdge(JunctionNode a, JunctionNode b, string name, int run, bool bridge)
    {
        var e = new RoadEdge(Edges.Count, a.Id, b.Id, name, run, bridge);
        Edges.Add(e);
        AddLane(e, a, b);
        AddLane(e, b, a);
        return e;
    }

    private void AddLane(RoadEdge e, JunctionNode from, JunctionNode to)
    {
        var dir = Vector3.Normalize(to.Position - from.Position);
        var left = new Vector3(-dir.Z, 0, dir.X);
        float mouth = CityTables.RoadWidth * 0.5f;
        var lane = new Lane(Lanes.Count, e.Id, from.Id, to.Id,
            from.Position + dir * mouth + left * CityTables.LaneOffset,
            to.Position - dir * mouth + left * CityTables.LaneOffset, dir);
        Lanes.Add(lane);
        _laneBetween[(from.Id, to.Id)] = lane.Id;
    }

    /// <summary>The lane leading from one junction to a neighbouring one, if the road exists.</summary>
    public Lane? LaneBetween(JunctionNode from, JunctionNode to)
        => _laneBetween.TryGetValue((from.Id, to.Id), out var id) ? Lanes[id] : null;

    /// <summary>
    /// The surface of one edge between the junction squares it joins, the squares left out. A road-name volume
    /// over each stretch names the road the taxi turns into or drives on into, never a road it only crosses.
    /// </summary>
    public Rect2 Stretch(RoadEdge e)
    {
        var a = Nodes[e.From].Position;
        var b = Nodes[e.To].Position;
        var dir = Vector3.Normalize(b - a);
        float half = CityTables.RoadWidth * 0.5f;
        var p = a + dir * half;
        var q = b - dir * half;
        float hx = MathF.Abs(dir.Z) * half, hz = MathF.Abs(dir.X) * half; // the grid's roads run along x or z
        return new Rect2(MathF.Min(p.X, q.X) - hx, MathF.Min(p.Z, q.Z) - hz, MathF.Max(p.X, q.X) + hx, MathF.Max(p.Z, q.Z) + hz);
    }

    /// <summary>Lanes leaving a junction.</summary>
    public IEnumerable<Lane> LanesFrom(int node)
    {
        foreach (var l in Lanes) if (l.From == node) yield return l;
    }

    /// <summary>The road whose surface contains a point, preferring the one whose centre line is nearest.</summary>
    public RoadRun? RoadAt(Vector3 p)
    {
        RoadRun? best = null;
        float bestD = float.MaxValue;
        foreach (var r in Roads)
        {
            if (!r.Surface.Contains(p)) continue;
            float d = DistanceToSegment(p, r.From, r.To);
            if (d < bestD) { bestD = d; best = r; }
        }
        return best;
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        var q = a + ab * t;
        return MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));
    }
}
