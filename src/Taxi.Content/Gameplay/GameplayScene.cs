using System.Numerics;
using Taxi.Content.City;
using Taxi.Content.FrontEnd;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Driving;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform.Vehicle;
using Taxi.Shared.Pictures;
using Taxi.Shared.Tables;

namespace Taxi.Content.Gameplay;

/// <summary>What the gameplay scene was built with, for the HUD builders and tools that add to it.</summary>
public sealed class GameplayHandles
{
    public required CityHandles City { get; init; }
    public required ModeManager Modes { get; init; }
    public required IReadOnlyList<BuiltCar> Cars { get; init; }
    public required Transform PlayerPosition { get; init; }
    public required Camera MainCamera { get; init; }
    public required ChaseCamera Chase { get; init; }
    public required RideHudParts Hud { get; init; }
    public required GameObject CareerContent { get; init; }
    public required LevelManager Levels { get; init; }
    public required GameObject TimeTrialContent { get; init; }
    public required Level TimeTrial { get; init; }
    public required IReadOnlyList<RidePoints> Rides { get; init; }
    public required GuideArrow Arrow { get; init; }
    public required MinimapPicture Minimap { get; init; }
}

/// <summary>The two ride points of one pair, and where their passengers wait and get out.</summary>
public sealed record RidePoints(RidePoint Pickup, RidePoint DropOff);

/// <summary>
/// The gameplay scene (build index 2): the city with every drivable car (inactive, at the start), the mode
/// set-up, the career content with its ten levels, the Time Trial content, the ride points with their
/// passengers, the guide arrow, the minimap and the ride HUD. What the profile asks for is switched on as
/// the scene starts.
/// </summary>
public static class GameplayScene
{
    public const string Name = "gameplay";


    /// <summary>The gameplay scene.</summary>
    public static void Build(Scene scene) => BuildScene(scene);

