/*
 * Builds the whole plan of the city in memory and draws nothing itself. Generate runs the passes
 * in turn on one new CityLayout, and later passes read what earlier ones stored: routes walk the
 * graph and mark their lanes in LanesInUse, parked cars and road works go only into lanes left
 * unmarked, and ride spots and the taxi's start keep clear of those where they can. The passes
 * that need chance share one seeded generator, so adding, dropping or reordering a draw changes
 * the random results after it. X runs east, Z north and Y up.
 */
using System.Numerics;
using T = Taxi.Content.City.CityTables;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Content.City;

public enum BlockKind { Buildings, Park, Square, Station, River }

public sealed record CityBlock(int I, int J, BlockKind Kind, Rect2 Area, string Name)
{
    /// <summary>Inside the pavement ring.</summary>
    public Rect2 Interior => Area.Inflate(-T.Pavement);
}

/// <summary>
/// Height is the world height of the roof, not a distance from the pavement: the mesh code builds
/// the walls from the kerb's top up to this value. Block is an index into CityLayout.Blocks.
/// </summary>
public sealed record Building(Rect2 Footprint, float Height, Color Wall, Color Roof, int Block);

/// <summary>A traffic route: a closed loop of waypoints round a rectangle of blocks, in the lanes next to it.</summary>
public sealed record TrafficRoute(int Id, int I0, int J0, int I1, int J1, List<Vector3> Waypoints, List<int> Lanes);

public sealed record KerbSpot(string Name, Vector3 Position, Vector3 Facing, string Road);

public sealed record Billboard(Vector3 Position, float Yaw, int Group);

public sealed record ParkedSpot(Vector3 Position, float Yaw, int Lane);

/// <summary>
/// The order of these in CityLayout.Works matters: CityRoutes pairs them by index with the scene's
/// blockers to close the right Lane.
/// </summary>
public sealed record RoadWorks(Vector3 Position, float Yaw, int Lane);

public sealed record SlowZone(string Name, Vector3 Center, Vector3 Size, Vector3 CameraPosition, Vector3 CameraTarget);

/// <summary>
/// The plan of the city: grid, blocks, buildings, road graph and names, traffic routes and the places of
/// street furniture and of later gameplay (ride spots, nitro pads, the taxi's start). Pure data, generated
/// from <see cref="CityTables"/> with its fixed seed, so it is the same city every time.
/// </summary>
public sealed class CityLayout
{
    private readonly Random _rng = new(T.LayoutSeed);

    public RoadGraph Graph { get; } = new();
    /// <summary>
    /// Stored row by row, so block (i, j) sits at j * BlocksX + i. BlockAt, the billboard plots and
    /// Building.Block rely on that order.
    /// </summary>
    public List<CityBlock> Blocks { get; } = new();
    public List<Building> Buildings { get; } = new();
    public List<TrafficRoute> Routes { get; } = new();
    public List<KerbSpot> RideSpots { get; } = new();
    public List<Billboard> Billboards { get; } = new();
    public List<ParkedSpot> ParkedCars { get; } = new();
    public List<RoadWorks> Works { get; } = new();
    public List<Vector3> NitroPads { get; } = new();
    public List<SlowZone> SlowZones { get; } = new();
    public List<Vector3> StreetLights { get; } = new();
    public Vector3 TaxiStart { get; private set; }
    public float TaxiStartYaw { get; private set; }
    /// <summary>
    /// Ids of the lanes on a traffic route, filled only by TryRoute. Complete once BuildRoutes is
    /// done, which is why parking and the taxi's start are chosen after it.
    /// </summary>
    public HashSet<int> LanesInUse { get; } = new();

    /// <summary>The extent of the road grid (road centre lines).</summary>
    public Rect2 Extent => new(0, 0, T.BlocksX * T.Pitch, T.BlocksZ * T.Pitch);

    /// <summary>The river's water, from bank wall to bank wall, across the whole world.</summary>
    public Rect2 River => new(-1000, T.RiverRow * T.Pitch + 10f, 2000, (T.RiverRow + 1) * T.Pitch - 10f);

