using System.Diagnostics;
using System.Numerics;
using Taxi.Content.Sounds;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Navigation;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.World;
using T = Taxi.Content.City.CityTables;

namespace Taxi.Content.City;

/// <summary>What the city scene built, for the game scenes and tools that sit on top of it.</summary>
public sealed class CityHandles
{
    public required CityLayout Layout { get; init; }
    public required GameObject Root { get; init; }
    public required TrafficLoops Routes { get; init; }
    public required TrafficFleet Traffic { get; init; }
    public required Billboards Billboards { get; init; }
    public List<TrafficCar> Cars { get; } = new();
    public List<ParkedCars> Parked { get; } = new();
    public List<RoadBlockers> Works { get; } = new();
    public List<MotionCamera> SlowZones { get; } = new();
    public List<RoadNameZone> RoadNames { get; } = new();
    public List<GameObject> NitroPads { get; } = new();
    /// <summary>Street furniture a fast taxi knocks over: lamp posts, litter bins, benches, bollards.</summary>
    public List<StreetFurniture> Furniture { get; } = new();
    public List<Transform> RideSpots { get; } = new();
    public GameObject? Taxi { get; set; }
    public Camera? MainCamera { get; set; }
    public double BuildMilliseconds { get; set; }
    public int StaticColliders { get; set; }
}

/// <summary>
/// Builds the city of Marlow into a scene: ground, roads with markings, pavements and kerbs, buildings with
/// windows, parks, the square, the station, the river with its bridges, street lights, billboards, road works,
/// parked cars, the traffic, slow-motion zones, road names and the places used by the ride game.
/// Static geometry is merged into a few meshes per district of 3 × 3 blocks.
/// </summary>
public static class CityScene
{
    public const string Name = "city";

    /// <summary>Layers of the small things a camera may leave out in the distance: lane marks, benches and lamp heads...</summary>
    public const int FineLayer = 9;
    /// <summary>... and trees, lamp posts and parked cars, which stay longer.</summary>
    public const int PropLayer = 10;

    /// <summary>
    /// How far a camera in the city draws its details. Past these distances they would be a few pixels
    /// big; leaving them out keeps the city's frame rate up on slow graphics.
    /// </summary>
    public static void SetDetailDistances(Camera cam)
    {
        cam.LayerCullDistances[FineLayer] = 140f;
        cam.LayerCullDistances[PropLayer] = 260f;
    }

    /// <summary>The city with the taxi at its start and a chase camera, as opened by <c>--scene city</c>.</summary>
    public static void Build(Scene scene)
    {
        var (city, taxi, cam) = CityWithTaxi(scene);
        scene.Create("DrivingControls").AddComponent<OnScreenControls>();
        var hud = scene.Create("Drive HUD").AddComponent<CityDriveHud>();
        hud.Car = taxi.Controller;
        hud.Roads = city.RoadNames;
        scene.Create("Pause").AddComponent<Scenes.FreeDrivePause>();
        scene.Create("Recovery").AddComponent<CarRecovery>().Car = taxi.Controller;
    }

    /// <summary>The city, the taxi at its start with its sounds, and the chase camera behind it.</summary>
    private static (CityHandles City, BuiltCar Taxi, Camera Camera) CityWithTaxi(Scene scene)
    {
        var city = BuildCity(scene);
        var taxi = CarBuilder.Build(scene, "Taxi", city.Layout.TaxiStart, city.Layout.TaxiStartYaw, CarTuning.Garage[0]);
        city.Taxi = taxi.Controller.GameObject;
        var camGo = scene.Create("Main camera");
        camGo.Transform.Position = city.Layout.TaxiStart + new Vector3(0, 3f, 0) - taxi.Controller.Transform.Forward * 7f;
        var cam = camGo.AddComponent<Camera>();
        cam.FarClip = 650f; // the fog has swallowed everything by then
        SetDetailDistances(cam);
        camGo.AddComponent<ChaseCamera>().Target = taxi.Controller;
        scene.Create("Player options").AddComponent<Taxi.Game.Driving.RunOptions>();
        city.MainCamera = cam;
        taxi.Controller.GameObject.AddComponent<Scenes.FreeDriveSounds>().Car = taxi.Controller;
        foreach (var f in city.Furniture) f.Viewer = cam;
        return (city, taxi, cam);
    }