    public static GameplayHandles BuildScene(Scene scene)
    {
        var city = CityScene.BuildCity(scene);
        var layout = city.Layout;
        var app = scene.App;

        // the mode set-up comes first, so that it places the car before any other component wakes
        var modeGo = scene.Create("ModeManager");
        var modes = modeGo.AddComponent<ModeManager>();
        var start = scene.Create("Player position");
        start.Transform.SetPositionAndRotation(layout.TaxiStart, MathUtil.Euler(0, layout.TaxiStartYaw, 0));
        modes.PlayerPosition = start.Transform;

        var carsRoot = scene.Create("Player cars");
        var cars = new List<BuiltCar>();
        // one car a garage slot, with the tuning and the paint the garage shows for it
        for (int i = 0; i < GarageCars.TuningOfSlot.Count; i++)
        {
            var tuning = GarageCars.Tuning(i);
            var car = CarBuilder.Build(scene, tuning.Name, layout.TaxiStart, layout.TaxiStartYaw, tuning,
                                       GarageCars.Looks[i].Paint, carsRoot.Transform);
            // passengers get in on the kerb side (traffic keeps left)
            car.PassengerPoint.LocalPosition = new Vector3(-1.3f, 0, 0);
            car.Controller.GameObject.SetActive(false);
            cars.Add(car);
        }
        modes.PlayerCars = cars.Select(c => (GameObject?)c.Controller.GameObject).ToArray();

        var hud = RideHud.Build(scene, layout);
        foreach (var r in city.RoadNames) r.RoadNameLabel = hud.RoadName;

        // the ride points, shared by every level
        var rides = BuildRides(scene, layout, hud);

        // career content: the level manager and one object per level, all asleep until chosen
        var career = scene.Create("Career");
        career.SetActive(false);
        var manager = career.AddComponent<LevelManager>();
        var levelObjects = new GameObject?[RideTables.Career.Length];
        for (int n = 0; n < RideTables.Career.Length; n++)
        {
            var def = RideTables.Career[n];
            var go = scene.Create($"Level {n + 1}", career.Transform);
            go.SetActive(false);
            var level = go.AddComponent<Level>();
            level.LevelRides = def.Rides;
            level.LevelTimer = def.Seconds;
            level.LevelPoints = def.Slots.Select(s => (RidePoint?)rides[s].Pickup).ToArray();
            level.LevelNumber = n + 1;
            level.TimerLabel = hud.Clock;
            level.Phone = hud.Phone;
            levelObjects[n] = go;
        }
        manager.Levels = levelObjects;

        // Time Trial content: its level, and what only the Time Trial shows
        var trial = scene.Create("Time Trial");
        trial.SetActive(false);
        var trialLevelGo = scene.Create("Time Trial level", trial.Transform);
        var trialLevel = trialLevelGo.AddComponent<Level>();
        trialLevel.LevelRides = RideTables.TimeTrialRides;
        trialLevel.LevelTimer = RideTables.TimeTrialSeconds;
        trialLevel.LevelPoints = new RidePoint?[RideTables.TimeTrialRides];
        GameObject?[] Group(IEnumerable<int> pairs) => pairs.Select(p => (GameObject?)rides[p].Pickup.GameObject).ToArray();
        var g = RideTables.TimeTrialGroups;
        trialLevel.PointGroup1 = Group(g[0]);
        trialLevel.PointGroup2 = Group(g[1]);
        trialLevel.PointGroup3 = Group(g[2]);
        trialLevel.PointGroup4 = Group(g[3]);
        trialLevel.PointGroup5 = Group(g[4]);
        trialLevel.PointGroupA = Group(RideTables.TimeTrialGroupA);
        trialLevel.TimerLabel = hud.Clock;
        trialLevel.Phone = hud.Phone;
        modes.CareerMode = career;
        modes.TimeTrialMode = trial;
        modes.TimeTrialBonusTime = hud.TimeTrialNote;

        // the chase camera
        var camGo = scene.Create("Main camera");
        camGo.Transform.Position = layout.TaxiStart + new Vector3(0, 3f, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FarClip = 650f;
        CityScene.SetDetailDistances(cam);
        var chase = camGo.AddComponent<ChaseCamera>();
        city.MainCamera = cam;
        foreach (var f in city.Furniture) f.Viewer = cam;
        var minimap = hud.MinimapView;
        minimap.Icons.AddRange(rides.SelectMany(r => new[] { r.Pickup.MapIcon!, r.DropOff.MapIcon! }));

        // the guide arrow over the taxi
        var arrowGo = scene.Create("Guide arrow");
        var arrowMat = new Material(CarBuilder.TaxiYellow, "guide arrow") { Emission = new Color(0.35f, 0.3f, 0.05f) };
        var arrowModel = ArrowModel(scene, arrowGo.Transform, arrowMat);
        var arrow = arrowGo.AddComponent<GuideArrow>();
        arrow.Paint = arrowMat;
        arrow.Height = 2.7f;
        arrow.Model = arrowModel;
        arrow.Viewer = camGo.Transform;

        // the chosen car is known once the mode set-up has woken: the rig hands it to the cameras and the arrow
        var rig = scene.Create("Gameplay rig").AddComponent<GameplayRig>();
        rig.Modes = modes;
        rig.Chase = chase;
        rig.Arrow = arrow;
        rig.Minimap = minimap;

        // R or the pad's north button puts the chosen car back on the road, as in free driving
        scene.Create("Recovery").AddComponent<CarRecovery>();

        var handles = new GameplayHandles
        {
            City = city, Modes = modes, Cars = cars, PlayerPosition = start.Transform, MainCamera = cam, Chase = chase, Hud = hud,
            CareerContent = career, Levels = manager, TimeTrialContent = trial, TimeTrial = trialLevel, Rides = rides,
            Arrow = arrow, Minimap = minimap,
        };
        app.Services.Set(handles);

        // ---- the run's HUD and panels (gauges, pause, results, rescue offers) ----
        DrivingRunHud.Build(scene, handles);
        RideRoutes.Add(scene, handles);
        scene.Create("Player options").AddComponent<Taxi.Game.Driving.RunOptions>();

        return handles;
    }

    private static List<RidePoints> BuildRides(Scene scene, CityLayout layout, RideHudParts hud)
    {
        var root = scene.Create("Rides");
        var spots = layout.RideSpots.ToDictionary(s => s.Name);
        var figures = new Figures();
        var pickupColour = CarBuilder.TaxiYellow;
        var column = new Material(pickupColour.WithAlpha(0.32f), "pickup marker") { Unlit = true, Transparent = true, Emission = pickupColour };
        var ring = new Material(pickupColour.WithAlpha(0.55f), "pickup ring") { Unlit = true, Transparent = true, Emission = pickupColour };
        var dropColumn = new Material(RideHud.DropGreen.WithAlpha(0.32f), "drop-off marker") { Unlit = true, Transparent = true, Emission = RideHud.DropGreen };
        var dropRing = new Material(RideHud.DropGreen.WithAlpha(0.55f), "drop-off ring") { Unlit = true, Transparent = true, Emission = RideHud.DropGreen };
        var flag = new Material(RideHud.DropGreen, "drop-off flag") { Emission = RideHud.DropGreen * 0.4f };
        var markers = root.AddComponent<RideMarkers>();
        markers.DropColour = RideHud.DropGreen;
        markers.DropMaterials = [dropColumn, dropRing, flag];
        var symbolMat = new Material(Color.White.WithAlpha(0.85f), "marker symbol") { Unlit = true, Transparent = true, Emission = Color.White };
        var shaped = new List<GameObject>();
        var usual = new List<GameObject>();
        var dropIcons = new List<Sprite>();
        var letters = new List<Label>();
        var rides = new List<RidePoints>();
        for (int i = 0; i < RideTables.Pairs.Length; i++)
        {
            var pair = RideTables.Pairs[i];
            if (!spots.TryGetValue(pair.Pickup, out var from) || !spots.TryGetValue(pair.DropOff, out var to))
                throw new InvalidOperationException($"Ride {i}: no ride spot named '{pair.Pickup}' or '{pair.DropOff}'.");

            var drop = Point(scene, root.Transform, $"Drop-off {i}: {pair.DropOff}", to, false, hud, dropColumn, dropRing);
            // where the passenger gets out, on the pavement, and the flag that stays there a moment
            var kerb = Kerb(to);
            var spot = scene.Create("Passenger spot", drop.Transform);
            spot.Transform.Position = kerb;
            var follow = scene.Create("Kerb flag", drop.Transform);
            follow.Transform.Position = kerb + Vector3.UnitY * 0.01f;
            Flag(scene, follow.Transform, flag);
            drop.DropOffPoint = spot;
            drop.FollowPoint = follow;
            drop.MapIcon = Icon(hud, to.Position, RideHud.DropGreen, drop.Transform);
            // the shaped set: a square column under a diamond, and a "D" on the minimap's mark
            usual.Add(drop.Transform.Find("Marker column")!.GameObject);
            shaped.Add(Piece.Add(scene, drop.Transform, "Square column", PrimitiveShape.Box, new Vector3(0, 12f, 0), new Vector3(2.8f, 24f, 2.8f), dropColumn));
            var diamond = Piece.Add(scene, drop.Transform, "Diamond", PrimitiveShape.Box, new Vector3(0, 27f, 0), new Vector3(3f, 3f, 3f), symbolMat);
            diamond.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0f, MathF.PI / 4f);
            shaped.Add(diamond);
            dropIcons.Add(IconMark(drop));
            letters.Add(IconLetter(drop, "D"));

            var pick = Point(scene, root.Transform, $"Pickup {i}: {pair.Pickup}", from, true, hud, column, ring);
            pick.LocationName = pair.Pickup;
            pick.DropOffLocationName = pair.DropOff;
            pick.DropOffPoint = drop.GameObject;
            pick.MapIcon = Icon(hud, from.Position, pickupColour, pick.Transform);
            // the shaped set: a ball over the round column, and a "P" on the minimap's mark
            shaped.Add(Piece.Add(scene, pick.Transform, "Ball", PrimitiveShape.Sphere, new Vector3(0, 27f, 0), new Vector3(3.6f, 3.6f, 3.6f), symbolMat));
            letters.Add(IconLetter(pick, "P"));
            // three figures wait here in turn, in looks that differ from the neighbouring points
            var wait = pick.Transform.InverseTransformPoint(Kerb(from));
            var chars = new GameObject?[3];
            for (int k = 0; k < chars.Length; k++)
            {
                var p = figures.Build(scene, pick.Transform, wait, 90f, i * 3 + k);
                p.PickupPoint = pick;
                p.DropOffPoint = drop;
                p.GameObject.SetActive(false);
                chars[k] = p.GameObject;
            }
            pick.Characters = chars;
            rides.Add(new RidePoints(pick, drop));
        }
        foreach (var go in shaped) go.SetActive(false);
        markers.ShapedOnly = [.. shaped];
        markers.UsualOnly = [.. usual];
        markers.DropIcons = [.. dropIcons];
        markers.IconLetters = [.. letters];
        return rides;
    }

