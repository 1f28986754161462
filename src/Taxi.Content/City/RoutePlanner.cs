using System.Numerics;
using Taxi.Game.Navigation;

namespace Taxi.Content.City;

/// <summary>
/// Shortest legal routes through the city: along the directed lanes of the <see cref="RoadGraph"/> (traffic
/// keeps left), from a lane into any lane leaving the junction it runs into, never back the way it came
/// unless the road ends there. A search is Dijkstra over the lanes with every buffer made up front, so it
/// allocates nothing once built; the city's few hundred lanes take a few microseconds.
/// <para>
/// Costs are metres driven, with a little extra for each turn (a car slows for it) and a lot for a lane
/// closed by road works, which is used only when there is no other way in.
/// </para>
/// </summary>
public sealed class RoutePlanner : IRoutePlanner
{
    /// <summary>Metres a turn counts for on top of its length.</summary>
    public const float TurnPenalty = 6f;

    /// <summary>Metres a lane closed by road works counts for on top of its length.</summary>
    public const float ClosedPenalty = 600f;

    private const int Start = -1;

    private readonly int _n;
    private readonly Vector3[] _from, _to, _dir;
    private readonly float[] _len;
    private readonly float[] _extra;
    private readonly int[] _succFirst;   // successors of lane i: _succ[_succFirst[i] .. _succFirst[i + 1])
    private readonly int[] _succ;
    private readonly float[] _succCost;  // lane's own length + the junction crossing into the successor

    // search state, stamped with the search's generation instead of cleared
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly float[] _targetAlong;
    private readonly int[] _targetSeen;
    private readonly int[] _heap;
    private readonly float[] _heapKey;
    private readonly int[] _chain;
    private int _heapCount;
    private int _gen;

    public RoutePlanner(RoadGraph graph)
    {
        Graph = graph;
        _n = graph.Lanes.Count;
        _from = new Vector3[_n];
        _to = new Vector3[_n];
        _dir = new Vector3[_n];
        _len = new float[_n];
        _extra = new float[_n];
        for (int i = 0; i < _n; i++)
        {
            var l = graph.Lanes[i];
            _from[i] = l.Start;
            _to[i] = l.End;
            _dir[i] = l.Direction;
            _len[i] = l.Length;
        }

        var byNode = new List<int>[graph.Nodes.Count];
        for (int k = 0; k < byNode.Length; k++) byNode[k] = new List<int>();
        foreach (var l in graph.Lanes) byNode[l.From].Add(l.Id);
        var succ = new List<int>();
        var cost = new List<float>();
        _succFirst = new int[_n + 1];
        for (int i = 0; i < _n; i++)
        {
            _succFirst[i] = succ.Count;
            var lane = graph.Lanes[i];
            var onward = byNode[lane.To];
            bool dead = onward.TrueForAll(m => graph.Lanes[m].To == lane.From);
            foreach (int m in onward)
            {
                bool back = graph.Lanes[m].To == lane.From;
                if (back && !dead) continue;
                succ.Add(m);
                cost.Add(_len[i] + Crossing(i, m, back));
            }
        }
        _succFirst[_n] = succ.Count;
        _succ = succ.ToArray();
        _succCost = cost.ToArray();

        _cost = new float[_n];
        _parent = new int[_n];
        _seen = new int[_n];
        _targetAlong = new float[_n];
        _targetSeen = new int[_n];
        _heap = new int[_succ.Length + _n + 8];
        _heapKey = new float[_heap.Length];
        _chain = new int[_n + 1];
    }

    public RoadGraph Graph { get; }

    /// <summary>Closes a lane (road works in it) or opens it again.</summary>
    public void SetClosed(int lane, bool closed) => _extra[lane] = closed ? ClosedPenalty : 0f;

    public bool IsClosed(int lane) => _extra[lane] > 0f;