    public static CityLayout Generate()
    {
        var c = new CityLayout();
        c.BuildGraph();
        c.BuildBlocks();
        c.BuildRoutes();
        c.PlaceBillboardsAndBuildings();
        c.PlaceStreetLights();
        c.PlaceParkedCarsAndWorks();
        // Has to follow the parking, because only this pass tests for clashes; cars placed
        // afterwards would not look at the ride spots.
        c.PlaceRideSpots();
        c.PlaceNitroPadsAndStart();
        c.PlaceSlowZones();
        return c;
    }

    public static Vector3 NodePosition(int i, int j) => new(i * T.Pitch, 0, j * T.Pitch);

    public CityBlock? BlockAt(int i, int j)
        => i < 0 || j < 0 || i >= T.BlocksX || j >= T.BlocksZ ? null : Blocks[j * T.BlocksX + i];

    private float Rand(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

    // ---- roads ----

    private void BuildGraph()
    {
        var g = Graph;
        // There is one more node than blocks in each direction, and the nodes come first because
        // AddEdge below takes the result of NodeAt as not null.
        for (int j = 0; j <= T.BlocksZ; j++)
            for (int i = 0; i <= T.BlocksX; i++)
                g.AddNode(i, j, NodePosition(i, j));

        for (int j = 0; j <= T.BlocksZ; j++)
        {
            var run = new RoadRun(g.Roads.Count, T.EastWestRoads[j], NodePosition(0, j), NodePosition(T.BlocksX, j), false);
            g.Roads.Add(run);
            for (int i = 0; i < T.BlocksX; i++) g.AddEdge(g.NodeAt(i, j)!, g.NodeAt(i + 1, j)!, run.Name, run.Id, false);
        }
        for (int i = 0; i <= T.BlocksX; i++)
        {
            // A column without a bridge gets two runs with a gap over the river row. LaneBetween
            // then finds no lane there, which is how TryRoute rejects loops that would cross open
            // water.
            int bridge = T.BridgeColumns.IndexOf(i);
            AddNorthSouth(i, 0, T.RiverRow, T.SouthRoads[i], false);
            if (bridge >= 0) AddNorthSouth(i, T.RiverRow, T.RiverRow + 1, T.BridgeNames[bridge], true);
            AddNorthSouth(i, T.RiverRow + 1, T.BlocksZ, T.NorthRoads[i], false);
        }

        void AddNorthSouth(int i, int j0, int j1, string name, bool isBridge)
        {
            var run = new RoadRun(g.Roads.Count, name, NodePosition(i, j0), NodePosition(i, j1), isBridge);
            g.Roads.Add(run);
            for (int j = j0; j < j1; j++) g.AddEdge(g.NodeAt(i, j)!, g.NodeAt(i, j + 1)!, name, run.Id, isBridge);
        }
    }

    private void BuildBlocks()
    {
        for (int j = 0; j < T.BlocksZ; j++)
            for (int i = 0; i < T.BlocksX; i++)
            {
                var area = new Rect2(i * T.Pitch + T.RoadWidth / 2, j * T.Pitch + T.RoadWidth / 2,
                                     (i + 1) * T.Pitch - T.RoadWidth / 2, (j + 1) * T.Pitch - T.RoadWidth / 2);
                var kind = BlockKind.Buildings;
                string name = "";
                int park = T.ParkCells.IndexOf((i, j));
                // The river test comes first and wins over the tables: a park listed in the river
                // row would still be water. Plain building and river blocks keep the empty name.
                if (j == T.RiverRow) kind = BlockKind.River;
                else if ((i, j) == T.SquareCell) { kind = BlockKind.Square; name = T.SquareName; }
                else if ((i, j) == T.StationCell) { kind = BlockKind.Station; name = T.StationName; }
                else if (park >= 0) { kind = BlockKind.Park; name = T.ParkNames[park]; }
                Blocks.Add(new CityBlock(i, j, kind, area, name));
            }
    }

    // ---- traffic routes ----

    private void BuildRoutes()
    {
        var taken = new bool[T.BlocksX, T.BlocksZ];
        // two loops that cross the river on bridges, then rectangles of one to four blocks over the rest
        for (int b = 0; b + 1 < T.BridgeColumns.Length; b++)
            TryRoute(T.BridgeColumns[b], T.RiverRow - 1, T.BridgeColumns[b + 1], T.RiverRow + 2, taken, allowRiver: true);

        for (int j = 0; j < T.BlocksZ; j++)
            for (int i = 0; i < T.BlocksX; i++)
            {
                if (taken[i, j] || j == T.RiverRow) continue;
                // The draw picks the size: 45% single blocks, 25% two wide, 20% two deep and 10%
                // two by two.
                double r = _rng.NextDouble();
                (int w, int d) = r < 0.45 ? (1, 1) : r < 0.7 ? (2, 1) : r < 0.9 ? (1, 2) : (2, 2);
                // A pick that leaves the grid, touches the river or meets a taken block falls back
                // to a single block. In the row just south of the river, for example, a pick two
                // deep ends up here.
                if (!TryRoute(i, j, i + w, j + d, taken, false) && !TryRoute(i, j, i + 1, j + 1, taken, false))
                    taken[i, j] = true;
            }
    }

    /// <summary>
    /// Adds the loop round blocks i0 to i1 - 1 and j0 to j1 - 1 or, on any obstacle, returns false
    /// with nothing changed. The upper bounds are also the node numbers of the far sides: (2, 3, 4,
    /// 4) covers blocks 2 and 3 of row 3 and walks nodes 2 to 4. As a lane has just one block on
    /// its left, routes over different blocks never share a lane.
    /// </summary>
    private bool TryRoute(int i0, int j0, int i1, int j1, bool[,] taken, bool allowRiver)
    {
        if (i1 > T.BlocksX || j1 > T.BlocksZ) return false;
        for (int i = i0; i < i1; i++)
            for (int j = j0; j < j1; j++)
                if (taken[i, j] || (!allowRiver && j == T.RiverRow)) return false;

        // every road round the rectangle must exist, lane by lane, anticlockwise (block on the left)
        var lanes = new List<int>();
        var g = Graph;
        bool Walk(int fi, int fj, int ti, int tj)
        {
            var l = g.LaneBetween(g.NodeAt(fi, fj)!, g.NodeAt(ti, tj)!);
            if (l == null) return false;
            lanes.Add(l.Id);
            return true;
        }
        for (int i = i0; i < i1; i++) if (!Walk(i, j0, i + 1, j0)) return false;
        for (int j = j0; j < j1; j++) if (!Walk(i1, j, i1, j + 1)) return false;
        for (int i = i1; i > i0; i--) if (!Walk(i, j1, i - 1, j1)) return false;
        for (int j = j1; j > j0; j--) if (!Walk(i0, j, i0, j - 1)) return false;

        for (int i = i0; i < i1; i++)
            for (int j = j0; j < j1; j++) taken[i, j] = true;
        foreach (var l in lanes) LanesInUse.Add(l);
        Routes.Add(new TrafficRoute(Routes.Count, i0, j0, i1, j1, RoundedLoop(i0, j0, i1, j1), lanes));
        return true;
    }

    /// <summary>Waypoints of the lane centre line round a rectangle of blocks, with rounded corners.</summary>
    public static List<Vector3> RoundedLoop(int i0, int j0, int i1, int j1)
    {
        // The lane lies LaneOffset inside the road centre lines, on the block's side, since
        // traffic keeps left and circles with the block on its left.
        float x0 = i0 * T.Pitch + T.LaneOffset, x1 = i1 * T.Pitch - T.LaneOffset;
        float z0 = j0 * T.Pitch + T.LaneOffset, z1 = j1 * T.Pitch - T.LaneOffset;
        float r = T.CornerRadius;
        var pts = new List<Vector3>();
        // south side eastward, east side northward, north side westward, west side southward
        Side(new Vector2(x0 + r, z0), new Vector2(x1 - r, z0));
        // Starts at the southern point of the corner circle, where the side before it ended, and
        // turns a quarter to the east side. The sides are cut short by r at both ends to make room
        // for this.
        Arc(new Vector2(x1 - r, z0 + r), -90f);
        Side(new Vector2(x1, z0 + r), new Vector2(x1, z1 - r));
        Arc(new Vector2(x1 - r, z1 - r), 0f);
        Side(new Vector2(x1 - r, z1), new Vector2(x0 + r, z1));
        Arc(new Vector2(x0 + r, z1 - r), 90f);
        Side(new Vector2(x0, z1 - r), new Vector2(x0, z0 + r));
        Arc(new Vector2(x0 + r, z0 + r), 180f);
        return pts;

        void Side(Vector2 a, Vector2 b)
        {
            // Rounding up keeps the gaps at or below MaxWaypointSpacing, and the minimum of 1
            // avoids dividing by zero on a side of no length. A side 2.5 spacings long gets 3
            // pieces and 4 points.
            int pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / T.MaxWaypointSpacing));
            for (int k = 0; k <= pieces; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)pieces);
                pts.Add(new Vector3(p.X, 0, p.Y));
            }
        }

        void Arc(Vector2 centre, float startDeg)
        {
            // Only the points at 22.5, 45 and 67.5 degrees are added; those at 0 and 90 are
            // already there as ends of the sides, and doubles would make segments of no length.
            for (int k = 1; k <= 3; k++)
            {
                float a = (startDeg + 22.5f * k) * MathUtil.Deg2Rad;
                pts.Add(new Vector3(centre.X + r * MathF.Cos(a), 0, centre.Y + r * MathF.Sin(a)));
            }
        }
    }

    // ---- buildings and billboards ----

    private void PlaceBillboardsAndBuildings()
    {
        // billboard corners: sixteen south of the river (first group), sixteen north (second group)
        var reserved = new Dictionary<int, List<Rect2>>();
        for (int group = 0; group < 2; group++)
        {
            var candidates = Blocks.Where(b => b.Kind == BlockKind.Buildings && (group == 0 ? b.J < T.RiverRow : b.J > T.RiverRow)).ToList();
            int placed = 0, k = 0;
            // Ends only with sixteen placed, so the group needs building blocks with enough free
            // corners; with no candidates at all the remainder below would throw.
            while (placed < 16)
            {
                // Steps of seven scatter the boards over the list. The corner turns with k and by
                // one more per full pass, so a block met again can get another corner: with 20
                // candidates, k = 0 and k = 20 give the same block, but corners 0 and 1.
                var block = candidates[(k * 7 + group * 3) % candidates.Count];
                int corner = (k / candidates.Count + k) % 4;
                k++;
                var inner = block.Interior;
                // Side of the square plot kept free of buildings. The yaws point from the block
                // out over its crossing: 225 is toward -X and -Z, for the corner at X0, Z0.
                float s = 9f;
                (Rect2 plot, Vector3 pos, float yaw) = corner switch
                {
                    0 => (new Rect2(inner.X0, inner.Z0, inner.X0 + s, inner.Z0 + s), new Vector3(inner.X0 + 3.2f, 0, inner.Z0 + 3.2f), 225f),
                    1 => (new Rect2(inner.X1 - s, inner.Z0, inner.X1, inner.Z0 + s), new Vector3(inner.X1 - 3.2f, 0, inner.Z0 + 3.2f), 135f),
                    2 => (new Rect2(inner.X1 - s, inner.Z1 - s, inner.X1, inner.Z1), new Vector3(inner.X1 - 3.2f, 0, inner.Z1 - 3.2f), 45f),
                    _ => (new Rect2(inner.X0, inner.Z1 - s, inner.X0 + s, inner.Z1), new Vector3(inner.X0 + 3.2f, 0, inner.Z1 - 3.2f), 315f),
                };
                int id = block.J * T.BlocksX + block.I;
                if (!reserved.TryGetValue(id, out var list)) reserved[id] = list = new();
                if (list.Any(r => r.Overlaps(plot))) continue;
                list.Add(plot);
                Billboards.Add(new Billboard(pos, yaw, group));
                placed++;
            }
        }

        var centre = new Vector2(T.BlocksX * T.Pitch * 0.5f, T.BlocksZ * T.Pitch * 0.5f);
        for (int b = 0; b < Blocks.Count; b++)
        {
            var block = Blocks[b];
            if (block.Kind != BlockKind.Buildings) continue;
            var lots = new List<Rect2>();
            SplitLots(block.Interior, lots);
            // 1 at the middle of the grid, falling evenly to 0 at 330 units and beyond.
            float downtown = 1f - Math.Clamp(Vector2.Distance(block.Area.Center, centre) / 330f, 0f, 1f);
            foreach (var lot in lots)
            {
                if (reserved.TryGetValue(b, out var res) && res.Any(r => r.Overlaps(lot))) continue;
                var fp = lot.Inflate(-0.5f);
                // A base of 8 to 18 plus up to 26 times downtown squared: at 0.5 that adds at most
                // 6.5, in the centre 26. The next line turns up to 18% of the lots into towers of
                // 38 to 60.
                float h = 8f + Rand(0f, 10f) + 26f * downtown * downtown * (float)_rng.NextDouble();
                if (_rng.NextDouble() < 0.18 * downtown) h = Rand(38f, 60f);
                h = Math.Clamp(h, 8f, 60f);
                // The 0.6 draw happens only above 36, so a change to the heights also shifts the
                // random values after it. Indexes 9 and 10 require at least eleven entries in
                // Walls.
                var wall = h > 36f && _rng.NextDouble() < 0.6 ? T.Walls[9 + _rng.Next(2)] : T.Walls[_rng.Next(T.Walls.Length)];
                var roof = Color.Lerp(wall, new Color(0.25f, 0.26f, 0.28f), 0.55f);
                Buildings.Add(new Building(fp, h, wall, roof, b));
            }
        }
    }

    /// <summary>
    /// Cuts the longer side at a random place and calls itself on both parts until that side is at
    /// most 26. A length of 50 with a draw of 0.4 gives 20 and 30, and the 30 is cut again while it
    /// is the longer side.
    /// </summary>
    private void SplitLots(Rect2 r, List<Rect2> lots)
    {
        const float maxLot = 26f, minLot = 10f;
        bool splitX = r.Width >= r.Depth;
        float len = splitX ? r.Width : r.Depth;
        // The test against twice minLot keeps the bounds of the Clamp below in order, which throws
        // when its minimum exceeds its maximum; it comes into play only if maxLot is set lower
        // than that.
        if (len <= maxLot || len < 2 * minLot)
        {
            lots.Add(r);
            return;
        }
        float cut = Math.Clamp(len * Rand(0.32f, 0.68f), minLot, len - minLot);
        if (splitX)
        {
            SplitLots(new Rect2(r.X0, r.Z0, r.X0 + cut, r.Z1), lots);
            SplitLots(new Rect2(r.X0 + cut, r.Z0, r.X1, r.Z1), lots);
        }
        else
        {
            SplitLots(new Rect2(r.X0, r.Z0, r.X1, r.Z0 + cut), lots);
            SplitLots(new Rect2(r.X0, r.Z0 + cut, r.X1, r.Z1), lots);
        }
    }

    // ---- street furniture ----

    private void PlaceStreetLights()
    {
        foreach (var b in Blocks)
        {
            if (b.Kind == BlockKind.River) continue;
            var a = b.Area;
            const float inset = 0.7f;
            foreach (float f in (ReadOnlySpan<float>)[0.25f, 0.75f])
            {
                StreetLights.Add(new Vector3(a.X0 + a.Width * f, 0, a.Z0 + inset));
                StreetLights.Add(new Vector3(a.X0 + a.Width * f, 0, a.Z1 - inset));
                StreetLights.Add(new Vector3(a.X0 + inset, 0, a.Z0 + a.Depth * f));
                StreetLights.Add(new Vector3(a.X1 - inset, 0, a.Z0 + a.Depth * f));
            }
        }
    }

    private void PlaceParkedCarsAndWorks()
    {
        // only lanes no traffic route uses, so that traffic never drives through them
        var free = Graph.Lanes.Where(l => !LanesInUse.Contains(l.Id) && !Graph.Edges[l.Edge].IsBridge).ToList();
        // deterministic shuffle
        for (int i = free.Count - 1; i > 0; i--)
        {
            int j = _rng.Next(i + 1);
            (free[i], free[j]) = (free[j], free[i]);
        }
        int k = 0;
        // At most one lane of an edge is obstructed, whichever came first in the shuffle, so the
        // opposite lane of that stretch stays free of works and parked cars.
        var usedEdges = new HashSet<int>();
        // k is shared with the parking loop, which carries on where this one stops. Both end early
        // when the free lanes run out, so the counts in the tables are upper limits.
        while (Works.Count < T.RoadWorksCount && k < free.Count)
        {
            var l = free[k++];
            if (!usedEdges.Add(l.Edge)) continue;
            Works.Add(new RoadWorks(l.PointAt(l.Length * Rand(0.35f, 0.65f)), YawOf(l.Direction), l.Id));
        }
        while (ParkedCars.Count < T.ParkedCarCount && k < free.Count)
        {
            var l = free[k++];
            if (!usedEdges.Add(l.Edge)) continue;
            int n = 1 + _rng.Next(3);
            float along = Rand(9f, 16f);
            // Up to three cars per lane, with at least 9 units kept clear at either end: along
            // starts at 9 or more and must stay below the length less 9.
            for (int c = 0; c < n && ParkedCars.Count < T.ParkedCarCount && along < l.Length - 9f; c++)
            {
                ParkedCars.Add(new ParkedSpot(l.PointAt(along, 1.25f), YawOf(l.Direction), l.Id));
                along += Rand(7f, 14f);
            }
        }
    }

    private void PlaceRideSpots()
    {
        var cells = Blocks.Where(b => b.Kind != BlockKind.River).ToList();
        // spread: walk the cells with a stride coprime to their count, a different side each time
        int stride = 7;
        while (cells.Count % stride == 0) stride++;
        var sides = new[] { 0, 2, 1, 3 };
        int idx = 0;
        var station = Blocks.First(b => b.Kind == BlockKind.Station);
        // The station gets its spot before others can take the kerb, and the loop skips that name.
        // RideSpots therefore starts with PlaceNames[1], then PlaceNames[0]; from index 2 the two
        // orders agree.
        AddSpot(T.PlaceNames[1], station, 0);
        for (int n = 0; RideSpots.Count < T.PlaceNames.Length; n++)
        {
            if (n == 1) continue;
            CityBlock block;
            do block = cells[(idx++ * stride) % cells.Count];
            while (block == station);
            AddSpot(T.PlaceNames[n], block, sides[n % 4]);
        }

        // Adds exactly one spot however crowded the block is, and the loop above counts on that to
        // finish.
        void AddSpot(string name, CityBlock block, int side)
        {
            var a = block.Area;
            float along = 0.5f;
            for (int attempt = 0; attempt < 8; attempt++)
            {
                (Vector3 pos, Vector3 facing) = side switch
                {
                    // the lane along the block's kerb; traffic keeps left, so the block is on the driver's left
                    0 => (new Vector3(a.X0 + a.Width * along, 0, a.Z0 - T.LaneOffset), new Vector3(1, 0, 0)),
                    1 => (new Vector3(a.X1 + T.LaneOffset, 0, a.Z0 + a.Depth * along), new Vector3(0, 0, 1)),
                    2 => (new Vector3(a.X0 + a.Width * along, 0, a.Z1 + T.LaneOffset), new Vector3(-1, 0, 0)),
                    _ => (new Vector3(a.X0 - T.LaneOffset, 0, a.Z0 + a.Depth * along), new Vector3(0, 0, -1)),
                };
                bool clash = ParkedCars.Any(p => Vector3.Distance(p.Position, pos) < 10f)
                             || Works.Any(w => Vector3.Distance(w.Position, pos) < 16f)
                             || RideSpots.Any(s => Vector3.Distance(s.Position, pos) < 20f);
                if (!clash)
                {
                    RideSpots.Add(new KerbSpot(name, pos, facing, Graph.RoadAt(pos)?.Name ?? ""));
                    return;
                }
                // The middle of the side was tried first; later tries fall between 20% and 80% of
                // a side, away from the crossings. After two tries the next side is taken, so
                // eight tries go round all four.
                along = 0.2f + 0.6f * (float)_rng.NextDouble();
                if (attempt % 2 == 1) side = (side + 1) % 4;
            }
            // Last resort: the middle of the south side, taken without a clash test so that the
            // place name is not lost.
            RideSpots.Add(new KerbSpot(name, new Vector3(a.Center.X, 0, a.Z0 - T.LaneOffset), new Vector3(1, 0, 0), Graph.RoadAt(new Vector3(a.Center.X, 0, a.Z0 - T.LaneOffset))?.Name ?? ""));
        }
    }

    private void PlaceNitroPadsAndStart()
    {
        // pads on the centre line halfway along edges spread over the city
        var picks = new (int I, int J, bool EastWest)[]
        {
            (1, 2, true), (6, 1, true), (3, 4, false), (8, 3, false),
            (2, 8, true), (6, 9, true), (0, 7, false), (9, 8, false),
        };
        foreach (var p in picks)
        {
            // A pick names the west or south node of its edge: (1, 2, true) gives the point
            // halfway between nodes (1, 2) and (2, 2).
            var a = NodePosition(p.I, p.J);
            var b = p.EastWest ? NodePosition(p.I + 1, p.J) : NodePosition(p.I, p.J + 1);
            NitroPads.Add((a + b) * 0.5f);
        }

        // the taxi starts beside Marlow Square in a lane no traffic route uses
        var square = Blocks.First(b => b.Kind == BlockKind.Square).Area.Center;
        var sq = new Vector3(square.X, 0, square.Y);
        Lane? best = null;
        float bestD = float.MaxValue;
        foreach (var l in Graph.Lanes)
        {
            if (LanesInUse.Contains(l.Id) || Graph.Edges[l.Edge].IsBridge) continue;
            if (ParkedCars.Any(p => p.Lane == l.Id) || Works.Any(w => w.Lane == l.Id)) continue;
            float d = Vector3.Distance((l.Start + l.End) * 0.5f, sq);
            if (d < bestD) { bestD = d; best = l; }
        }
        // Lane 0 serves when the search finds no free lane.
        var start = best ?? Graph.Lanes[0];
        TaxiStart = start.PointAt(14f);
        TaxiStartYaw = YawOf(start.Direction);
    }

    private void PlaceSlowZones()
    {
        foreach (int col in T.SlowMotionBridges)
        {
            // A column in SlowMotionBridges has to be listed in BridgeColumns as well; otherwise
            // the index is -1 and the name lookup throws.
            int b = T.BridgeColumns.IndexOf(col);
            float x = col * T.Pitch;
            float zMid = (T.RiverRow + 0.5f) * T.Pitch;
            // The box is centred 1.5 up and 3 high, so it starts at road level, and it ends 15
            // units short of the nodes on both banks.
            SlowZones.Add(new SlowZone(T.BridgeNames[b],
                new Vector3(x, 1.5f, zMid), new Vector3(T.RoadWidth, 3f, T.Pitch - 30f),
                new Vector3(x - 30f, 4.5f, zMid - 20f), new Vector3(x, 1.5f, zMid + 3f))); // from the sunlit side, low over the water
        }
    }

    /// <summary>Heading in degrees about +Y of a direction on the ground (0 = +Z, 90 = +X).</summary>
    public static float YawOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
}