    /// <summary>On the pavement beside a kerbside spot (the kerb is on the left of the traffic).</summary>
    private static Vector3 Kerb(KerbSpot s) => s.Position + new Vector3(-s.Facing.Z, 0, s.Facing.X) * 4.2f;

    private static RidePoint Point(Scene scene, Transform parent, string name, KerbSpot at, bool pickup, RideHudParts hud, Material column, Material ring)
    {
        var go = scene.Create(name, parent);
        go.Transform.SetPositionAndRotation(at.Position, MathUtil.LookRotation(at.Facing));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1.5f, 0);
        box.Size = new Vector3(5f, 3f, 12f);
        Marker(scene, go.Transform, column, ring);
        var p = go.AddComponent<RidePoint>();
        p.PickupPoint = pickup;
        p.TaxiIcon = hud.StopFrame;
        p.TaxiIconFill = hud.StopFill;
        p.FadeSprite = hud.Fade;
        p.FareContainer = hud.FareContainer;
        p.FareRisePosition = hud.FareMove;
        p.FareRiseFade = hud.FareFade;
        p.FareAmount = hud.FareAmount;
        p.Sound = hud.FareSound;
        go.SetActive(false);
        return p;
    }

    /// <summary>A tall glowing column and a ring on the road, seen from a couple of blocks away.</summary>
    private static void Marker(Scene scene, Transform parent, Material column, Material ring)
    {
        Piece.Add(scene, parent, "Marker column", PrimitiveShape.Cylinder, new Vector3(0, 12f, 0), new Vector3(3.2f, 24f, 3.2f), column);
        Piece.Add(scene, parent, "Marker ring", PrimitiveShape.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(6f, 0.04f, 6f), ring);
    }

    private static void Flag(Scene scene, Transform parent, Material flag)
    {
        Piece.Add(scene, parent, "Pole", PrimitiveShape.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.06f, 2.2f, 0.06f), null);
        Piece.Add(scene, parent, "Cloth", PrimitiveShape.Box, new Vector3(0.3f, 1.95f, 0), new Vector3(0.6f, 0.4f, 0.03f), flag);
    }

    private static Sprite IconMark(RidePoint point) => point.MapIcon!.Mark!.GetComponent<Sprite>()!;

    /// <summary>The letter on a point's minimap mark, shown with the shaped marker set.</summary>
    private static Label IconLetter(RidePoint point, string letter)
    {
        var mark = IconMark(point);
        var l = UiFactory.Label(mark.Transform, "Letter", letter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16), 12f, HorizontalAlign.Center);
        l.Bold = true;
        l.Color = Color.FromHex("#101418");
        l.GameObject.SetActive(false);
        return l;
    }

    /// <summary>A round mark with a white rim over the minimap, for a ride point.</summary>
    private static MinimapIcon Icon(RideHudParts hud, Vector3 at, Color colour, Transform point)
    {
        var mark = UiFactory.Sprite(hud.Minimap.Transform, "Icon " + point.GameObject.Name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16), colour);
        mark.CornerRadius = 8f;
        mark.BorderWidth = 2f;
        mark.BorderColor = Color.White;
        mark.RaycastTarget = false;
        mark.GameObject.SetActive(false);
        var icon = point.GameObject.AddComponent<MinimapIcon>();
        icon.Mark = mark.GameObject;
        icon.World = at;
        return icon;
    }

    /// <summary>
    /// A thick chevron with a shaft, lit and glowing a little, on a dark outline plate a touch larger just
    /// behind it, so it reads against sky, road and walls alike. The arrow tilts this model towards the camera.
    /// </summary>
    private static Transform ArrowModel(Scene scene, Transform parent, Material mat)
    {
        var model = scene.Create("Model", parent);
        var outline = new Material(Color.FromHex("#101418"), "guide arrow outline");
        void Bar(string name, Vector3 at, float yaw, Vector3 size)
        {
            Piece.Add(scene, model.Transform, name, PrimitiveShape.Box, at, size, mat).Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
            Piece.Add(scene, model.Transform, name + " outline", PrimitiveShape.Box, at - new Vector3(0, 0.12f, 0), size + new Vector3(0.16f, 0f, 0.16f), outline)
                .Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);
        }
        Bar("Shaft", new Vector3(0, 0, -0.55f), 0f, new Vector3(0.46f, 0.34f, 1.3f));
        Bar("Head left", new Vector3(-0.34f, 0, 0.3f), 45f, new Vector3(0.4f, 0.34f, 1.2f));
        Bar("Head right", new Vector3(0.34f, 0, 0.3f), -45f, new Vector3(0.4f, 0.34f, 1.2f));
        return model.Transform;
    }
}

/// <summary>Small parts of the ride game's props: a primitive of its own size and material, casting no shadow.</summary>
internal static class Piece
{
    public static GameObject Add(Scene scene, Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Material? mat)
    {
        var go = scene.Create(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = shape;
        if (mat != null) r.SharedMaterial = mat;
        r.CastShadows = false;
        return go;
    }
}

/// <summary>Hands the car the mode set-up placed to the chase camera, the guide arrow and the minimap.</summary>
public sealed class GameplayRig : Component
{
    public ModeManager? Modes;
    public ChaseCamera? Chase;
    public GuideArrow? Arrow;
    public MinimapPicture? Minimap;

    protected override void Awake()
    {
        var car = Modes?.ActiveCar;
        if (car == null) return;
        if (Chase != null)
        {
            Chase.Target = car.GetComponent<VehicleController>();
            Chase.Transform.Position = car.Transform.Position + new Vector3(0, 3f, 0) - car.Transform.Forward * 7f;
        }
        if (Arrow != null)
        {
            Arrow.Follow = car.Transform;
            Arrow.DriverEye = car.GetComponent<PlayerCar>()?.InnerCamera?.Transform;
        }
        if (Minimap != null) Minimap.Follow = car.Transform;
    }
}