    /// <summary>The lane a car at <paramref name="p"/> facing <paramref name="heading"/> is driving in, and how far along it.</summary>
    public int LaneOf(Vector3 p, Vector3 heading, out float along)
    {
        int best = 0;
        float bestScore = float.MaxValue;
        var h = new Vector3(heading.X, 0, heading.Z);
        bool hasHeading = h.LengthSquared() > 1e-6f;
        for (int i = 0; i < _n; i++)
        {
            float score = RoadGraph.DistanceToSegment(p, _from[i], _to[i]);
            if (hasHeading && Vector3.Dot(h, _dir[i]) < 0f) score += 12f;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        along = Math.Clamp(Vector3.Dot(p - _from[best], _dir[best]), 0f, _len[best]);
        return best;
    }

    public bool Plan(Vector3 from, Vector3 heading, Vector3 to, RoutePath path)
    {
        path.Clear();
        if (_n == 0)
        {
            path.Commit();
            return false;
        }
        if (++_gen == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_targetSeen);
            _gen = 1;
        }
        int gen = _gen;

        int s = LaneOf(from, heading, out float a);
        MarkTargets(to, gen);

        // straight ahead in the same lane
        float best = float.MaxValue;
        int bestLane = -1;
        bool direct = false;
        if (_targetSeen[s] == gen && _targetAlong[s] >= a - 0.5f)
        {
            best = MathF.Max(_targetAlong[s] - a, 0f) + _extra[s];
            bestLane = s;
            direct = true;
        }

        _heapCount = 0;
        float startRest = _len[s] - a + _extra[s];
        for (int k = _succFirst[s]; k < _succFirst[s + 1]; k++)
            Relax(_succ[k], startRest + _succCost[k] - _len[s], Start, gen);

        while (_heapCount > 0)
        {
            float key = _heapKey[0];
            int lane = Pop();
            if (key > _cost[lane]) continue;   // a stale entry
            if (key >= best) break;
            if (_targetSeen[lane] == gen)
            {
                float c = key + _targetAlong[lane] + _extra[lane];
                if (c < best)
                {
                    best = c;
                    bestLane = lane;
                    direct = false;
                }
            }
            float through = key + _extra[lane];
            for (int k = _succFirst[lane]; k < _succFirst[lane + 1]; k++)
                Relax(_succ[k], through + _succCost[k], lane, gen);
        }

        if (bestLane < 0)
        {
            path.Commit();
            return false;
        }

        path.Add(_from[s] + _dir[s] * a);
        if (direct)
        {
            path.Add(_from[s] + _dir[s] * MathF.Max(_targetAlong[s], a));
            path.Commit();
            return true;
        }

        int count = 0;
        for (int lane = bestLane; lane != Start; lane = _parent[lane]) _chain[count++] = lane;
        int prev = s;
        for (int k = count - 1; k >= 0; k--)
        {
            int next = _chain[k];
            path.Add(_to[prev]);
            Turn(prev, next, path);
            path.Add(_from[next]);
            prev = next;
        }
        path.Add(_from[prev] + _dir[prev] * _targetAlong[prev]);
        path.Commit();
        return true;
    }

    /// <summary>Lanes the destination lies in: the nearest, and any other about as near (a point on a centre line is in both).</summary>
    private void MarkTargets(Vector3 to, int gen)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < _n; i++) nearest = MathF.Min(nearest, RoadGraph.DistanceToSegment(to, _from[i], _to[i]));
        for (int i = 0; i < _n; i++)
        {
            float d = RoadGraph.DistanceToSegment(to, _from[i], _to[i]);
            if (d > nearest + 0.5f) continue;
            _targetSeen[i] = gen;
            _targetAlong[i] = Math.Clamp(Vector3.Dot(to - _from[i], _dir[i]), 0f, _len[i]);
        }
    }

    private void Relax(int lane, float cost, int parent, int gen)
    {
        if (_seen[lane] == gen && _cost[lane] <= cost) return;
        _seen[lane] = gen;
        _cost[lane] = cost;
        _parent[lane] = parent;
        Push(lane, cost);
    }

    /// <summary>Metres from the end of lane <paramref name="a"/> to the start of lane <paramref name="b"/> across their junction, turn extra included.</summary>
    private float Crossing(int a, int b, bool back)
    {
        var e = _to[a];
        var s = _from[b];
        if (back) return Vector3.Distance(e, s) * 1.6f + 4f * TurnPenalty;
        if (Vector3.Dot(_dir[a], _dir[b]) > 0.99f) return Vector3.Distance(e, s);
        var c = Corner(a, b);
        return (Vector3.Distance(e, c) + Vector3.Distance(c, s)) * 0.8f + TurnPenalty;
    }

    // where the two lanes' centre lines cross
    private Vector3 Corner(int a, int b) => _to[a] + _dir[a] * Vector3.Dot(_from[b] - _to[a], _dir[a]);

    /// <summary>Points of the curve through a junction from lane <paramref name="a"/> into lane <paramref name="b"/> (ends excluded).</summary>
    private void Turn(int a, int b, RoutePath path)
    {
        float d = Vector3.Dot(_dir[a], _dir[b]);
        if (d > 0.99f) return;
        var e = _to[a];
        var s = _from[b];
        // a U-turn swings round the junction's middle; a turn bends through where the lanes cross
        var c = d < -0.99f ? (e + s) * 0.5f + _dir[a] * 6f : Corner(a, b);
        const int pieces = 6;
        for (int k = 1; k < pieces; k++)
        {
            float t = k / (float)pieces, u = 1f - t;
            path.Add(e * (u * u) + c * (2f * u * t) + s * (t * t));
        }
    }

    private void Push(int lane, float key)
    {
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heapKey[up] <= key) break;
            _heap[i] = _heap[up];
            _heapKey[i] = _heapKey[up];
            i = up;
        }
        _heap[i] = lane;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        float key = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= key) break;
            _heap[i] = _heap[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        if (_heapCount > 0)
        {
            _heap[i] = last;
            _heapKey[i] = key;
        }
        return top;
    }
}
