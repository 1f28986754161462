/*
 * Builds a complete ride scene in code for the gameplay tests and offers its pieces as properties.
 * The constructor sets up the profile and services, then loads the scene, which runs Build and
 * leaves the level inactive. A test may adjust the level at that stage; Start then wakes it and
 * runs one frame. After that, tests move time on through Runner and put the taxi in place with
 * Park.
 */
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.Platform;
using Taxi.Game.State;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Tests.Gameplay;

/// <summary>
/// A small ride scene: flat ground, the taxi, a phone, a level and ride pairs at chosen places (pickup at
/// x = 0 going north, each drop-off at its given distance east). Every point has a minimap mark; each pickup
/// has <c>figures</c> waiting passengers. Nothing starts until <see cref="Start"/>.
/// </summary>
internal sealed class RideFixture
{
    public RideFixture(int mode = GameModes.Career, int difficulty = 1, float clock = 180f, int rides = 3,
                       float[]? distances = null, int seed = 3, Action<Profile>? profile = null, int figures = 1)
    {
        // The default distances give fares of 12.5, 13.5 and 0.5 before rounding, at twenty metres
        // to the pound.
        distances ??= [250f, 270f, 10f];
        App = new App(seed);
        Game = GameContext.Install(App, new MemoryProfileStore());
        Game.Profile.GameMode = mode;
        Game.Profile.Difficulty = difficulty;
        // Runs after the mode and difficulty are set, so a test's callback can override them, and
        // before the level wakes and reads the profile.
        profile?.Invoke(Game.Profile);
        // The recorders have to be registered before the level wakes, as its start is itself
        // reported.
        App.Services.Set<IAnalytics>(Analytics);
        App.Services.Set<IHttpClient>(Http);
        Game.Run.ResetForRunStart();
        App.Scenes.Register(0, "rides", scene => Build(scene, clock, rides, distances, figures));
        App.Scenes.LoadScene(0);
        // Applies the requested load at once, so Build has filled the properties by the time the
        // constructor returns and tests can use them before Start.
        App.Scenes.ApplyPending();
        Runner = new HeadlessRunner(App);
    }

