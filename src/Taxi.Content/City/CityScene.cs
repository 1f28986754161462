using System.Diagnostics;
using System.Numerics;
using T = Taxi.Content.City.CityTables;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Navigation;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.World;
using Taxi.Game;
using Taxi.Shared.Pictures;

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
public static partial class CityScene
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

    private sealed partial class Builder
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
    }
}