    /// <summary>
    /// The city shown off behind the main menu when nobody plays: the autopilot drives the taxi from one ride
    /// place to another, a caption says how to get back, and any key, click or touch returns to the menu.
    /// </summary>
    public static void BuildAttract(Scene scene)
    {
        var (city, taxi, _) = CityWithTaxi(scene);
        Tour(scene, city, taxi.Controller);
        scene.Create("Back to the menu").AddComponent<AttractExit>().MenuScene = GameContext.MainMenuScene;
        var canvas = UiFactory.Canvas(scene, "Attract caption");
        var panel = UiFactory.Panel(canvas.Transform, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(520, 50));
        UiFactory.Label(panel.Transform, "Text", "DEMO  -  press any key to play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 50), 24f, HorizontalAlign.Center).Bold = true;
    }

    /// <summary>The city's lanes as straight lines, for putting a car back on the road.</summary>
    public static LaneNetwork LanesOf(RoadGraph graph)
    {
        var net = new LaneNetwork();
        foreach (var l in graph.Lanes) net.Lanes.Add(new LaneLine(l.Start, l.End));
        return net;
    }

    /// <summary>The city with the autopilot driving the taxi from one ride place to another, the route line showing (<c>--scene tour</c>).</summary>
    public static void BuildTour(Scene scene)
    {
        Build(scene);
        var city = scene.App.Services.Get<CityHandles>();
        Tour(scene, city, city.Taxi!.GetComponent<VehicleController>()!);
    }

    private static void Tour(Scene scene, CityHandles city, VehicleController car)
    {
        var nav = RouteNavigation.Attach(car, autopilotOn: true);
        var tour = scene.Create("City tour").AddComponent<CityTour>();
        tour.Guide = nav.Guide;
        tour.Pilot = nav.Autopilot;
        tour.Places.AddRange(city.RideSpots);
    }

    /// <summary>The city alone (no taxi, no camera); the gameplay scene adds its own.</summary>
    public static CityHandles BuildCity(Scene scene, CityLayout? layout = null)
    {
        var watch = Stopwatch.StartNew();
        layout ??= CityLayout.Generate();
        var b = new Builder(scene, layout);
        var handles = b.Run();
        CityRoutes.Attach(scene, handles);
        handles.BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        scene.App.Services.Set(handles);
        scene.App.Services.Set(LanesOf(layout.Graph));
        return handles;
    }

    private sealed class Builder
    {
        private readonly Scene _scene;
        private readonly CityLayout _l;
        private readonly GameObject _root;
        private readonly Dictionary<(int, int, int), List<MeshBuilder>> _chunks = new();
        private readonly Dictionary<(int, int), GameObject> _colliderHosts = new();
        private readonly Material _ground = new(Color.White, "city ground");
        private readonly Material _facade;
        private readonly Material _glow = new(Color.White, "street lamps") { Emission = new Color(1f, 0.86f, 0.55f), Unlit = true };
        private readonly Material _water = new(T.Water, "river") { Emission = new Color(0.05f, 0.08f, 0.12f) };
        private readonly Material _board = new(Color.White, "billboard face") { Unlit = true };
        private readonly CarModels _cars = new();
        private readonly Random _rng = new(T.LayoutSeed + 1);
        private int _staticColliders;
        private readonly List<StreetFurniture> _furniture = new();

        private const int GroundMat = 0, FacadeMat = 1, GlowMat = 2, WaterMat = 3;
        // the same materials for small things that are left out past the camera's detail distances
        private const int FineGround = 4, FineGlow = 5, PropGround = 6;
        private const int ChunkBlocks = 2;

        public Builder(Scene scene, CityLayout layout)
        {
            _scene = scene;
            _l = layout;
            _root = scene.Create("City");
            _facade = new Material(Color.White, "facades") { MainTexture = CityTextures.Windows() };
        }

        public CityHandles Run()
        {
            Look();
            Terrain();
            Roads();
            foreach (var block in _l.Blocks) Block(block);
            OuterBand();
            River();
            StreetLights();
            var billboards = BillboardsAndAdverts();
            var (routes, traffic) = Traffic(out var cars);
            var h = new CityHandles { Layout = _l, Root = _root, Routes = routes, Traffic = traffic, Billboards = billboards };
            h.Cars.AddRange(cars);
            h.Furniture.AddRange(_furniture);
            ParkedCarsAndWorks(h);
            SlowZones(h);
            RoadNames(h);
            Places(h);
            FlushMeshes();
            h.StaticColliders = _staticColliders;
            return h;
        }

        // ---------------------------------------------------------------- helpers

        private MeshBuilder Chunk(float x, float z, int mat)
        {
            int cx = (int)MathF.Floor(x / (T.Pitch * ChunkBlocks)), cz = (int)MathF.Floor(z / (T.Pitch * ChunkBlocks));
            var key = (cx, cz, mat);
            if (!_chunks.TryGetValue(key, out var list)) _chunks[key] = list = new List<MeshBuilder> { new() };
            var last = list[^1];
            if (last.VertexCount > 60000) list.Add(last = new MeshBuilder()); // keeps every mesh within 16-bit indices
            return last;
        }

        private MeshBuilder Chunk(Vector3 p, int mat) => Chunk(p.X, p.Z, mat);

        private void FlushMeshes()
        {
            var parent = _scene.Create("Static geometry", _root.Transform);
            foreach (var ((cx, cz, mat), list) in _chunks)
                for (int k = 0; k < list.Count; k++)
                {
                    if (list[k].IsEmpty) continue;
                    var go = _scene.Create($"District {cx},{cz} {MaterialName(mat)} {k}", parent.Transform);
                    // each district's mesh sits at its own centre, so the renderer can sort and cull by place
                    var origin = list[k].BoundsCentre();
                    go.Transform.Position = origin;
                    var r = go.AddComponent<MeshRenderer>();
                    r.Mesh = list[k].ToMesh(go.Name, origin);
                    r.SharedMaterial = mat switch { FacadeMat => _facade, GlowMat or FineGlow => _glow, WaterMat => _water, _ => _ground };
                    go.Layer = mat switch { FineGround or FineGlow => FineLayer, PropGround => PropLayer, _ => 0 };
                    r.IsStatic = true;
                    r.CastShadows = mat == FacadeMat;
                }
        }

        private static string MaterialName(int mat) => mat switch
        {
            FacadeMat => "buildings", GlowMat or FineGlow => "lamps", WaterMat => "water",
            FineGround => "fine details", PropGround => "props", _ => "ground",
        };

        /// <summary>A static solid box (no rigid body) on the collider object of the district round <paramref name="centre"/>.</summary>
        private void Solid(Vector3 centre, Vector3 size, bool trigger = false)
        {
            int cx = (int)MathF.Floor(centre.X / (T.Pitch * ChunkBlocks)), cz = (int)MathF.Floor(centre.Z / (T.Pitch * ChunkBlocks));
            if (!_colliderHosts.TryGetValue((cx, cz), out var host))
            {
                host = _scene.Create($"Colliders {cx},{cz}", _root.Transform);
                _colliderHosts[(cx, cz)] = host;
            }
            var box = host.AddComponent<BoxCollider>();
            box.Center = centre;
            box.Size = size;
            box.IsTrigger = trigger;
            _staticColliders++;
        }

        private void SolidBox(Vector3 centre, Vector3 size, Color color, int mat = GroundMat, Color? top = null)
        {
            Chunk(centre, mat).Box(centre, size, color, 0f, top);
            Solid(centre, size);
        }

        private float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

        // ---------------------------------------------------------------- sky, sun

        private void Look()
        {
            var rs = _scene.Render;
            rs.SkyColor = Color.FromHex("#8FBDE6");
            rs.SkyHorizonColor = Color.FromHex("#F1DCC0");
            rs.AmbientColor = new Color(0.50f, 0.50f, 0.56f);
            rs.Fog = true;
            rs.FogColor = Color.FromHex("#D9D7D0");
            rs.FogStart = 160f;
            rs.FogEnd = 520f;

            var sun = _scene.Create("Sun", _root.Transform);
            sun.Transform.Rotation = MathUtil.Euler(28f, 72f, 0f); // low in the west-south-west, shining east
            var light = sun.AddComponent<Light>();
            light.Color = new Color(1f, 0.92f, 0.80f);
            light.Intensity = 1.15f;
        }

        // ---------------------------------------------------------------- ground and roads

        private void Terrain()
        {
            var ext = _l.Extent.Inflate(T.RoadWidth * 0.5f);
            var river = _l.River;
            const float far = 420f, depth = 6f;
            // ground slabs south and north of the river, top at 0; the river bed between them
            var south = new Rect2(ext.X0 - far, ext.Z0 - far, ext.X1 + far, river.Z0);
            var north = new Rect2(ext.X0 - far, river.Z1, ext.X1 + far, ext.Z1 + far);
            foreach (var r in (ReadOnlySpan<Rect2>)[south, north])
            {
                Solid(new Vector3(r.Center.X, -depth * 0.5f, r.Center.Y), new Vector3(r.Width, depth, r.Depth));
                // asphalt under the street grid, grass beyond
                var inner = new Rect2(ext.X0, MathF.Max(ext.Z0, r.Z0), ext.X1, MathF.Min(ext.Z1, r.Z1));
                GroundQuad(inner, T.Asphalt, 0f);
                GroundQuad(new Rect2(r.X0, r.Z0, ext.X0, r.Z1), T.Grass, 0f);
                GroundQuad(new Rect2(ext.X1, r.Z0, r.X1, r.Z1), T.Grass, 0f);
                if (r.Z0 < ext.Z0) GroundQuad(new Rect2(ext.X0, r.Z0, ext.X1, ext.Z0), T.Grass, 0f);
                if (r.Z1 > ext.Z1) GroundQuad(new Rect2(ext.X0, ext.Z1, ext.X1, r.Z1), T.Grass, 0f);
            }
            // channel walls of dressed stone and the river bed
            var stone = Color.FromHex("#8C8478");
            float bedY = T.RiverBed;
            Solid(new Vector3(river.Center.X, bedY - 1f, river.Center.Y), new Vector3(river.Width, 2f, river.Depth));
            for (float x = river.X0; x < river.X1; x += 200f)
            {
                float w = MathF.Min(200f, river.X1 - x);
                Chunk(x + w / 2, river.Z0, GroundMat).Quad(new Vector3(x + w / 2, (bedY) * 0.5f, river.Z0), Vector3.UnitZ, Vector3.UnitY, w, -bedY, stone);
                Chunk(x + w / 2, river.Z1, GroundMat).Quad(new Vector3(x + w / 2, (bedY) * 0.5f, river.Z1), -Vector3.UnitZ, Vector3.UnitY, w, -bedY, stone);
                Chunk(x + w / 2, river.Center.Y, WaterMat).Quad(new Vector3(x + w / 2, T.WaterLevel, river.Center.Y), Vector3.UnitY, Vector3.UnitZ, w, river.Depth, Color.White);
            }
        }

        private void GroundQuad(Rect2 r, Color c, float y)
        {
            if (r.Width <= 0 || r.Depth <= 0) return;
            // split big areas so each district owns its part
            const float step = T.Pitch * ChunkBlocks;
            for (float x = r.X0; x < r.X1 - 1e-3f;)
            {
                float x1 = MathF.Min(r.X1, (MathF.Floor(x / step) + 1) * step);
                for (float z = r.Z0; z < r.Z1 - 1e-3f;)
                {
                    float z1 = MathF.Min(r.Z1, (MathF.Floor(z / step) + 1) * step);
                    var cell = new Rect2(x, z, x1, z1);
                    Chunk(cell.Center.X, cell.Center.Y, GroundMat).Quad(new Vector3(cell.Center.X, y, cell.Center.Y), Vector3.UnitY, Vector3.UnitZ, cell.Width, cell.Depth, c);
                    z = z1;
                }
                x = x1;
            }
        }

        private void Roads()
        {
            var g = _l.Graph;
            foreach (var e in g.Edges)
            {
                var a = g.Nodes[e.From].Position;
                var bpos = g.Nodes[e.To].Position;
                var dir = Vector3.Normalize(bpos - a);
                var side = new Vector3(-dir.Z, 0, dir.X);
                float len = Vector3.Distance(a, bpos) - T.RoadWidth;
                var start = a + dir * (T.RoadWidth * 0.5f);
                if (e.IsBridge) continue; // bridges paint their own
                var up = dir;
                // centre dashes
                for (float s = 3f; s + 3f <= len - 2f; s += 6f)
                {
                    var p = start + dir * (s + 1.5f) + new Vector3(0, 0.015f, 0);
                    Chunk(p, FineGround).Quad(p, Vector3.UnitY, up, 0.15f, 3f, T.LaneMark);
                }
                // give-way lines where each lane meets a junction
                foreach (var lane in new[] { g.LaneBetween(g.Nodes[e.From], g.Nodes[e.To])!, g.LaneBetween(g.Nodes[e.To], g.Nodes[e.From])! })
                {
                    var p = lane.End - lane.Direction * 0.4f + new Vector3(0, 0.015f, 0);
                    Chunk(p, FineGround).Quad(p, Vector3.UnitY, lane.Direction, 4.6f, 0.3f, T.LaneMark);
                }
                _ = side;
            }
        }

        // ---------------------------------------------------------------- blocks

        private void Block(CityBlock block)
        {
            if (block.Kind == BlockKind.River) { Promenade(block); return; }
            var a = block.Area;
            var top = block.Kind switch
            {
                BlockKind.Park => T.Grass,
                BlockKind.Square => T.Plaza,
                _ => T.PavementColor,
            };
            // the pavement slab with its kerb; its top is the block's ground
            var centre = new Vector3(a.Center.X, T.KerbHeight * 0.5f, a.Center.Y);
            var size = new Vector3(a.Width, T.KerbHeight, a.Depth);
            Chunk(centre, GroundMat).Box(centre, size, T.Kerb, 0f, T.PavementColor);
            Solid(centre, size);
            float y = T.KerbHeight + 0.01f;
            var inner = block.Interior;
            switch (block.Kind)
            {
                case BlockKind.Park: Park(block, inner, y); break;
                case BlockKind.Square: Square(block, inner, y); break;
                case BlockKind.Station: Station(block, inner, y); break;
                default:
                    GroundQuad(inner, Color.FromHex("#9E9A92"), y);
                    break;
            }
            _ = top;
            // buildings of this block
            foreach (var bld in _l.Buildings)
                if (_l.Blocks[bld.Block] == block) BuildingMesh(bld);
        }

        private void BuildingMesh(Building bld)
        {
            var fp = bld.Footprint;
            float y0 = T.KerbHeight;
            var m = Chunk(fp.Center.X, fp.Center.Y, FacadeMat);
            var plain = new Vector2(CityTextures.PlainU, CityTextures.PlainV);
            // ground floor a shade darker with shop fronts, then the floors with windows, then a parapet
            m.Tower(fp, y0, bld.Height, bld.Wall, bld.Roof, new Vector2(CityTextures.BayWidth, CityTextures.FloorHeight), plain);
            var parapet = fp.Inflate(0.15f);
            var trim = Color.Lerp(bld.Wall, Color.White, 0.25f);
            m.Tower(new Rect2(parapet.X0, parapet.Z0, parapet.X1, parapet.Z1), bld.Height, bld.Height + 0.6f, trim, trim, new Vector2(100f, 100f), plain);
            m.Tower(parapet, y0, y0 + 3.6f, Color.Lerp(bld.Wall, new Color(0.2f, 0.2f, 0.22f), 0.35f), trim, new Vector2(4.5f, 3.6f), plain);
            // rooftop plant on the taller ones, so the skyline is not all flat boxes
            if (bld.Height > 20f && fp.Width > 10f && fp.Depth > 10f)
            {
                var c = fp.Center;
                var plant = new Rect2(c.X - fp.Width * 0.2f, c.Y - fp.Depth * 0.15f, c.X + fp.Width * 0.15f, c.Y + fp.Depth * 0.2f);
                m.Tower(plant, bld.Height, bld.Height + 2.4f, Color.FromHex("#8D9096"), Color.FromHex("#6E7176"), new Vector2(100f, 100f), plain);
            }
            Solid(new Vector3(fp.Center.X, (y0 + bld.Height) * 0.5f, fp.Center.Y), new Vector3(fp.Width + 0.3f, bld.Height - y0, fp.Depth + 0.3f));
        }

        private void Tree(Vector3 p, float scale = 1f)
        {
            var m = Chunk(p, PropGround);
            float trunk = 2.4f * scale;
            m.Box(p + new Vector3(0, trunk * 0.5f, 0), new Vector3(0.35f, trunk, 0.35f), Color.FromHex("#6B4E35"));
            var leaf = Color.Lerp(Color.FromHex("#4F8A34"), Color.FromHex("#7DAF4A"), (float)_rng.NextDouble());
            m.Crown(p + new Vector3(0, trunk + 2.0f * scale, 0), 2.3f * scale, 4.6f * scale, leaf);
            Solid(p + new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f));
        }

        private Mesh? _benchMesh, _bollardMesh, _binMesh;

        private void Bench(Vector3 p, float yaw)
        {
            if (_benchMesh == null)
            {
                var m = new MeshBuilder();
                m.Box(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), Color.FromHex("#7A5A3A"));
                m.Box(new Vector3(0, 0.22f, 0), new Vector3(1.6f, 0.44f, 0.3f), Color.FromHex("#3B3D40"));
                _benchMesh = m.ToMesh("bench");
            }
            Knockable(FurnitureParent, "Bench", p, MathUtil.Euler(0, yaw, 0), _benchMesh, null, FineLayer,
                      new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.5f, 0.5f), 50f);
        }

        /// <summary>A short post that keeps cars off a forecourt or a corner.</summary>
        private void Bollard(Vector3 p)
        {
            if (_bollardMesh == null)
            {
                var m = new MeshBuilder();
                m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.22f, 0.9f, 0.22f), Color.FromHex("#2B3036"));
                m.Box(new Vector3(0, 0.8f, 0), new Vector3(0.24f, 0.08f, 0.24f), Color.White);
                _bollardMesh = m.ToMesh("bollard");
            }
            Knockable(FurnitureParent, "Bollard", p, Quaternion.Identity, _bollardMesh, null, FineLayer,
                      new Vector3(0, 0.45f, 0), new Vector3(0.24f, 0.9f, 0.24f), 25f);
        }

        /// <summary>A litter bin at the kerb.</summary>
        private void Bin(Vector3 p)
        {
            if (_binMesh == null)
            {
                var m = new MeshBuilder();
                m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), Color.FromHex("#2F5A3A"));
                m.Box(new Vector3(0, 0.93f, 0), new Vector3(0.56f, 0.06f, 0.56f), Color.FromHex("#C9A227"));
                _binMesh = m.ToMesh("litter bin");
            }
            Knockable(FurnitureParent, "Litter bin", p, Quaternion.Identity, _binMesh, null, FineLayer,
                      new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), 15f);
        }

        private Transform? _furnitureParent;
        private Transform FurnitureParent => _furnitureParent ??= _scene.Create("Street furniture", _root.Transform).Transform;

        private void Park(CityBlock block, Rect2 inner, float y)
        {
            GroundQuad(inner, T.Grass, y);
            var c = inner.Center;
            var path = Color.FromHex("#D9CBAE");
            var pm = Chunk(c.X, c.Y, GroundMat);
            pm.Quad(new Vector3(c.X, y + 0.01f, c.Y), Vector3.UnitY, Vector3.UnitZ, 3f, inner.Depth, path);
            pm.Quad(new Vector3(c.X, y + 0.012f, c.Y), Vector3.UnitY, Vector3.UnitX, 3f, inner.Width, path);
            // a pond in the bigger quadrant, a bandstand, trees along the edges
            pm.Quad(new Vector3(c.X + 13f, y + 0.02f, c.Y + 13f), Vector3.UnitY, Vector3.UnitZ, 14f, 10f, T.Water);
            pm.Box(new Vector3(c.X - 13f, y + 0.2f, c.Y - 13f), new Vector3(7f, 0.4f, 7f), Color.FromHex("#E6E0D2"));
            pm.Box(new Vector3(c.X - 13f, y + 3.4f, c.Y - 13f), new Vector3(7.4f, 0.4f, 7.4f), Color.FromHex("#2F5A3A"));
            foreach (var (dx, dz) in new[] { (-3.2f, -3.2f), (3.2f, -3.2f), (-3.2f, 3.2f), (3.2f, 3.2f) })
                pm.Box(new Vector3(c.X - 13f + dx, y + 1.8f, c.Y - 13f + dz), new Vector3(0.2f, 2.8f, 0.2f), Color.White);
            Solid(new Vector3(c.X - 13f, y + 1.8f, c.Y - 13f), new Vector3(7f, 3.6f, 7f));
            for (float t = 4f; t < inner.Width - 3f; t += 8.5f)
            {
                Tree(new Vector3(inner.X0 + t, y, inner.Z0 + 2.5f), R(0.85f, 1.15f));
                Tree(new Vector3(inner.X0 + t, y, inner.Z1 - 2.5f), R(0.85f, 1.15f));
            }
            for (float t = 12f; t < inner.Depth - 10f; t += 9f)
            {
                Tree(new Vector3(inner.X0 + 2.5f, y, inner.Z0 + t), R(0.85f, 1.15f));
                Tree(new Vector3(inner.X1 - 2.5f, y, inner.Z0 + t), R(0.85f, 1.15f));
            }
            foreach (var (dx, dz) in new[] { (-12f, 10f), (12f, -10f), (-8f, -20f) })
                Tree(new Vector3(c.X + dx, y, c.Y + dz), 1.2f);
            Bench(new Vector3(c.X + 3f, y, c.Y - 8f), 90f);
            Bench(new Vector3(c.X - 3f, y, c.Y + 8f), 90f);
        }

        private void Square(CityBlock block, Rect2 inner, float y)
        {
            var c = inner.Center;
            GroundQuad(inner, T.Plaza, y);
            var m = Chunk(c.X, c.Y, GroundMat);
            // paving pattern
            var line = Color.FromHex("#BBAE97");
            for (float t = inner.X0 + 6f; t < inner.X1; t += 6f)
                m.Quad(new Vector3(t, y + 0.005f, c.Y), Vector3.UnitY, Vector3.UnitZ, 0.2f, inner.Depth, line);
            for (float t = inner.Z0 + 6f; t < inner.Z1; t += 6f)
                m.Quad(new Vector3(c.X, y + 0.006f, t), Vector3.UnitY, Vector3.UnitX, 0.2f, inner.Width, line);
            // the clock tower in the middle
            var stone = Color.FromHex("#D8C9A3");
            var towerFp = new Rect2(c.X - 2.5f, c.Y - 2.5f, c.X + 2.5f, c.Y + 2.5f);
            var fm = Chunk(c.X, c.Y, FacadeMat);
            var plain = new Vector2(CityTextures.PlainU, CityTextures.PlainV);
            fm.Tower(towerFp.Inflate(1.2f), y, y + 1.2f, Color.FromHex("#B9AA88"), Color.FromHex("#B9AA88"), new Vector2(100, 100), plain);
            fm.Tower(towerFp, y + 1.2f, y + 19f, stone, stone, new Vector2(100, 100), plain);
            fm.Tower(towerFp.Inflate(0.4f), y + 19f, y + 20f, Color.FromHex("#C2B289"), Color.FromHex("#C2B289"), new Vector2(100, 100), plain);
            fm.Tower(towerFp.Inflate(-0.8f), y + 20f, y + 24f, Color.FromHex("#4F6B5C"), Color.FromHex("#4F6B5C"), new Vector2(100, 100), plain);
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var face = new Vector3(c.X, y + 16f, c.Y) + n * 2.52f;
                m.Quad(face, n, Vector3.UnitY, 3.2f, 3.2f, Color.FromHex("#F4F1E6"));
                m.Quad(face + n * 0.02f + new Vector3(0, 0.6f, 0), n, Vector3.UnitY, 0.18f, 1.3f, Color.FromHex("#222222"));
                m.Quad(face + n * 0.03f + Vector3.Cross(Vector3.UnitY, n) * 0.5f, n, Vector3.Cross(Vector3.UnitY, n), 0.16f, 1f, Color.FromHex("#222222"));
            }
            Solid(new Vector3(c.X, y + 10f, c.Y), new Vector3(7.4f, 20f, 7.4f));
            // fountains, flower beds, trees and benches round it
            foreach (var (dx, dz) in new[] { (-15f, -15f), (15f, -15f), (-15f, 15f), (15f, 15f) })
            {
                var p = new Vector3(c.X + dx, y, c.Y + dz);
                var rim = Color.FromHex("#C9BFA8");
                m.Box(p + new Vector3(0, 0.25f, 0), new Vector3(5.4f, 0.5f, 5.4f), rim, 0f, Color.FromHex("#5B93C4"));
                foreach (var (ox, oz, sx, sz) in new[] { (0f, 2.85f, 6f, 0.3f), (0f, -2.85f, 6f, 0.3f), (2.85f, 0f, 0.3f, 5.4f), (-2.85f, 0f, 0.3f, 5.4f) })
                    m.Box(p + new Vector3(ox, 0.35f, oz), new Vector3(sx, 0.7f, sz), rim);
                m.Box(p + new Vector3(0, 1.0f, 0), new Vector3(0.6f, 1.8f, 0.6f), rim);
                m.Box(p + new Vector3(0, 1.95f, 0), new Vector3(1.6f, 0.15f, 1.6f), rim, 0f, Color.FromHex("#5B93C4"));
                Solid(p + new Vector3(0, 0.5f, 0), new Vector3(6f, 1f, 6f));
                Tree(new Vector3(c.X + dx * 1.55f, y, c.Y + dz * 0.3f), 0.9f);
                Bench(new Vector3(c.X + dx * 0.45f, y, c.Y + dz), 0f);
            }
        }

        private void Station(CityBlock block, Rect2 inner, float y)
        {
            GroundQuad(inner, T.Plaza, y);
            var brick = Color.FromHex("#9B5A45");
            var stone = Color.FromHex("#D8C9A3");
            var plain = new Vector2(CityTextures.PlainU, CityTextures.PlainV);
            var fm = Chunk(inner.Center.X, inner.Center.Y, FacadeMat);
            var m = Chunk(inner.Center.X, inner.Center.Y, GroundMat);
            // the booking hall faces Station Road across a forecourt; the train shed runs behind it
            var hall = new Rect2(inner.X0 + 4f, inner.Z0 + 16f, inner.X1 - 4f, inner.Z0 + 34f);
            fm.Tower(hall, y, y + 14f, brick, Color.FromHex("#5B4038"), new Vector2(4.4f, 4.6f), plain);
            fm.Tower(hall.Inflate(0.3f), y + 14f, y + 15f, stone, stone, new Vector2(100, 100), plain);
            var entrance = new Rect2(hall.Center.X - 9f, hall.Z0 - 1.5f, hall.Center.X + 9f, hall.Z0 + 2f);
            fm.Tower(entrance, y, y + 19f, stone, stone, new Vector2(3f, 4.7f), plain);
            var tower = new Rect2(hall.X1 - 7f, hall.Z0 - 1f, hall.X1 - 1f, hall.Z0 + 5f);
            fm.Tower(tower, y, y + 30f, brick, brick, new Vector2(3f, 5f), plain);
            fm.Tower(tower.Inflate(-0.9f), y + 30f, y + 34f, Color.FromHex("#4F6B5C"), Color.FromHex("#4F6B5C"), new Vector2(100, 100), plain);
            m.Quad(new Vector3(tower.Center.X, y + 26f, tower.Z0 - 0.02f), -Vector3.UnitZ, Vector3.UnitY, 3.6f, 3.6f, Color.FromHex("#F4F1E6"));
            Solid(new Vector3(hall.Center.X, y + 7.5f, hall.Center.Y), new Vector3(hall.Width + 0.6f, 15f, hall.Depth + 0.6f));
            Solid(new Vector3(entrance.Center.X, y + 9.5f, entrance.Center.Y), new Vector3(entrance.Width, 19f, entrance.Depth));
            Solid(new Vector3(tower.Center.X, y + 17f, tower.Center.Y), new Vector3(tower.Width, 34f, tower.Depth));
            // the name over the entrance
            var sign = _scene.Create("Station sign", _root.Transform);
            sign.Transform.Position = new Vector3(entrance.Center.X, y + 15.5f, entrance.Z0 - 0.05f); // faces south, over the forecourt
            var sr = sign.AddComponent<MeshRenderer>();
            sr.Mesh = BoardMesh(14f, 2.2f);
            sr.SharedMaterial = new Material(Color.White, "station sign") { MainTexture = CityTextures.Sign(T.StationName.ToUpperInvariant(), Color.FromHex("#1F3A5F"), Color.White), Unlit = true };
            sr.IsStatic = true;
            // train shed: long canopies on columns over the platforms
            var shed = new Rect2(inner.X0 + 2f, hall.Z1 + 2f, inner.X1 - 2f, inner.Z1 - 1f);
            var roof = Color.FromHex("#6F7A86");
            for (int k = 0; k < 3; k++)
            {
                float x0 = shed.X0 + k * shed.Width / 3f + 1f, x1 = shed.X0 + (k + 1) * shed.Width / 3f - 1f;
                m.Box(new Vector3((x0 + x1) * 0.5f, y + 7f, shed.Center.Y), new Vector3(x1 - x0, 0.4f, shed.Depth), roof);
                m.Box(new Vector3((x0 + x1) * 0.5f, y + 7.8f, shed.Center.Y), new Vector3((x1 - x0) * 0.5f, 1.2f, shed.Depth), Color.FromHex("#9DB9D0"));
                for (float z = shed.Z0 + 1f; z < shed.Z1; z += 7f)
                    foreach (float x in new[] { x0 + 0.5f, x1 - 0.5f })
                    {
                        m.Box(new Vector3(x, y + 3.5f, z), new Vector3(0.3f, 7f, 0.3f), Color.FromHex("#2F3A45"));
                        Solid(new Vector3(x, y + 3.5f, z), new Vector3(0.3f, 7f, 0.3f));
                    }
                m.Box(new Vector3((x0 + x1) * 0.5f, y + 0.5f, shed.Center.Y), new Vector3(4f, 1f, shed.Depth), Color.FromHex("#BDB6A8"));
                Solid(new Vector3((x0 + x1) * 0.5f, y + 0.5f, shed.Center.Y), new Vector3(4f, 1f, shed.Depth));
            }
            // forecourt: a taxi rank in yellow lines, trees, bollards
            for (int k = 0; k < 4; k++)
                m.Quad(new Vector3(inner.X0 + 10f + k * 6f, y + 0.01f, inner.Z0 + 6f), Vector3.UnitY, Vector3.UnitZ, 0.2f, 5.5f, T.TaxiYellow);
            for (int k = 0; k < 8; k++)
                Bollard(new Vector3(inner.X0 + 36f + k * 2.5f, y, inner.Z0 + 1.5f));
            Tree(new Vector3(inner.X1 - 6f, y, inner.Z0 + 6f));
            Tree(new Vector3(inner.X1 - 14f, y, inner.Z0 + 6f));
        }

        private void Promenade(CityBlock block)
        {
            // riverside walks along both quays; the gaps between cells are filled where no bridge crosses
            var a = block.Area;
            float x0 = a.X0 - (T.BridgeColumns.Contains(block.I) ? 0f : T.RoadWidth * 0.5f);
            float x1 = a.X1 + (T.BridgeColumns.Contains(block.I + 1) ? 0f : T.RoadWidth * 0.5f);
            if (block.I == 0) x0 = a.X0 - T.RoadWidth * 0.5f;
            if (block.I == T.BlocksX - 1) x1 = a.X1 + T.RoadWidth * 0.5f;
            var river = _l.River;
            foreach (var (z0, z1, wallZ) in new[] { (a.Z0, river.Z0, river.Z0), (river.Z1, a.Z1, river.Z1) })
            {
                var r = new Rect2(x0, z0, x1, z1);
                var centre = new Vector3(r.Center.X, T.KerbHeight * 0.5f, r.Center.Y);
                var size = new Vector3(r.Width, T.KerbHeight, r.Depth);
                Chunk(centre, GroundMat).Box(centre, size, T.Kerb, 0f, T.PavementColor);
                Solid(centre, size);
                // railing along the water
                var rail = new Vector3(r.Center.X, T.KerbHeight + 0.55f, wallZ + (wallZ == river.Z0 ? -0.15f : 0.15f));
                var m = Chunk(rail, GroundMat);
                m.Box(rail + new Vector3(0, 0.45f, 0), new Vector3(r.Width, 0.1f, 0.1f), Color.FromHex("#2C3E50"));
                for (float x = r.X0 + 0.5f; x < r.X1; x += 2.5f)
                    m.Box(new Vector3(x, rail.Y, rail.Z), new Vector3(0.08f, 1.0f, 0.08f), Color.FromHex("#2C3E50"));
                Solid(rail, new Vector3(r.Width, 1.1f, 0.3f));
            }
        }

        // ---------------------------------------------------------------- outskirts and the river

        private void OuterBand()
        {
            // a ring of low terraces beyond the ring road hides the city's edge
            var ext = _l.Extent.Inflate(T.RoadWidth * 0.5f);
            var river = _l.River;
            float d = T.OuterBand;
            var bands = new[]
            {
                new Rect2(ext.X0 - d, ext.Z0 - d, ext.X1 + d, ext.Z0),
                new Rect2(ext.X0 - d, ext.Z1, ext.X1 + d, ext.Z1 + d),
                new Rect2(ext.X0 - d, ext.Z0, ext.X0, ext.Z1),
                new Rect2(ext.X1, ext.Z0, ext.X1 + d, ext.Z1),
            };
            for (int k = 0; k < bands.Length; k++)
            {
                var band = bands[k];
                bool alongX = k < 2;
                float len = alongX ? band.Width : band.Depth;
                for (float s = 0; s < len - 1f;)
                {
                    float w = MathF.Min(len - s, R(10f, 22f));
                    var lot = alongX
                        ? new Rect2(band.X0 + s, band.Z0, band.X0 + s + w, band.Z1)
                        : new Rect2(band.X0, band.Z0 + s, band.X1, band.Z0 + s + w);
                    s += w;
                    if (lot.Z1 > river.Z0 - 5f && lot.Z0 < river.Z1 + 5f)
                    {
                        // the quays end at a stone wall; the river runs on under it
                        continue;
                    }
                    var slab = new Vector3(lot.Center.X, T.KerbHeight * 0.5f, lot.Center.Y);
                    Chunk(slab, GroundMat).Box(slab, new Vector3(lot.Width, T.KerbHeight, lot.Depth), T.Kerb, 0f, T.PavementColor);
                    var fp = alongX ? new Rect2(lot.X0 + 0.4f, lot.Z0 + 3f, lot.X1 - 0.4f, lot.Z1 - 3f)
                                    : new Rect2(lot.X0 + 3f, lot.Z0 + 0.4f, lot.X1 - 3f, lot.Z1 - 0.4f);
                    if (k == 0) fp = fp with { Z0 = lot.Z0 + 3f, Z1 = lot.Z1 - 3f };
                    float h = R(8f, 18f);
                    var wall = T.Walls[_rng.Next(7)];
                    BuildingMesh(new Building(fp, h, wall, Color.Lerp(wall, new Color(0.25f, 0.26f, 0.28f), 0.55f), -1));
                    Solid(slab, new Vector3(lot.Width, T.KerbHeight, lot.Depth));
                }
            }
            // walls where the quays meet the outskirts, and round the whole world
            var stone = Color.FromHex("#8C8478");
            foreach (float x in new[] { ext.X0 - 1f, ext.X1 + 1f })
                SolidBox(new Vector3(x, 1.2f + T.RiverBed * 0.5f, (river.Z0 + river.Z1) * 0.5f), new Vector3(2f, 2.4f - T.RiverBed, river.Depth + 12f), stone);
            var world = ext.Inflate(d + 2f);
            SolidBox(new Vector3(world.Center.X, 2f, world.Z0), new Vector3(world.Width, 4f, 1f), stone);
            SolidBox(new Vector3(world.Center.X, 2f, world.Z1), new Vector3(world.Width, 4f, 1f), stone);
            SolidBox(new Vector3(world.X0, 2f, world.Center.Y), new Vector3(1f, 4f, world.Depth), stone);
            SolidBox(new Vector3(world.X1, 2f, world.Center.Y), new Vector3(1f, 4f, world.Depth), stone);
        }

        private void River()
        {
            var river = _l.River;
            for (int b = 0; b < T.BridgeColumns.Count(); b++)
            {
                float x = T.BridgeColumns[b] * T.Pitch;
                float z0 = river.Z0 - 0.5f, z1 = river.Z1 + 0.5f;
                float zc = (z0 + z1) * 0.5f, len = z1 - z0;
                var stone = Color.FromHex("#BFB29A");
                var m = Chunk(x, zc, GroundMat);
                // deck with the road, footways and parapets
                var deck = new Vector3(x, -0.6f, zc);
                m.Box(deck, new Vector3(T.RoadWidth + 4f, 1.2f, len), stone, 0f, T.Asphalt);
                Solid(deck, new Vector3(T.RoadWidth + 4f, 1.2f, len));
                foreach (float side in new[] { -1f, 1f })
                {
                    var walk = new Vector3(x + side * (T.RoadWidth * 0.5f + 1f), T.KerbHeight * 0.5f, zc);
                    m.Box(walk, new Vector3(2f, T.KerbHeight, len), T.Kerb, 0f, T.PavementColor);
                    Solid(walk, new Vector3(2f, T.KerbHeight, len));
                    var para = new Vector3(x + side * (T.RoadWidth * 0.5f + 2.2f), 0.6f, zc);
                    m.Box(para, new Vector3(0.4f, 1.2f, len), stone);
                    Solid(para, new Vector3(0.4f, 1.2f, len));
                }
                for (float s = 3f; s + 3f <= len - 2f; s += 6f)
                    m.Quad(new Vector3(x, 0.015f, z0 + s + 1.5f), Vector3.UnitY, Vector3.UnitZ, 0.15f, 3f, T.LaneMark);
                // arches: piers down into the water
                foreach (float f in new[] { 0.33f, 0.67f })
                {
                    var pier = new Vector3(x, (T.RiverBed - 1.2f) * 0.5f, z0 + len * f);
                    m.Box(pier, new Vector3(T.RoadWidth + 2f, -T.RiverBed - 1.2f, 3f), stone);
                }
                // lamps along the parapets
                for (float s = 8f; s < len; s += 16f)
                    foreach (float side in new[] { -1f, 1f })
                        Lamp(new Vector3(x + side * (T.RoadWidth * 0.5f + 2.2f), 1.2f, z0 + s), -side * Vector3.UnitX);
            }
        }

        // ---------------------------------------------------------------- street furniture

        private void StreetLights()
        {
            var parent = _scene.Create("Street lights", _root.Transform);
            int k = 0;
            foreach (var p in _l.StreetLights)
            {
                // arm towards the nearer road
                var block = _l.Blocks.First(b => b.Area.Contains(p));
                var a = block.Area;
                float dl = p.X - a.X0, dr = a.X1 - p.X, db = p.Z - a.Z0, dt = a.Z1 - p.Z;
                float min = MathF.Min(MathF.Min(dl, dr), MathF.Min(db, dt));
                var toRoad = min == dl ? -Vector3.UnitX : min == dr ? Vector3.UnitX : min == db ? -Vector3.UnitZ : Vector3.UnitZ;
                KnockableLamp(parent.Transform, $"Lamp post {k}", p + new Vector3(0, T.KerbHeight, 0), toRoad);
                // a bin beside every fourth one, along the kerb
                if (k % 4 == 1) Bin(p + new Vector3(toRoad.Z, 0, toRoad.X) * 1.4f + new Vector3(0, T.KerbHeight, 0));
                k++;
            }
        }

        private const float LampHeight = 6.4f;
        private Mesh? _lampPost, _lampHead;

        /// <summary>A lamp post with its arm and head along the object's forward, the foot at its origin.</summary>
        private void LampMeshes(MeshBuilder post, MeshBuilder head, Vector3 foot, Vector3 toRoad)
        {
            var pole = Color.FromHex("#2B3036");
            post.Box(foot + new Vector3(0, LampHeight * 0.5f, 0), new Vector3(0.16f, LampHeight, 0.16f), pole);
            post.Box(foot + new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.8f, 0.3f), pole);
            var arm = foot + new Vector3(0, 6.3f, 0) + toRoad * 0.8f;
            post.Box(arm, new Vector3(MathF.Abs(toRoad.X) * 1.6f + 0.1f, 0.1f, MathF.Abs(toRoad.Z) * 1.6f + 0.1f), pole);
            var at = foot + new Vector3(0, 6.15f, 0) + toRoad * 1.55f;
            head.Box(at, new Vector3(0.45f, 0.14f, 0.45f), Color.White);
        }

        /// <summary>A lamp on a bridge's parapet, out of a car's reach: part of the merged geometry.</summary>
        private void Lamp(Vector3 foot, Vector3 toRoad) => LampMeshes(Chunk(foot, PropGround), Chunk(foot, FineGlow), foot, toRoad);

        /// <summary>
        /// A kerbside lamp post of its own: solid against a nudge, knocked over by a faster hit and put back
        /// out of sight. It moves, so it is drawn on its own rather than merged into its district.
        /// </summary>
        private void KnockableLamp(Transform parent, string name, Vector3 foot, Vector3 toRoad)
        {
            if (_lampPost == null)
            {
                var post = new MeshBuilder();
                var head = new MeshBuilder();
                LampMeshes(post, head, Vector3.Zero, Vector3.UnitZ);
                _lampPost = post.ToMesh("lamp post");
                _lampHead = head.ToMesh("lamp head");
            }
            Knockable(parent, name, foot, MathUtil.LookRotation(toRoad), _lampPost, _lampHead, PropLayer,
                      new Vector3(0, LampHeight * 0.5f, 0), new Vector3(0.25f, LampHeight, 0.25f), 40f);
        }

        /// <summary>
        /// A piece of street furniture of its own (it moves when knocked, so it is not merged into its
        /// district): its mesh, an optional glowing part, a solid box and the slightly bigger sensor that feels
        /// a taxi coming.
        /// </summary>
        private void Knockable(Transform parent, string name, Vector3 at, Quaternion rotation, Mesh mesh, Mesh? glow,
                               int layer, Vector3 solidCentre, Vector3 solidSize, float mass)
        {
            var go = _scene.Create(name, parent);
            go.Transform.SetPositionAndRotation(at, rotation);
            go.Layer = layer;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = _ground;
            if (glow != null)
            {
                var head = _scene.Create("Glow", go.Transform);
                head.Layer = FineLayer;
                var hr = head.AddComponent<MeshRenderer>();
                hr.Mesh = glow;
                hr.SharedMaterial = _glow;
            }
            var solid = go.AddComponent<BoxCollider>();
            solid.Center = solidCentre;
            solid.Size = solidSize;
            // the taxi is felt a step before it touches, so a fast one finds the piece already loose
            var sensor = go.AddComponent<BoxCollider>();
            sensor.IsTrigger = true;
            sensor.Center = new Vector3(0, 1.2f, 0);
            sensor.Size = new Vector3(solidSize.X + 2.4f, 2.4f, solidSize.Z + 2.4f);
            var sf = go.AddComponent<StreetFurniture>();
            sf.Sensor = sensor;
            sf.Mass = mass;
            _furniture.Add(sf);
            _staticColliders++;
        }

        private static Mesh BoardMesh(float w, float h)
        {
            // a single face looking along the object's -Z (towards a viewer in front), picture upright
            var mb = new MeshBuilder();
            mb.Quad(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, w, h, Color.White, new Vector2(0, 0), new Vector2(1, 1));
            return mb.ToMesh("board");
        }

        private Billboards BillboardsAndAdverts()
        {
            var go = _scene.Create("Billboards", _root.Transform);
            var bb = go.AddComponent<Billboards>();
            // the house-advert feed's pictures where it has brought them, else the town's own painted adverts
            var fromFeed = Taxi.Game.Online.HouseAdvertFeed.FeedPictures(_scene.App);
            bb.Adverts = fromFeed.Length >= 2 ? fromFeed
                : T.Adverts.Select(a => CityTextures.Advert(a.Line1, a.Line2, Color.FromHex(a.Background), Color.FromHex(a.Ink))).ToArray();
            var mesh = BoardMesh(6f, 3f);
            var boards = new List<MeshRenderer>();
            foreach (var group in new[] { 0, 1 })
                foreach (var site in _l.Billboards.Where(s => s.Group == group))
                {
                    var rot = MathUtil.Euler(0, site.Yaw + 180f, 0); // the face looks out to the junction
                    var face = _scene.Create($"Billboard {boards.Count}", go.Transform);
                    face.Transform.Position = site.Position + new Vector3(0, T.KerbHeight + 5.2f, 0);
                    face.Transform.Rotation = rot;
                    var r = face.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.SharedMaterial = _board;
                    boards.Add(r);
                    // the board is solid, high over a car's roof: the chase camera keeps out from behind it
                    var frame = face.AddComponent<BoxCollider>();
                    frame.Center = new Vector3(0, 0, 0.12f);
                    frame.Size = new Vector3(6.4f, 3.4f, 0.3f);
                    _staticColliders++;
                    // frame and posts behind the face
                    var fwd = Vector3.Transform(Vector3.UnitZ, rot);
                    var m = Chunk(site.Position, GroundMat);
                    var back = site.Position + new Vector3(0, T.KerbHeight + 5.2f, 0) + fwd * 0.12f;
                    m.Box(back, new Vector3(6.4f, 3.4f, 0.2f), Color.FromHex("#30343A"), site.Yaw + 180f);
                    var right = Vector3.Transform(Vector3.UnitX, rot);
                    foreach (float s in new[] { -1.8f, 1.8f })
                    {
                        var post = site.Position + right * s + fwd * 0.2f + new Vector3(0, (T.KerbHeight + 3.6f) * 0.5f, 0);
                        m.Box(post, new Vector3(0.25f, 3.6f, 0.25f), Color.FromHex("#30343A"));
                        Solid(post, new Vector3(0.3f, 3.6f, 0.3f));
                    }
                }
            bb.Boards = boards.ToArray();
            return bb;
        }

        // ---------------------------------------------------------------- traffic

        private (TrafficLoops, TrafficFleet) Traffic(out List<TrafficCar> cars)
        {
            var routesGo = _scene.Create("Traffic routes", _root.Transform);
            var container = routesGo.AddComponent<TrafficLoops>();
            var list = new List<TrafficLoop>();
            foreach (var route in _l.Routes)
            {
                var rgo = _scene.Create($"Route {route.Id}", routesGo.Transform);
                var wp = rgo.AddComponent<TrafficLoop>();
                for (int k = 0; k < route.Waypoints.Count; k++)
                {
                    var p = _scene.Create($"Waypoint {k}", rgo.Transform);
                    p.Transform.Position = route.Waypoints[k];
                    wp.Waypoints.Add(p.Transform);
                }
                list.Add(wp);
            }
            container.WaypointsList = list.ToArray();

            var carsGo = _scene.Create("Traffic", _root.Transform);
            cars = new List<TrafficCar>();
            var bodies = Enum.GetValues<CarBody>();
            int count = T.TrafficCars;   // more cars than routes share the longest ones
            for (int k = 0; k < count; k++)
            {
                var body = bodies[k % bodies.Length];
                var paint = T.CarPaints[(k * 5 + 3) % T.CarPaints.Length];
                var start = _l.Routes[k % _l.Routes.Count].Waypoints[0];
                var car = CarObject(carsGo.Transform, $"Traffic car {k}", body, paint, start, 90f, spinning: true, out var shape);
                var cs = car.AddComponent<TrafficCar>();
                cs.Waypoints = list[k % list.Count].GameObject;
                cs.Speed = R(T.TrafficMinSpeed, T.TrafficMaxSpeed);
                cs.TangentLengths = T.TangentLengths;
                var wheels = WheelsOf(car);
                (cs.FrontLeftWheel, cs.FrontRightWheel, cs.RearLeftWheel, cs.RearRightWheel) = (wheels[0], wheels[1], wheels[2], wheels[3]);
                var rb = car.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.Mass = 1300f;
                // the volume ahead in which the taxi makes it wait
                var front = _scene.Create("Front trigger", car.Transform);
                front.Transform.LocalPosition = new Vector3(0, 1.35f, shape.Length * 0.5f + 3.2f); // clear of the ground and kerbs
                var tb = front.AddComponent<BoxCollider>();
                tb.IsTrigger = true;
                tb.Size = new Vector3(shape.Width + 0.6f, 2f, 6f);
                front.AddComponent<TrafficTrigger>().Car = cs;
                cars.Add(cs);
            }
            var trafficGo = _scene.Create("Traffic cars container", _root.Transform);
            var traffic = trafficGo.AddComponent<TrafficFleet>();
            traffic.TrafficCars = cars.ToArray();
            traffic.Waypoints = container;
            return (container, traffic);
        }

        private static Transform[] WheelsOf(GameObject car)
        {
            var w = new Transform[4];
            string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
            for (int k = 0; k < 4; k++) w[k] = car.Transform.Find(names[k])!;
            return w;
        }

        private readonly Material _carMaterial = new(Color.White, "cars");

        /// <summary>
        /// A car of boxes with a solid body collider: one renderer for shell and trim, and either four
        /// wheels of its own that can spin (traffic) or wheels baked in (parked cars, drawn as static geometry).
        /// </summary>
        private GameObject CarObject(Transform parent, string name, CarBody body, Color paint, Vector3 pos, float yaw, bool spinning, out CarShape shape)
        {
            shape = CarShape.Of(body);
            var car = _scene.Create(name, parent);
            car.Transform.Position = pos;
            car.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
            var shell = _scene.Create("Body", car.Transform).AddComponent<MeshRenderer>();
            shell.Mesh = _cars.Combined(body, paint, withWheels: !spinning);
            shell.SharedMaterial = _carMaterial;
            shell.IsStatic = !spinning;
            if (!spinning) shell.GameObject.Layer = PropLayer;
            if (spinning)
            {
                var at = CarModels.WheelPositions(shape);
                string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
                for (int k = 0; k < 4; k++)
                {
                    var w = _scene.Create(names[k], car.Transform);
                    w.Transform.LocalPosition = at[k];
                    var wr = w.AddComponent<MeshRenderer>();
                    wr.Mesh = _cars.Wheel;
                    wr.SharedMaterial = _carMaterial;
                }
            }
            var col = car.AddComponent<BoxCollider>();
            col.Center = new Vector3(0, (0.3f + shape.Height) * 0.5f, 0);
            col.Size = new Vector3(shape.Width, shape.Height - 0.3f, shape.Length);
            return car;
        }

        // ---------------------------------------------------------------- parked cars, road works

        private void ParkedCarsAndWorks(CityHandles h)
        {
            var alarms = SoundBank.For(_scene.App).Alarms.ToArray();
            var parent = _scene.Create("Parked cars", _root.Transform);
            var bodies = Enum.GetValues<CarBody>();
            int k = 0;
            foreach (var spot in _l.ParkedCars)
            {
                var body = bodies[(k * 3 + 1) % bodies.Length];
                var car = CarObject(parent.Transform, $"Parked car {k}", body, T.CarPaints[(k * 7 + 2) % T.CarPaints.Length], spot.Position, spot.Yaw, false, out _);
                var rb = car.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.Mass = 1300f;
                var src = car.AddComponent<AudioSource>();
                src.Volume = 0.7f;
                var pc = car.AddComponent<ParkedCars>();
                pc.CarAlarmSound = src;
                pc.Sounds = alarms;
                h.Parked.Add(pc);
                k++;
            }

            var worksParent = _scene.Create("Road works", _root.Transform);
            var barrierRed = Color.FromHex("#C8312B");
            k = 0;
            foreach (var w in _l.Works)
            {
                var go = _scene.Create($"Road works {k++}", worksParent.Transform);
                go.Transform.Position = w.Position;
                go.Transform.Rotation = MathUtil.Euler(0, w.Yaw, 0);
                var mb = new MeshBuilder();
                // barriers across the lane at both ends and along the open side, cones, a sign, a heap of spoil
                foreach (float z in new[] { -5f, 5f })
                    for (int s = 0; s < 5; s++)
                        mb.Box(new Vector3(1.4f - s * 0.9f + 0.45f, 0.9f, z), new Vector3(0.9f, 0.3f, 0.12f), s % 2 == 0 ? barrierRed : Color.White);
                for (int s = 0; s < 10; s++)
                    mb.Box(new Vector3(-1.6f, 0.9f, -4.5f + s + 0.5f), new Vector3(0.12f, 0.3f, 1f), s % 2 == 0 ? barrierRed : Color.White);
                foreach (float z in new[] { -5f, 5f })
                    foreach (float x in new[] { -1.6f, 1.8f })
                        mb.Box(new Vector3(x, 0.5f, z), new Vector3(0.1f, 1f, 0.1f), Color.FromHex("#333333"));
                for (int c = 0; c < 4; c++)
                {
                    var cone = new Vector3(-2.3f, 0, -6f + c * 4f);
                    mb.Box(cone + new Vector3(0, 0.03f, 0), new Vector3(0.45f, 0.06f, 0.45f), Color.FromHex("#222222"));
                    mb.Box(cone + new Vector3(0, 0.35f, 0), new Vector3(0.22f, 0.6f, 0.22f), Color.FromHex("#F07A1A"));
                    mb.Box(cone + new Vector3(0, 0.4f, 0), new Vector3(0.24f, 0.1f, 0.24f), Color.White);
                }
                mb.Box(new Vector3(0.3f, 0.5f, 0), new Vector3(2.4f, 1f, 3.4f), Color.FromHex("#7A5C3E"));
                mb.Box(new Vector3(0.3f, 1.1f, 0), new Vector3(1.4f, 0.4f, 2f), Color.FromHex("#6A4E34"));
                mb.Box(new Vector3(0f, 1.6f, -6.5f), new Vector3(0.9f, 0.9f, 0.05f), Color.FromHex("#F5C518"));
                mb.Box(new Vector3(0f, 0.6f, -6.5f), new Vector3(0.08f, 1.2f, 0.08f), Color.FromHex("#555555"));
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mb.ToMesh(go.Name);
                r.SharedMaterial = _ground;
                r.IsStatic = true; // never moves; when the works are away this run, the merged geometry drops them
                // solid while present; the whole object goes when the works are not there this time
                var col = go.AddComponent<BoxCollider>();
                col.Center = new Vector3(0.1f, 0.75f, 0);
                col.Size = new Vector3(3.5f, 1.5f, 10.4f);
                h.Works.Add(go.AddComponent<RoadBlockers>());
            }
        }

        // ---------------------------------------------------------------- slow motion, names, places

        private void SlowZones(CityHandles h)
        {
            foreach (var z in _l.SlowZones)
            {
                var cam = _scene.Create($"Slow-motion camera: {z.Name}", _root.Transform);
                cam.Transform.Position = z.CameraPosition;
                cam.Transform.LookAt(z.CameraTarget);
                var c = cam.AddComponent<Camera>();
                c.FieldOfView = 55f;
                c.Depth = 10f;
                SetDetailDistances(c);
                cam.SetActive(false);

                var go = _scene.Create($"Slow motion: {z.Name}", _root.Transform);
                go.Transform.Position = z.Center;
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = z.Size;
                var mc = go.AddComponent<MotionCamera>();
                mc.Camera = cam;
                h.SlowZones.Add(mc);
            }
        }

        private void RoadNames(CityHandles h)
        {
            var parent = _scene.Create("Road names", _root.Transform);
            // one volume per stretch between junctions: at a crossing the label keeps the road driven
            foreach (var edge in _l.Graph.Edges)
            {
                var go = _scene.Create($"Road: {edge.RoadName}", parent.Transform);
                var surface = _l.Graph.Stretch(edge);
                go.Transform.Position = new Vector3(surface.Center.X, 2f, surface.Center.Y);
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(surface.Width, 4f, surface.Depth);
                h.RoadNames.Add(go.AddComponent<RoadNameZone>());
                h.RoadNames[^1].RoadName = edge.RoadName;
            }
        }

        private void Places(CityHandles h)
        {
            var pads = _scene.Create("Nitro pads", _root.Transform);
            var padMat = new Material(Color.FromHex("#39B8FF"), "nitro pad") { Emission = Color.FromHex("#1F6FB0"), Unlit = true };
            var mb = new MeshBuilder();
            mb.Box(new Vector3(0, 0.02f, 0), new Vector3(3.4f, 0.04f, 3.4f), Color.White);
            for (int c = 0; c < 3; c++)
                mb.Quad(new Vector3(0, 0.05f, -1f + c), Vector3.UnitY, Vector3.UnitZ, 2.2f, 0.3f, new Color(0.85f, 0.95f, 1f));
            var padMesh = mb.ToMesh("nitro pad");
            int k = 0;
            foreach (var p in _l.NitroPads)
            {
                var go = _scene.Create($"Nitro pad {k++}", pads.Transform);
                go.Transform.Position = p;
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = padMesh;
                r.SharedMaterial = padMat;
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0, 1f, 0);
                box.Size = new Vector3(3.4f, 2f, 3.4f);
                h.NitroPads.Add(go);
            }

            var spots = _scene.Create("Ride spots", _root.Transform);
            foreach (var s in _l.RideSpots)
            {
                var go = _scene.Create(s.Name, spots.Transform);
                go.Transform.Position = s.Position;
                go.Transform.Rotation = MathUtil.LookRotation(s.Facing);
                h.RideSpots.Add(go.Transform);
            }

            var start = _scene.Create("Taxi start", _root.Transform);
            start.Transform.Position = _l.TaxiStart;
            start.Transform.Rotation = MathUtil.Euler(0, _l.TaxiStartYaw, 0);
        }
    }
}