    public App App { get; }
    public GameContext Game { get; }
    public RunState Run => Game.Run;
    public HeadlessRunner Runner { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingHttpClient Http { get; } = new();
    /// <summary>
    /// The null! values here and below last only until Build runs inside the constructor.
    /// </summary>
    public Level Level { get; private set; } = null!;
    public Phone Phone { get; private set; } = null!;
    public VehicleController Car { get; private set; } = null!;
    public List<RidePoint> Pickups { get; } = new();
    public List<RidePoint> DropOffs { get; } = new();
    /// <summary>The first figure of each pickup.</summary>
    public List<Passenger> Passengers { get; } = new();
    /// <summary>Every figure of each pickup.</summary>
    public List<Passenger[]> Figures { get; } = new();
    public Sprite StopFill { get; private set; } = null!;
    public AlphaTween Fade { get; private set; } = null!;
    public GameObject FareBox { get; private set; } = null!;
    public Label FareAmount { get; private set; } = null!;

    /// <summary>Where pickup <paramref name="i"/> lies (north of each other, 60 m apart).</summary>
    public static Vector3 PickupAt(int i) => new(0, 0, 40f + 60f * i);

    private void Build(Scene scene, float clock, int rides, float[] distances, int figures)
    {
        var ground = scene.Create("Ground");
        var g = ground.AddComponent<BoxCollider>();
        // Half a metre down with a height of one puts the top face at y = 0. The plate reaches
        // from z = -200 to 600, so pickups up to index 9 (z = 580) stand on it; tests that drive
        // should stay within that.
        g.Center = new Vector3(0, -0.5f, 200f);
        g.Size = new Vector3(800f, 1f, 800f);

        // The taxi starts at z = -30, well short of the first pickup's volume, which begins at z =
        // 34. Its door point is 1.3 m to the west, the side where the figures wait.
        var built = CarBuilder.Build(scene, "Taxi", new Vector3(0, 0, -30f), 0f, CarTuning.Garage[0]);
        built.PassengerPoint.LocalPosition = new Vector3(-1.3f, 0, 0);
        Car = built.Controller;

        var canvas = UiFactory.Canvas(scene, "HUD");
        var phone = UiFactory.Panel(canvas.Transform, "Phone", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, 380));
        Phone = phone.GameObject.AddComponent<Phone>();
        Phone.PickupLocationLabel = UiFactory.Label(phone.Transform, "Pickup", "", Vector2.Zero, Vector2.Zero, new Vector2(200, 30));
        Phone.DropOffLocationLabel = UiFactory.Label(phone.Transform, "Drop", "", Vector2.Zero, Vector2.Zero, new Vector2(200, 30));
        Phone.FareLabel = UiFactory.Label(phone.Transform, "Fare", "", Vector2.Zero, Vector2.Zero, new Vector2(200, 30));
        Phone.Tween = UiFactory.SlideTween(phone, new Vector2(320, 0));
        var frame = UiFactory.Sprite(canvas.Transform, "Stop frame", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Color.White);
        StopFill = UiFactory.Sprite(canvas.Transform, "Stop fill", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Color.White);
        StopFill.Fill = FillMethod.Radial360;
        var fade = UiFactory.Sprite(canvas.Transform, "Fade", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Color.Black);
        Fade = UiFactory.FadeTween(fade);
        var fareBox = UiFactory.Panel(canvas.Transform, "Fare", Vector2.Zero, Vector2.Zero, new Vector2(100, 50));
        FareBox = fareBox.GameObject;
        FareAmount = UiFactory.Label(fareBox.Transform, "Amount", "", Vector2.Zero, Vector2.Zero, new Vector2(100, 50));
        var fareAlpha = UiFactory.FadeTween(fareBox);
        var fareMove = UiFactory.SlideTween(fareBox, new Vector2(0, 20));
        // The fare box, stop frame and stop fill begin hidden, so a test that finds one active
        // knows a ride point has shown it.
        FareBox.SetActive(false);
        frame.GameObject.SetActive(false);
        StopFill.GameObject.SetActive(false);

        var levelGo = scene.Create("Level");
        // Switched off before the component is added, so the level does not start until its rides,
        // clock, phone and points are in place.
        levelGo.SetActive(false);
        Level = levelGo.AddComponent<Level>();
        Level.LevelRides = rides;
        Level.LevelTimer = clock;
        Level.Phone = Phone;
        Level.TimerLabel = UiFactory.Label(canvas.Transform, "Clock", "", Vector2.Zero, Vector2.Zero, new Vector2(100, 30));

        RidePoint Point(string name, Vector3 at, bool pickup)
        {
            var go = scene.Create(name);
            go.Transform.Position = at;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The trigger rests on the ground and is 12 m long from south to north: pickup 0,
            // centred on z = 40, covers z = 34 to 46.
            box.Center = new Vector3(0, 1.5f, 0);
            box.Size = new Vector3(5f, 3f, 12f);
            var p = go.AddComponent<RidePoint>();
            p.PickupPoint = pickup;
            // All points share one indicator, one fade and one fare box, so a test sees the same
            // widgets whichever point is in use.
            p.TaxiIcon = frame;
            p.TaxiIconFill = StopFill;
            p.FadeSprite = Fade;
            p.FareContainer = FareBox;
            p.FareAmount = FareAmount;
            p.FareRiseFade = fareAlpha;
            p.FareRisePosition = fareMove;
            var mark = UiFactory.Sprite(canvas.Transform, name + " mark", Vector2.Zero, Vector2.Zero, new Vector2(16, 16), Color.White);
            mark.GameObject.SetActive(false);
            p.MapIcon = go.AddComponent<MinimapIcon>();
            p.MapIcon.Mark = mark.GameObject;
            go.SetActive(false);
            return p;
        }

        for (int i = 0; i < distances.Length; i++)
        {
            var pick = Point($"Pickup {i}", PickupAt(i), true);
            // The drop-off differs from its pickup in x alone, so the straight line between them
            // is exactly the given distance, and the fare follows directly from it.
            var drop = Point($"Drop {i}", PickupAt(i) + new Vector3(distances[i], 0, 0), false);
            var spot = scene.Create("spot", drop.Transform);
            spot.Transform.LocalPosition = new Vector3(-4f, 0, 0);
            // The field has two uses: on a drop-off it is the kerb spot where the figure is put
            // down, on a pickup it is the drop-off object to activate.
            drop.DropOffPoint = spot;
            pick.DropOffPoint = drop.GameObject;
            pick.LocationName = $"Place {i}";
            pick.DropOffLocationName = $"Destination {i}";
            // the figures wait on the pavement, 4 m to the west, a metre apart
            var waiting = new Passenger[figures];
            for (int k = 0; k < figures; k++)
            {
                // Only extra figures get a suffix: Passenger 0, then Passenger 0.1 and Passenger
                // 0.2.
                var fig = scene.Create($"Passenger {i}" + (k == 0 ? "" : $".{k}"), pick.Transform);
                fig.Transform.LocalPosition = new Vector3(-4f, 0, k);
                var body = fig.AddComponent<Rigidbody>();
                // Kinematic and without gravity, the figure is not pushed by the taxi or pulled
                // down, so the tests measure its own walking.
                body.IsKinematic = true;
                body.UseGravity = false;
                var t = fig.AddComponent<BoxCollider>();
                t.IsTrigger = true;
                t.Center = new Vector3(0, 0.9f, 0);
                t.Size = new Vector3(0.9f, 1.8f, 0.9f);
                var passenger = fig.AddComponent<Passenger>();
                passenger.Animation = fig.AddComponent<FigureAnimation>();
                passenger.PickupPoint = pick;
                passenger.DropOffPoint = drop;
                // Figures begin hidden; activating their pickup shows one of them.
                fig.SetActive(false);
                waiting[k] = passenger;
            }
            pick.Characters = waiting.Select(w => (GameObject?)w.GameObject).ToArray();
            Figures.Add(waiting);
            // Needs at least one figure per pickup; with figures at 0 this index would throw.
            Passengers.Add(waiting[0]);
            Pickups.Add(pick);
            DropOffs.Add(drop);
        }
        // There is one point for each distance, independent of the rides argument, so a test with
        // more than three rides should pass that many distances.
        Level.LevelPoints = Pickups.Select(p => (RidePoint?)p).ToArray();
    }

    /// <summary>Wakes the level (as the mode set-up would) and runs the first frame.</summary>
    public RideFixture Start()
    {
        Level.GameObject.SetActive(true);
        Runner.Step();
        return this;
    }

    /// <summary>Sets the taxi down at rest at <paramref name="at"/>, facing north.</summary>
    public void Park(Vector3 at)
    {
        var body = Car.GetComponent<Rigidbody>()!;
        // The small lift keeps the wheels from starting inside the ground. Both velocities are
        // cleared too, so a taxi that was rolling does not carry its motion to the new place.
        Car.Transform.SetPositionAndRotation(at + Vector3.UnitY * 0.1f, Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
