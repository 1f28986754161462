using System.Numerics;
using Taxi.Content.City;
using Taxi.Content.Showcase;
using Taxi.Content.Sounds;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Ads;
using Taxi.Game.FrontEnd;
using Taxi.Game.Platform.Vehicle;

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
            _menu.RateUsLink = Taxi.Game.Online.ServicePages.On(service, Taxi.Game.Online.ServicePages.Rate);
            _menu.MarlowTaxiLink = Taxi.Game.Online.ServicePages.On(service, Taxi.Game.Online.ServicePages.Game);
            _menu.PrivacyPolicyLink = Taxi.Game.Online.ServicePages.On(service, Taxi.Game.Online.ServicePages.Privacy);
            _menu.FacebookLink = Taxi.Game.Online.ServicePages.On(service, Taxi.Game.Online.ServicePages.Boards);
            _menu.TwitterLink = Taxi.Game.Online.ServicePages.On(service, Taxi.Game.Online.ServicePages.News);
            _menu.GooglePlusLink = Taxi.Game.Online.ServicePages.On(service, Taxi.Game.Online.ServicePages.Credits);
            _menu.MoreGamesLink = Taxi.Game.Online.ServicePages.On(service, Taxi.Game.Online.ServicePages.Game);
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

        // ---- the menu itself ----

        private void MainControls(Transform root)
        {
            var controls = UiFactory.Group(root, "Main controls", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            controls.Stretch();
            var mainControls = Shown(UiFactory.FadeTween(controls, startHidden: false));
            _menu.MainControls = mainControls;
            _garage.MainControls = mainControls;

            var title = UiFactory.Label(controls.Transform, "Game title", "Marlow Taxi", TopLeft, new Vector2(48, 30), new Vector2(520, 80), 64f);
            title.Bold = true;
            title.Color = UiStyle.Accent;
            UiFactory.Label(controls.Transform, "Tagline", "Fares across town, against the clock", TopLeft, new Vector2(52, 104), new Vector2(520, 30), 22f).Color = UiStyle.TextDim.WithAlpha(0.85f);

            // the main buttons, stacked on the left
            var buttons = UiFactory.Group(controls.Transform, "Main buttons", Left, new Vector2(48, -4), new Vector2(320, 420));
            _menu.MainMenuButtons = Shown(UiFactory.FadeTween(buttons, startHidden: false));
            buttons.GameObject.AddComponent<FocusScope>().Modal = false;
            var size = new Vector2(320, 58);
            Button(buttons.Transform, "Career", "Career", TopLeft, new Vector2(0, 0), size, 28f, _menu.CareerModeButton);
            Button(buttons.Transform, "Time Trial", "Time Trial", TopLeft, new Vector2(0, 70), size, 28f, _menu.TimeTrialModeButton);
            Quiet(buttons.Transform, "Garage", "Garage", TopLeft, new Vector2(0, 160), size, 24f, _menu.GarageButton);
            Quiet(buttons.Transform, "Settings", "Settings", TopLeft, new Vector2(0, 226), size, 24f, _menu.SettingsButton);
            Quiet(buttons.Transform, "Leaderboard", "Leaderboard", TopLeft, new Vector2(0, 292), size, 24f, _menu.LeaderboardButton);
            Quiet(buttons.Transform, "How to play", "How to play", TopLeft, new Vector2(0, 358), size, 24f, _menu.InstructionsButton);

            // the player's card, top right
            var card = UiFactory.Panel(controls.Transform, "Player card", TopRight, new Vector2(-40, 96), new Vector2(400, 124), accentEdge: true);
            _menu.PlayerName = UiFactory.Label(card.Transform, "Player name", "", TopLeft, new Vector2(20, 12), new Vector2(360, 36), 28f);
            _menu.PlayerName.Bold = true;
            _menu.CareerScore = UiFactory.Label(card.Transform, "Career score", "", TopLeft, new Vector2(20, 52), new Vector2(360, 28), 21f);
            _menu.TimeTrialScore = UiFactory.Label(card.Transform, "Time trail score", "", TopLeft, new Vector2(20, 84), new Vector2(360, 28), 21f);

            // quit / back, top right corner
            var quit = Quiet(controls.Transform, "Quit icon", "Quit", TopRight, new Vector2(-40, 30), new Vector2(130, 48), 22f, _menu.QuitGameButton);
            var back = Quiet(controls.Transform, "Back icon", "← Back", TopRight, new Vector2(-40, 30), new Vector2(130, 48), 22f, _menu.QuitGameButton);
            back.GameObject.SetActive(false);
            _menu.QuitIcon = quit.GameObject;
            _menu.BackIcon = back.GameObject;

            LevelSelect(controls.Transform);

            // outbound links along the bottom right
            Action[] links = [_menu.RateUsButton, _menu.VisitUsButton, _menu.PrivacyPolicy, _menu.Facebook, _menu.Twitter, _menu.Google];
            for (int i = 0; i < links.Length; i++)
            {
                float x = -40 - (links.Length - 1 - i) * 124;
                Quiet(controls.Transform, "Link " + LinkCaptions[i], LinkCaptions[i], BottomRight, new Vector2(x, -24), new Vector2(114, 38), 17f, links[i]);
            }
            _version = UiFactory.Label(controls.Transform, "Version", GameVersion.Title, BottomRight, new Vector2(-40, -70), new Vector2(300, 24), 16f, HorizontalAlign.Right);
            _version.Color = UiStyle.TextDim;

            // advert placements bottom left; one of them is switched on at start-up
            var ads = CityTables.Adverts;
            var placements = new GameObject[3];
            for (int i = 0; i < placements.Length; i++)
            {
                var a = ads[i * 2 % ads.Length];
                var pic = UiFactory.Sprite(controls.Transform, "Advert " + (i + 1), BottomLeft, new Vector2(48, -20), new Vector2(224, 112), Color.White);
                pic.Texture = CityTextures.Advert(a.Line1, a.Line2, Color.FromHex(a.Background), Color.FromHex(a.Ink));
                pic.CornerRadius = 8f;
                pic.RaycastTarget = false;
                pic.GameObject.SetActive(false);
                placements[i] = pic.GameObject;
            }
            _menu.Adverts = placements;
        }

        private void LevelSelect(Transform parent)
        {
            var panel = Opaque(UiFactory.Panel(parent, "Level select", Centre, new Vector2(150, 44), new Vector2(660, 360), accentEdge: true));
            _menu.CareerModePanel = UiFactory.FadeTween(panel);
            panel.GameObject.AddComponent<FocusScope>().Modal = false;
            Title(panel.Transform, "Career: choose a level");
            var ops = _menu.LevelOperations();
            var locks = new GameObject[9];
            for (int i = 0; i < 10; i++)
            {
                int col = i % 5, row = i / 5;
                var b = Button(panel.Transform, $"Level {i + 1}", (i + 1).ToString(), TopLeft, new Vector2(40 + col * 120, 100 + row * 120), new Vector2(100, 100), 40f, ops[i]);
                if (i == 0) continue;
                // the lock: a dark cover with a padlock drawn from a shackle and a body
                var cover = UiFactory.Sprite(b.Transform, "Lock", Centre, Vector2.Zero, new Vector2(100, 100), new Color(0.06f, 0.07f, 0.09f, 0.82f));
                cover.CornerRadius = UiStyle.CornerRadius;
                var shackle = UiFactory.Sprite(cover.Transform, "Shackle", Centre, new Vector2(0, -12), new Vector2(28, 30), Color.Clear);
                shackle.CornerRadius = 14f;
                shackle.BorderWidth = 5f;
                shackle.BorderColor = UiStyle.TextDim;
                var body = UiFactory.Sprite(cover.Transform, "Body", Centre, new Vector2(0, 10), new Vector2(40, 30), UiStyle.TextDim);
                body.CornerRadius = 5f;
                locks[i - 1] = cover.GameObject;
            }
            _menu.Locks = locks;
        }

        // ---- garage ----

        private void BuildGarage(Transform root)
        {
            var g = _garage;
            var layer = UiFactory.Group(root, "Garage", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            layer.Stretch();
            g.Panel = UiFactory.FadeTween(layer);
            _menu.GaragePanel = g.Panel;
            var scope = layer.GameObject.AddComponent<FocusScope>();
            scope.MoveAcross = false;   // left and right browse the cars (the garage's own keys)
            var title = UiFactory.Label(layer.Transform, "Garage title", "Garage", TopLeft, new Vector2(48, 30), new Vector2(400, 72), 56f);
            title.Bold = true;
            title.Color = UiStyle.Accent;

            var cash = UiFactory.Panel(layer.Transform, "Cash", TopLeft, new Vector2(48, 112), new Vector2(250, 54), accentEdge: true);
            UiFactory.Label(cash.Transform, "Pound sign", "£", Left, new Vector2(18, 0), new Vector2(30, 40), 30f).Color = UiStyle.Accent;
            g.PlayerCashLabel = UiFactory.Label(cash.Transform, "Player cash", "0000000", Left, new Vector2(52, 0), new Vector2(180, 40), 30f);
            g.PlayerCashLabel.Bold = true;

            Quiet(layer.Transform, "Previous car", "←", Left, new Vector2(330, 40), new Vector2(72, 96), 44f, g.PreviousCarButton);
            Quiet(layer.Transform, "Next car", "→", Right, new Vector2(-420, 40), new Vector2(72, 96), 44f, g.NextCarButton);

            var panel = Opaque(UiFactory.Panel(layer.Transform, "Car details", Right, new Vector2(-30, 30), new Vector2(380, 470), accentEdge: true));
            g.CarName = UiFactory.Label(panel.Transform, "Car name", "", Top, new Vector2(0, 20), new Vector2(380, 48), 34f, HorizontalAlign.Center);
            g.CarName.Bold = true;
            var price = UiFactory.Group(panel.Transform, "Price line", Top, new Vector2(0, 74), new Vector2(380, 36));
            g.CarPriceObject = price.GameObject;
            g.CarPrice = UiFactory.Label(price.Transform, "Car price", "", Centre, Vector2.Zero, new Vector2(380, 36), 28f, HorizontalAlign.Center);
            g.CarPrice.Color = UiStyle.Accent;
            (g.Speed, g.Acceleration, g.Handling) = (Bar(panel.Transform, "Speed", 130), Bar(panel.Transform, "Acceleration", 196), Bar(panel.Transform, "Handling", 262));
            var hire = Button(panel.Transform, "Hire", "Hire This Car", Bottom, new Vector2(0, -94), new Vector2(340, 58), 26f, g.HireCar);
            g.SelectButtonLabel = hire.GetComponentInChildren<Label>()!;
            scope.First = hire;
            Quiet(panel.Transform, "Garage back", "Back", Bottom, new Vector2(0, -24), new Vector2(340, 52), 22f, g.BackToMainMenu);

            var error = Opaque(UiFactory.Panel(layer.Transform, "Not enough money", Centre, new Vector2(0, 0), new Vector2(480, 190), accentEdge: true));
            error.GameObject.AddComponent<FocusScope>();
            UiFactory.Label(error.Transform, "Message", "Not enough money for this car yet.\nEarn more with fares and come back.", Top, new Vector2(0, 20), new Vector2(440, 90), 24f, HorizontalAlign.Center).Wrap = true;
            Button(error.Transform, "Money OK", "OK", Bottom, new Vector2(0, -20), new Vector2(200, 52), 24f, g.ErrorMessageButton);
            error.GameObject.SetActive(false);
            g.ErrorMessage = error.GameObject;
        }

        private static Sprite Bar(Transform parent, string caption, float y)
        {
            UiFactory.Label(parent, caption + " caption", caption, TopLeft, new Vector2(30, y), new Vector2(320, 26), 20f);
            var track = UiFactory.Sprite(parent, caption + " track", TopLeft, new Vector2(30, y + 30), new Vector2(320, 16), UiStyle.Track);
            track.CornerRadius = 8f;
            track.RaycastTarget = false;
            var fill = UiFactory.Sprite(track.Transform, caption + " bar", Left, Vector2.Zero, new Vector2(320, 16), UiStyle.Accent);
            fill.CornerRadius = 8f;
            fill.Fill = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            return fill;
        }

        // ---- side panels ----

        private AlphaTween BuildSettings(Transform root)
        {
            var s = _settings;
            var (p, tween) = SidePanel(root, "Settings", new Vector2(560, 700), "Settings");

            Row(p.Transform, "On-screen controls", 90, 300);
            // "None": keyboard and gamepad only, a new desktop profile's choice
            (s.NoControlsDot, s.ButtonControlsDot, s.SteeringControlsDot, s.TiltControlsDot) = (
                Choice(p.Transform, "None", 0, 120, s.ControlsNone, 4),
                Choice(p.Transform, "Buttons", 1, 120, s.ControlsButtons, 4),
                Choice(p.Transform, "Wheel", 2, 120, s.ControlsSteering, 4),
                Choice(p.Transform, "Tilt", 3, 120, s.ControlsTilt, 4));
            Row(p.Transform, "Graphics", 196);
            (s.LowQualityDot, s.MediumQualityDot, s.HighQualityDot) = (
                Choice(p.Transform, "Low", 0, 226, s.QualityLow),
                Choice(p.Transform, "Medium", 1, 226, s.QualityMed),
                Choice(p.Transform, "High", 2, 226, s.QualityHigh));
            Row(p.Transform, "Music", 310);
            s.MusicToggle = Switch(p.Transform, "Music switch", 306, "Off", "On", s.MusicToggleButton);
            Row(p.Transform, "Difficulty", 370);
            s.DifficultyToggle = Switch(p.Transform, "Difficulty switch", 366, "Easy", "Hard", s.DifficultyToggleButton);
            Row(p.Transform, "Volume", 432);
            s.VolumeSlider = UiFactory.Slider(p.Transform, "Volume slider", TopLeft, new Vector2(200, 430), new Vector2(320, 36), 1f);
            Row(p.Transform, "Advert breaks", 488);
            var breaks = s.GameObject.AddComponent<AdvertBreaksSwitch>();
            breaks.Knob = Switch(p.Transform, "Advert breaks switch", 484, "Off", "On", breaks.ToggleButton);
            Row(p.Transform, "Route line", 548);
            var route = s.GameObject.AddComponent<Taxi.Game.Navigation.RouteLineSwitch>();
            route.Knob = Switch(p.Transform, "Route line switch", 544, "Off", "On", route.ToggleButton);
            Button(p.Transform, "Apply", "Apply", Bottom, new Vector2(0, -28), new Vector2(300, 58), 26f, _menu.SettingsApplyButton, s.SettingsApplyButton);
            SettingsPages(root, p.Transform);
            return tween;
        }

        private static void Row(Transform parent, string caption, float y, float width = 200f)
            => UiFactory.Label(parent, caption + " row", caption, TopLeft, new Vector2(36, y), new Vector2(width, 30), 22f).Bold = true;

        /// <summary>One of three (or four) choices in a row: a button with its marker dot; returns the dot.</summary>
        private Widget Choice(Transform parent, string caption, int column, float y, Action op, int columns = 3)
        {
            float step = columns == 4 ? 124f : 166f;
            // four to a row leave little room: a smaller caption, set further right, clears the ring ("Buttons")
            var b = Quiet(parent, caption, caption, TopLeft, new Vector2(36 + column * step, y + 4), new Vector2(step - 12f, 50), columns == 4 ? 18f : 21f, op);
            b.GetComponentInChildren<Label>()!.AnchoredPosition = new Vector2(columns == 4 ? 14 : 10, 0);
            var ring = UiFactory.Sprite(b.Transform, "Marker ring", Left, new Vector2(12, 0), new Vector2(20, 20), Color.Clear);
            ring.CornerRadius = 10f;
            ring.BorderWidth = 2f;
            ring.BorderColor = UiStyle.TextDim;
            var dot = UiFactory.Sprite(ring.Transform, "Marker", Centre, Vector2.Zero, new Vector2(12, 12), UiStyle.Accent);
            dot.CornerRadius = 6f;
            dot.GameObject.SetActive(false);
            return dot;
        }

        /// <summary>A switch with a knob at -25 (off) or +25 (on); returns the knob.</summary>
        private Widget Switch(Transform parent, string name, float y, string off, string on, Action op)
        {
            UiFactory.Label(parent, name + " off", off, TopLeft, new Vector2(202, y + 4), new Vector2(70, 30), 20f, HorizontalAlign.Right);
            var track = Quiet(parent, name, "", TopLeft, new Vector2(282, y), new Vector2(100, 40), 20f, op);
            ((Sprite)track.Widget!).CornerRadius = 20f;
            UiFactory.Label(parent, name + " on", on, TopLeft, new Vector2(392, y + 4), new Vector2(70, 30), 20f);
            var knob = UiFactory.Sprite(track.Transform, "Knob", Centre, new Vector2(25, 0), new Vector2(34, 34), UiStyle.Accent);
            knob.CornerRadius = 17f;
            return knob;
        }

        private AlphaTween LeaderboardPanel(Transform root)
        {
            var (p, tween) = SidePanel(root, "Leaderboard", new Vector2(700, 600), "Leaderboards");
            Label[] Column(string caption, float x, out Label[] scores)
            {
                UiFactory.Label(p.Transform, caption, caption, TopLeft, new Vector2(x, 80), new Vector2(300, 32), 24f).Bold = true;
                var names = new Label[8];
                scores = new Label[8];
                for (int i = 0; i < 8; i++)
                {
                    float y = 120 + i * 40;
                    UiFactory.Label(p.Transform, $"{caption} rank {i + 1}", $"{i + 1}.", TopLeft, new Vector2(x, y), new Vector2(34, 32), 20f).Color = UiStyle.TextDim;
                    names[i] = UiFactory.Label(p.Transform, $"{caption} name {i + 1}", "—", TopLeft, new Vector2(x + 36, y), new Vector2(180, 32), 20f);
                    scores[i] = UiFactory.Label(p.Transform, $"{caption} score {i + 1}", "", TopLeft, new Vector2(x + 216, y), new Vector2(84, 32), 20f, HorizontalAlign.Right);
                }
                return names;
            }
            var careerNames = Column("Career", 30, out var careerScores);
            var trialNames = Column("Time Trial", 366, out var trialScores);
            // over each board's lines while they have nothing to show: loading, empty, or out of reach with a retry
            Taxi.Game.Online.BoardStatus Status(string caption, float x)
            {
                var box = UiFactory.Sprite(p.Transform, caption + " status", TopLeft, new Vector2(x - 4, 116), new Vector2(308, 324), SidePanelColor.WithAlpha(1f));
                box.Alpha = 0f;
                var status = box.GameObject.AddComponent<Taxi.Game.Online.BoardStatus>();
                status.Box = box;
                status.Message = UiFactory.Label(box.Transform, "Message", "", Top, new Vector2(0, 110), new Vector2(290, 32), 22f, HorizontalAlign.Center);
                status.Message.Color = UiStyle.TextDim.WithAlpha(1f);
                var retry = Quiet(box.Transform, caption + " retry", "Try again", Top, new Vector2(0, 160), new Vector2(180, 46), 20f);
                retry.GameObject.SetActive(false);
                status.Retry = retry.GameObject;
                return status;
            }
            var careerStatus = Status("Career", 30);
            var trialStatus = Status("Time Trial", 366);
            var you = UiFactory.Label(p.Transform, "Player ID", "", TopLeft, new Vector2(30, 452), new Vector2(640, 30), 20f);
            you.Bold = true;
            var youCareer = UiFactory.Label(p.Transform, "Player career score", "", TopLeft, new Vector2(30, 484), new Vector2(320, 30), 20f);
            var youTrial = UiFactory.Label(p.Transform, "Player time trail score", "", TopLeft, new Vector2(366, 484), new Vector2(320, 30), 20f);
            _boards = new LeaderboardLabels(careerNames, careerScores, trialNames, trialScores, you, youCareer, youTrial, careerStatus, trialStatus);
            Quiet(p.Transform, "Leaderboard back", "Back", Bottom, new Vector2(0, -24), new Vector2(300, 52), 22f, _menu.BackFromLeaderboard);
            return tween;
        }

        private AlphaTween InstructionsPanel(Transform root)
        {
            var (p, tween) = SidePanel(root, "Instructions", new Vector2(640, 640), "How to play");
            var text = UiFactory.Label(p.Transform, "How to play text", InstructionsText, Top, new Vector2(0, 80), new Vector2(580, 460), 19f);
            text.Wrap = true;
            text.VerticalAlign = VerticalAlign.Top;
            Taxi.Game.Controls.PromptText.Follow(text, InstructionsText);
            Quiet(p.Transform, "Instructions back", "Back", Bottom, new Vector2(0, -24), new Vector2(300, 52), 22f, _menu.BackFromInstructions);
            return tween;
        }

        private void NoticePanel(Transform root)
        {
            var dim = UiFactory.Sprite(root, "Notifications", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
            dim.Stretch();
            dim.Alpha = 0f;
            dim.GameObject.AddComponent<FocusScope>();
            var box = Opaque(UiFactory.Panel(dim.Transform, "Game mode notice", Centre, Vector2.Zero, new Vector2(620, 330), accentEdge: true));
            box.Alpha = 0f;
            Title(box.Transform, "Two ways to play");
            UiFactory.Label(box.Transform, "Notice text",
                "Career: ten levels, each with its rides to deliver before the clock runs out. Finish one to open the next.\n\n" +
                "Time Trial: one long run of pickups. Every delivery scores the seconds left and buys more time.",
                Top, new Vector2(0, 76), new Vector2(560, 160), 21f).Wrap = true;
            Button(box.Transform, "Notice OK", "Got it", Bottom, new Vector2(0, -24), new Vector2(240, 52), 24f, _notice.HideAllNotifications);
            _notice.NotificationsPanel = dim;
            _notice.GameModeNotification = box;
        }

        private void BuildRegistration(Transform root)
        {
            var r = _reg;
            var (dim, tween) = Overlay(root, "Registration", 0.6f);
            r.PanelTween = tween;
            var box = Opaque(UiFactory.Panel(dim.Transform, "Registration panel", Centre, Vector2.Zero, new Vector2(620, 380), accentEdge: true));
            Title(box.Transform, "Welcome to Marlow", 24f, 40f);
            UiFactory.Label(box.Transform, "Prompt", "Choose the name you drive under:", Top, new Vector2(0, 84), new Vector2(540, 30), 22f, HorizontalAlign.Center);
            _nameInput = UiFactory.TextInput(box.Transform, "Name input", Top, new Vector2(0, 128), new Vector2(440, 56), RegistrationPanel.Caption, maxLength: 20);
            _nameInput.FontSize = 26f;
            var typed = UiFactory.Label(_nameInput.Transform, "Typed name", "", Left, new Vector2(14, 0), new Vector2(410, 40), 26f);
            typed.Outline = false;
            _nameInput.Label = typed;
            r.PlayerName = typed;
            // only what the font can draw goes into a name; anything else is refused as it is typed
            _nameInput.Accepts = FontCharacters.CanDraw;
            _nameInput.OnRefused.Add(_ => r.RefuseCharacter());
            // Enter in the field is the same as Continue: a newcomer types the name and presses Enter
            _nameInput.OnSubmit.Add(_ => r.ContinueButton());
            r.PlayerId = UiFactory.Label(box.Transform, "Player ID preview", "", Top, new Vector2(0, 200), new Vector2(540, 30), 20f, HorizontalAlign.Center);
            r.PlayerId.Color = UiStyle.TextDim.WithAlpha(0.9f);
            Button(box.Transform, "Continue", "Continue", Bottom, new Vector2(0, -30), new Vector2(300, 60), 28f, r.ContinueButton);

            var error = Opaque(UiFactory.Panel(dim.Transform, "No name", Centre, new Vector2(0, 150), new Vector2(440, 180), accentEdge: true));
            error.GameObject.AddComponent<FocusScope>();
            UiFactory.Label(error.Transform, "Message", "Please type a name first.", Top, new Vector2(0, 30), new Vector2(400, 40), 24f, HorizontalAlign.Center);
            Button(error.Transform, "Name OK", "OK", Bottom, new Vector2(0, -24), new Vector2(200, 52), 24f, r.ErrorMessageButton);
            error.GameObject.SetActive(false);
            r.ErrorMessage = error.GameObject;

            var qz = Opaque(UiFactory.Panel(dim.Transform, "Reset panel", Centre, Vector2.Zero, new Vector2(520, 240), accentEdge: true));
            qz.Alpha = 0f;
            qz.GameObject.AddComponent<FocusScope>();
            Title(qz.Transform, "Start again?");
            UiFactory.Label(qz.Transform, "Reset text", "This erases the whole profile on this computer (name, money, progress and settings) and closes the game.",
                Top, new Vector2(0, 74), new Vector2(460, 90), 20f, HorizontalAlign.Center).Wrap = true;
            Button(qz.Transform, "Reset", "Erase and quit", Bottom, new Vector2(0, -24), new Vector2(300, 56), 24f, r.QZClick);
            r.ResetPanel = qz;
        }

        private AlphaTween QuitPanel(Transform root)
        {
            var (dim, tween) = Overlay(root, "Quit", 0.55f);
            var box = Opaque(UiFactory.Panel(dim.Transform, "Quit panel", Centre, Vector2.Zero, new Vector2(480, 220), accentEdge: true));
            Title(box.Transform, "Leave Marlow Taxi?", 30f);
            Button(box.Transform, "Quit yes", "Yes", BottomLeft, new Vector2(40, -36), new Vector2(180, 56), 26f, _menu.QuitGameYesButton);
            var no = Button(box.Transform, "Quit no", "No (Esc)", BottomRight, new Vector2(-40, -36), new Vector2(180, 56), 26f, _menu.QuitGameNoButton);
            dim.GetComponent<FocusScope>()!.First = no;
            return tween;
        }
    }
}

/// <summary>
/// Lets a gamepad's right stick turn the menu's orbit camera as a finger on the camera pad would: it adds the
/// stick to the pad's axes and holds the pad's button while the stick is pushed. Runs after the pad itself.
/// </summary>
public sealed class PadCameraStick : Component
{
    public const float DeadZone = 0.2f;
    /// <summary>Pad units per frame at full stick (the orbit turns 4 degrees per unit).</summary>
    public float Speed = 0.5f;
    public string PadName = "CameraPad";
    public string ButtonName = "TouchButton";

    protected override void Update()
    {
        var input = App.Input;
        float x = input.GetGamepadAxis(GamepadAxis.RightX), y = input.GetGamepadAxis(GamepadAxis.RightY);
        if (MathF.Abs(x) < DeadZone && MathF.Abs(y) < DeadZone) return;
        input.SetPadAxis(PadName, "Horizontal", input.GetPadAxis(PadName, "Horizontal") + x * Speed);
        input.SetPadAxis(PadName, "Vertical", input.GetPadAxis(PadName, "Vertical") - y * Speed);
        input.SetVirtualButton(ButtonName, true);
    }
}

/// <summary>
/// Slides a side panel in from the right as its layer fades in (and out again as it fades out), following
/// the layer's fade so that one tween, the one the menu plays, shows the panel.
/// </summary>
public sealed class SlideWithFade : Component
{
    public UiTween Fade = null!;
    public Vector2 Shown;
    public float Distance = 90f;

    protected override void Start() => Shown = GetComponent<Widget>()!.AnchoredPosition;

    protected override void LateUpdate()
    {
        var w = GetComponent<Widget>()!;
        float t = Easing.Apply(Ease.OutCubic, Fade.Progress);
        var at = Shown + new Vector2((1f - t) * Distance, 0f);
        if (w.AnchoredPosition != at) w.AnchoredPosition = at;
    }
}
