using System.Numerics;
using Taxi.Content.City;
using Taxi.Content.Showcase;
using Taxi.Content.Sounds;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.FrontEnd;
using Taxi.Shared.Pictures;

namespace Taxi.Content.FrontEnd;

/// <summary>The labels of the menu's leaderboard panel, eight lines a board, for the leaderboard client to fill.</summary>
public sealed record LeaderboardLabels(
    Label[] CareerNames, Label[] CareerScores, Label[] TimeTrialNames, Label[] TimeTrialScores,
    Label PlayerId, Label PlayerCareerScore, Label PlayerTimeTrialScore,
    Taxi.Game.Online.BoardStatus? CareerStatus = null, Taxi.Game.Online.BoardStatus? TimeTrialStatus = null);

/// <summary>What the menu scene was built with (in <c>app.Services</c>), for the components of other screens and for tests.</summary>
public sealed record MainMenuHandles(
    MainMenu Menu, Notifications Notice, RegistrationPanel Registration, GaragePanel Garage,
    SettingsPanel Settings, MainMenuCamera Camera, Canvas Canvas, LeaderboardLabels Leaderboard,
    Label Version, IReadOnlyDictionary<string, Button> Buttons, TextInput NameInput);

/// <summary>
/// Scene 0, the main menu: the chosen car on a turntable in a showroom at the edge of town, the orbit camera,
/// the menu music, and the menu's canvas with every panel. The game starts here.
/// </summary>
public static partial class MainMenuScene
{
    public const string Name = "menu";

    public const string InstructionsText =
        "Drive with {Accelerate}, {Reverse}, {SteerLeft} and {SteerRight}. {Brake} brakes, hold {Nitro} " +
        "for nitro, {Camera} changes the camera, {Map} opens the map, {Pause} pauses, {Recover} puts the taxi back on the nearest lane, " +
        "and {Back} asks whether to quit. The settings' Controls page changes any of them.\n\n" +
        "Ride offers ring on the phone: accept one and follow the arrow to the passenger. Stop inside the yellow " +
        "column and wait while the passenger walks over and gets in, then drive to the green drop-off and stop " +
        "there to be paid the fare.\n\n" +
        "Career: ten levels, each with its rides to deliver before the clock runs out. The seconds left over add " +
        "up to your career score and open the next level.\n\n" +
        "Time Trial: one long run of pickups. Every delivery adds its seconds left to your score and buys more time.\n\n" +
        "Money hires cars in the garage and pays for a fill-up or a repair when the tank runs dry or the car is " +
        "wrecked. In menus, arrows or Tab move, Enter presses, and a gamepad's south button presses.";

    /// <summary>How far a drag across the whole window turns the menu camera.</summary>
    public const float DragDegreesPerScreenWidth = 180f;

    public static readonly string[] LinkCaptions = ["Rate us", "Visit us", "Privacy", "Fan page", "News", "Credits"];

    private static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Centre = new(0.5f, 0.5f),
        Left = new(0, 0.5f), Right = new(1, 0.5f), Bottom = new(0.5f, 1), BottomLeft = new(0, 1), BottomRight = new(1, 1), Top = new(0.5f, 0);

    public static void Build(Scene scene)
    {
        var app = scene.App;
        var stand = Showroom(scene);
        var models = new CarModels();
        var cars = new GarageCarDetails[GarageCars.TuningOfSlot.Count];
        for (int i = 0; i < cars.Length; i++)
        {
            var go = GarageCars.Build(scene, models, i, stand);
            var details = go.AddComponent<GarageCarDetails>();
            details.FromTuning(GarageCars.Tuning(i), GarageCars.Price(i));
            cars[i] = details;
            go.SetActive(false);
        }

        // camera: placed in front of the car; the orbit camera eases it round to its own viewing angle
        var camGo = scene.Create("Menu camera");
        camGo.Transform.Position = new Vector3(0, 2.2f, 9f);
        camGo.Transform.LookAt(new Vector3(0, 0.8f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 300f;
        var target = scene.Create("Camera target");
        target.Transform.Position = new Vector3(0, 0.75f, 0);
        var orbit = camGo.AddComponent<MainMenuCamera>();
        orbit.TargetObject = target.Transform;
        orbit.AverageDistance = 8.5f;
        orbit.MaxDistance = 16f;
        orbit.MinDistance = 5f;
        orbit.MinPitch = 2;
        orbit.MaxPitch = 50;
        // one wheel notch moves the camera a tenth of its distance
        orbit.ZoomSpeed = 5;
        // dragging with the mouse over the middle of the screen turns the camera: the window's whole width
        // is half a turn (the orbit turns xSpeed × 0.02 = 4 degrees a pad unit)
        var pads = scene.Create("Camera pad");
        var area = new ScreenArea(0.28f, 0.18f, 0.44f, 0.64f);
        var pad = pads.AddComponent<TouchPad>();
        pad.Area = area;
        pad.PerScreenWidth = true;
        pad.Sensitivity = DragDegreesPerScreenWidth / (orbit.YawSpeed * 0.02f);
        pads.AddComponent<TouchButton>().Area = area;
        pads.AddComponent<PadCameraStick>();   // and a gamepad's right stick

        var music = scene.Create("Menu music").AddComponent<AudioSource>();
        music.Clip = SoundBank.For(app).MenuMusic;
        music.Loop = true;
        music.IsMusic = true;
        music.Volume = 0.5f;
        music.PlayOnAwake = true;

        // the first advert facade made becomes the game's own and outlives the menu
        scene.Create("Adverts").AddComponent<Adverts>();

        var ui = new MenuUi(scene, cars, music);
        var handles = ui.Handles(orbit);
        app.Services.Set(handles);
        app.Services.Set(OnlineMenu.Build(scene, handles));
        // nobody at the bare main panel for a minute: the autopilot shows the city off
        var attract = scene.Create("Attract mode").AddComponent<Taxi.Game.Navigation.AttractMode>();
        attract.AttractScene = Scenes.GameScenes.Attract;
        attract.OnlyWhen = () => handles.Menu.IsBareMainPanel;
    }

    /// <summary>A turntable on a plinth in a showroom yard, a low skyline behind. Returns the stand the cars stand on.</summary>
    private static Transform Showroom(Scene scene)
    {
        var rs = scene.Render;
        rs.SkyColor = Color.FromHex("#7FB0DF");
        rs.SkyHorizonColor = Color.FromHex("#F4D2A6");
        rs.AmbientColor = new Color(0.52f, 0.5f, 0.54f);
        rs.Fog = true;
        rs.FogColor = Color.FromHex("#E6D3BC");
        rs.FogStart = 60f;
        rs.FogEnd = 240f;

        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathUtil.Euler(22f, 60f, 0f);   // low golden-hour sun
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.88f, 0.72f);
        light.Intensity = 1.2f;

        var root = scene.Create("Showroom");
        Block(scene, root, "Yard", new Vector3(0, -0.05f, 0), new Vector3(400, 0.1f, 400), Color.FromHex("#8F8A82"));
        Block(scene, root, "Apron", new Vector3(0, 0.0f, 0), new Vector3(26, 0.02f, 26), Color.FromHex("#3A3D42"));
        Cylinder(scene, root, "Plinth", new Vector3(0, 0.1f, 0), new Vector3(7.2f, 0.2f, 7.2f), Color.FromHex("#2A2D33"));
        Cylinder(scene, root, "Plinth ring", new Vector3(0, 0.205f, 0), new Vector3(7.5f, 0.01f, 7.5f), Color.FromHex("#F5C518"));
        var stand = scene.Create("Turntable", root.Transform);
        stand.Transform.LocalPosition = new Vector3(0, 0.21f, 0);
        Cylinder(scene, stand, "Turntable top", new Vector3(0, 0.01f, 0), new Vector3(6.4f, 0.02f, 6.4f), Color.FromHex("#C9CDD3"));

        // the showroom's back wall with its sign, and a skyline of town beyond the yard
        Block(scene, root, "Back wall", new Vector3(0, 3f, -16f), new Vector3(34, 6, 0.6f), Color.FromHex("#D8CBB5"));
        Block(scene, root, "Wall band", new Vector3(0, 5.6f, -15.6f), new Vector3(34, 0.8f, 0.2f), Color.FromHex("#F5C518"));
        var windows = CityTextures.Windows();
        var rng = new Random(1887);
        string[] walls = ["#A0624B", "#C9B18A", "#E3D7BF", "#6E7B86", "#8FA9BF", "#B5574B", "#D2C3A3"];
        for (int i = 0; i < 40; i++)
        {
            float a = (i / 40f) * MathF.Tau + (float)rng.NextDouble() * 0.08f;
            float r = 55f + (float)rng.NextDouble() * 45f;
            float h = 8f + (float)rng.NextDouble() * (i % 5 == 0 ? 40f : 18f);
            float w = 10f + (float)rng.NextDouble() * 10f;
            var b = Block(scene, root, "Building", new Vector3(MathF.Cos(a) * r, h * 0.5f, MathF.Sin(a) * r), new Vector3(w, h, w), Color.FromHex(walls[i % walls.Length]));
            b.GetComponent<MeshRenderer>()!.SharedMaterial.MainTexture = windows;
            b.GetComponent<MeshRenderer>()!.IsStatic = true;
        }
        for (int i = 0; i < 8; i++)
        {
            float x = -14f + i * 4f;
            var lamp = Block(scene, root, "Bollard", new Vector3(x, 0.45f, 12f), new Vector3(0.25f, 0.9f, 0.25f), Color.FromHex("#2A2D33"));
            lamp.GetComponent<MeshRenderer>()!.IsStatic = true;
        }
        return stand.Transform;
    }

    private static GameObject Block(Scene scene, GameObject parent, string name, Vector3 centre, Vector3 size, Color color)
        => Props.Box(scene, name, centre, size, new Material(color, name), isStatic: false, parent.Transform).GameObject;

    private static GameObject Cylinder(Scene scene, GameObject parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        var go = Block(scene, parent, name, centre, size, color);
        go.GetComponent<MeshRenderer>()!.Primitive = PrimitiveShape.Cylinder;
        return go;
    }

    /// <summary>The menu's canvas and panels, wired to their components.</summary>
    private sealed partial class MenuUi
    {
        private readonly Scene _scene;
        private readonly Dictionary<string, Button> _buttons = new();
        private readonly MainMenu _menu;
        private readonly Notifications _notice;
        private readonly RegistrationPanel _reg;
        private readonly GaragePanel _garage;
        private readonly SettingsPanel _settings;
        private readonly Canvas _canvas;
        private LeaderboardLabels _boards = null!;
        private Label _version = null!;
        private TextInput _nameInput = null!;

        public MenuUi(Scene scene, GarageCarDetails[] cars, AudioSource music)
        {
            _scene = scene;
            _canvas = UiFactory.Canvas(scene, "Menu canvas");
            _canvas.FocusNavigation = true;
            var root = _canvas.Transform;
            var controllers = scene.Create("Menu");
            _menu = controllers.AddComponent<MainMenu>();
            _notice = controllers.AddComponent<Notifications>();
            _reg = controllers.AddComponent<RegistrationPanel>();
            _garage = controllers.AddComponent<GaragePanel>();
            _settings = controllers.AddComponent<SettingsPanel>();
            _garage.Cars = cars;
            _settings.MainMenuMusic = music;

            MainControls(root);
            BuildGarage(root);
            _menu.SettingsPanel = BuildSettings(root);
            _menu.LeaderboardPanel = LeaderboardPanel(root);
            _menu.InstructionsPanel = InstructionsPanel(root);
            NoticePanel(root);
            BuildRegistration(root);
            _menu.QuitGamePanel = QuitPanel(root);
            // the links go to pages of the game's own service, the one in use
            string service = Taxi.Game.Online.Leaderboards.OnlineSettingsOf(scene.App).BaseAddress;
            _menu.RateUsLink = Taxi.Shared.Service.ServicePages.On(service, Taxi.Shared.Service.ServicePages.Rate);
            _menu.MarlowTaxiLink = Taxi.Shared.Service.ServicePages.On(service, Taxi.Shared.Service.ServicePages.Game);
            _menu.PrivacyPolicyLink = Taxi.Shared.Service.ServicePages.On(service, Taxi.Shared.Service.ServicePages.Privacy);
            _menu.FacebookLink = Taxi.Shared.Service.ServicePages.On(service, Taxi.Shared.Service.ServicePages.Boards);
            _menu.TwitterLink = Taxi.Shared.Service.ServicePages.On(service, Taxi.Shared.Service.ServicePages.News);
            _menu.GooglePlusLink = Taxi.Shared.Service.ServicePages.On(service, Taxi.Shared.Service.ServicePages.Credits);
            _menu.MoreGamesLink = Taxi.Shared.Service.ServicePages.On(service, Taxi.Shared.Service.ServicePages.Game);
        }

        public MainMenuHandles Handles(MainMenuCamera camera) =>
            new(_menu, _notice, _reg, _garage, _settings, camera, _canvas, _boards, _version, _buttons, _nameInput);

        private Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, float font = 24f, params Action[] ops)
        {
            var b = UiFactory.Button(parent, name, caption, anchor, pos, size, null, font);
            foreach (var op in ops) b.AddOperation(op);
            _buttons[name] = b;
            return b;
        }

        /// <summary>A dark button with a yellow edge, for secondary actions.</summary>
        private Button Quiet(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, float font, params Action[] ops)
            => UiFactory.Secondary(Button(parent, name, caption, anchor, pos, size, font, ops));

        /// <summary>Side panels and dialogs lie over the player's card, the level grid or the registration: opaque,
        /// so nothing behind them reads through.</summary>
        private static readonly Color SidePanelColor = UiStyle.Panel.WithAlpha(1f);

        private static Sprite Opaque(Sprite panel)
        {
            panel.Color = SidePanelColor;
            return panel;
        }

        /// <summary>A side panel with its title on the right over a lightly dimmed layer; it slides in from the right as the layer fades in.</summary>
        private static (Sprite Panel, AlphaTween Tween) SidePanel(Transform root, string name, Vector2 size, string title)
        {
            var (dim, tween) = Overlay(root, name, 0.35f);
            var p = UiFactory.Panel(dim.Transform, name + " panel", Right, new Vector2(-40, 0), size, accentEdge: true);
            p.Color = SidePanelColor;
            p.GameObject.AddComponent<SlideWithFade>().Fade = tween;
            Title(p.Transform, title);
            return (p, tween);
        }

        private static AlphaTween Shown(AlphaTween t) { t.SetToEnd(); return t; }

        /// <summary>A dimmed full-screen layer with an alpha tween, hidden at start; panels sit on it.</summary>
        private static (Sprite Dim, AlphaTween Tween) Overlay(Transform root, string name, float dim = 0.5f)
        {
            var s = UiFactory.Sprite(root, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, dim));
            s.Stretch();
            var t = UiFactory.FadeTween(s);
            s.GameObject.AddComponent<FocusScope>();
            return (s, t);
        }

        private static Label Title(Transform parent, string text, float y = 22f, float size = 34f)
        {
            var l = UiFactory.Label(parent, "Title", text, Top, new Vector2(0, y), new Vector2(480, 48), size, HorizontalAlign.Center);
            l.Bold = true;
            l.Color = UiStyle.Accent;
            return l;
        }
    }
}
