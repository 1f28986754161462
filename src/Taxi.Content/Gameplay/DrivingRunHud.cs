using System.Numerics;
using Taxi.Content.Sounds;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.Controls;
using Taxi.Game.Driving;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Gameplay;

/// <summary>What the driving run put into the gameplay scene, for tests and tools.</summary>
public sealed class DrivingRunParts
{
    public required GameplayHud Hud { get; init; }
    public required Canvas HudCanvas { get; init; }
    public required Canvas PanelCanvas { get; init; }
    public required FuelRescueOffer FuelOffer { get; init; }
    public required RepairRescueOffer RepairOffer { get; init; }
    public required ExtraTimeOffer ExtraTimeOffer { get; init; }
    public required IReadOnlyList<PlayerCar> CarHooks { get; init; }
    public required IReadOnlyList<NitroPad> NitroPads { get; init; }
    /// <summary>Every button of the HUD and its panels by object name ("Pause", "Pay fuel", "Restart", ...).</summary>
    public required IReadOnlyDictionary<string, Button> Buttons { get; init; }
}

/// <summary>
/// Builds the driving run's part of the gameplay HUD at 1280×720: cash beside the clock, the pause and
/// camera buttons in the top-left corner, the fuel, health and nitro gauges on the left above the steering
/// controls, the speedometer at the bottom between the controls, the nitro button beside the pedals, and the panels: the
/// one-time instructions, pause, the quit question, game over, the results, the extra-time offer and the
/// two rescue offers. It also hooks every car (damage, nitro with its flame and whoosh, brake lights), puts
/// the refill pads to work, and adds the driving music and the advert components.
/// </summary>
public static class DrivingRunHud
{
    public const int HudSortOrder = 12, PanelSortOrder = 70;

    public static readonly Color FuelColour = Color.FromHex("#F5A524");
    public static readonly Color HealthColour = Color.FromHex("#3DDC84");
    public static readonly Color NitroColour = Color.FromHex("#39B8FF");
    public static readonly Color Warning = Color.FromHex("#E5484D");

    /// <summary>Lines for the game-over panel; one is picked at random each run.</summary>
    public static readonly string[] FailedQuotes =
    [
        "The meter stopped. Marlow will still be here tomorrow.",
        "Even the best cabbies miss a fare now and then.",
        "Traffic on the High Street again? Try the back roads.",
        "Your passengers are still waving. Go round again!",
        "A good cabbie knows every short cut. Learn a few more.",
    ];

    public const string InstructionsText =
        "Take ride offers on your phone, stop at the yellow column to pick your passenger up and drive to the " +
        "green one. Deliver every ride before the clock runs out.\n\n" +
        "Drive: {Accelerate}, {Reverse}, {SteerLeft}, {SteerRight}   Brake: {Brake}   Nitro: {Nitro} (hold)\n" +
        "Camera: {Camera}   Map: {Map}   Pause: {Pause}   Back on the road: {Recover}   Quit: {Back}\n\n" +
        "Running dry or wrecking the car stops you: pay £5 or watch a short video to carry on.";

    /// <summary>Builds it all into the gameplay scene; what was built goes into the app's services too.</summary>
    public static DrivingRunParts Build(Scene scene, GameplayHandles gameplay)
    {
        // looked for in this scene only: on a restart the old run's controls are still loaded, and go with it
        if (!scene.Objects.Any(o => o.GetComponent<OnScreenControls>() != null)) scene.Create("Driving controls").AddComponent<OnScreenControls>();
        var parts = Build(scene, gameplay.Cars, gameplay.MainCamera, gameplay.City.NitroPads);
        // the top row spans both HUDs: the ride game's clock, minimap and map button among the run's buttons and cash
        var row = parts.HudCanvas.GetComponent<HudTopRow>()!;
        row.Clock = gameplay.Hud.Clock.Transform.Parent!.GameObject.GetComponent<Widget>();
        row.MapButton = gameplay.Hud.MapButton.Widget;
        row.Minimap = gameplay.Hud.Minimap.Transform.Parent!.GameObject.GetComponent<Widget>();
        row.Note = gameplay.Hud.TimeTrialNote.GetComponent<Widget>();
        // the phone, placed for the text size among them and the on-screen controls
        var phone = gameplay.Hud.Phone;
        var place = phone.GameObject.AddComponent<PhonePlacement>();
        (place.Phone, place.Tween, place.Hud, place.Row) = (phone.GetComponent<Widget>(), phone.Tween, gameplay.Hud.Canvas, row);
        place.Road = gameplay.Hud.RoadName.Transform.Parent!.GameObject.GetComponent<Widget>();
        place.Speedometer = parts.Hud.SpeedLabel!.Transform.Parent!.GameObject.GetComponent<Widget>();
        place.Nitro = parts.Hud.OnScreenNitro!.GetComponent<Widget>();
        place.Controls = scene.Objects.Select(o => o.GetComponent<OnScreenControls>()).FirstOrDefault(c => c != null);
        scene.App.Services.Set(parts);
        return parts;
    }

    /// <summary>Builds it all for <paramref name="cars"/> (every drivable car, the chosen one active at start).</summary>
    public static DrivingRunParts Build(Scene scene, IReadOnlyList<BuiltCar> cars, Camera mainCamera, IEnumerable<GameObject> nitroPads)
    {
        var bank = SoundBank.For(scene.App);
        var buttons = new Dictionary<string, Button>();

        var hudGo = scene.Create("Gameplay GUI");
        var hud = hudGo.AddComponent<GameplayHud>();
        hud.MainCamera = mainCamera.GameObject;
        hud.FailedQuotes = FailedQuotes;
        var music = scene.Create("Gameplay music", hudGo.Transform).AddComponent<AudioSource>();
        music.Clip = bank.DrivingMusic;
        music.Loop = true;
        music.Volume = 0.3f;
        music.IsMusic = true;
        music.PlayOnAwake = true;
        hud.GamePlayMusic = music;

        // ---- the HUD ----
        var canvas = UiFactory.Canvas(scene, "Run HUD", HudSortOrder);
        var root = canvas.Transform;

        // cash just left of the level clock (150 wide in the middle)
        var cashPanel = UiFactory.Panel(root, "Cash", new Vector2(0.5f, 0), new Vector2(-190, 16), new Vector2(212, 54), accentEdge: true);
        var pound = UiFactory.Label(cashPanel.Transform, "Pound", "£", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(30, 54), 30f);
        pound.Bold = true;
        pound.Color = UiStyle.Accent;
        hud.CashLabel = UiFactory.Label(cashPanel.Transform, "Cash amount", "0000000", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(160, 54), 30f, HorizontalAlign.Right);
        hud.CashLabel.Bold = true;

        Button(buttons, root, "Pause", "II  PAUSE", new Vector2(0, 0), new Vector2(16, 16), new Vector2(132, 48), hud.PauseGameButton, 19f);
        Button(buttons, root, "Camera", "CAMERA (C)", new Vector2(0, 0), new Vector2(158, 16), new Vector2(150, 48), hud.CameraChangeButton, 19f);

        var trial = UiFactory.Panel(root, "Time Trial scores", new Vector2(0, 0), new Vector2(16, 76), new Vector2(292, 44));
        UiFactory.Label(trial.Transform, "Score caption", "SCORE", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(70, 44), 16f).Color = UiStyle.TextDim;
        hud.TimeTrialScore = UiFactory.Label(trial.Transform, "Score", "0", new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(80, 44), 24f);
        hud.TimeTrialScore.Bold = true;
        UiFactory.Label(trial.Transform, "Best caption", "BEST", new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(60, 44), 16f).Color = UiStyle.TextDim;
        hud.TimeTrialBestScore = UiFactory.Label(trial.Transform, "Best", "0", new Vector2(0, 0.5f), new Vector2(214, 0), new Vector2(76, 44), 24f);
        hud.TimeTrialBestScore.Color = UiStyle.Accent;
        hud.TimeTrialScoreContainer = trial.GameObject;
        trial.GameObject.SetActive(false);

        // laid out again for the HUD's width at the player's text size (the ride game's parts join it)
        var row = canvas.GameObject.AddComponent<HudTopRow>();
        (row.Pause, row.Camera, row.Cash, row.Score) = (buttons["Pause"].Widget, buttons["Camera"].Widget, cashPanel, trial);

        // gauges: left, above the steering controls
        var gauges = UiFactory.Panel(root, "Gauges", new Vector2(0, 1), new Vector2(16, -262), new Vector2(300, 132), accentEdge: true);
        hud.FuelFillBar = Gauge(gauges.Transform, "Fuel", "FUEL", 14, FuelColour);
        hud.HealthFillBar = Gauge(gauges.Transform, "Health", "HEALTH", 52, HealthColour);
        hud.NitroFill = Gauge(gauges.Transform, "Nitro", "NITRO", 90, NitroColour);
        row.Gauges = gauges;
        gauges.GameObject.AddComponent<GaugeWarnings>().Set(hud.FuelFillBar, hud.HealthFillBar, FuelColour, HealthColour, Warning);

        // speedometer: bottom middle, between the steering controls and the pedals (the phone slides in on the
        // right), low enough to leave the toast line above it mostly clear
        var speedo = UiFactory.Panel(root, "Speedometer", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(220, 100), accentEdge: true);
        var dialBack = UiFactory.Sprite(speedo.Transform, "Dial track", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(82, 82), UiStyle.Track);
        dialBack.Fill = FillMethod.Radial360;
        dialBack.Origin = FillOrigin.Bottom;
        dialBack.FillAmount = 0.75f;
        dialBack.RaycastTarget = false;
        var dial = UiFactory.Sprite(speedo.Transform, "Dial", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(82, 82), UiStyle.Accent);
        dial.Fill = FillMethod.Radial360;
        dial.Origin = FillOrigin.Bottom;
        dial.FillAmount = 0f;
        dial.RaycastTarget = false;
        var dialHole = UiFactory.Sprite(speedo.Transform, "Dial centre", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(58, 58), new Color(0x10 / 255f, 0x14 / 255f, 0x18 / 255f, 1f));
        dialHole.CornerRadius = 29f;
        dialHole.RaycastTarget = false;
        hud.SpeedLabel = UiFactory.Label(speedo.Transform, "Speed", "000", new Vector2(1, 0.5f), new Vector2(-14, -8), new Vector2(112, 60), 50f, HorizontalAlign.Right);
        hud.SpeedLabel.Bold = true;
        UiFactory.Label(speedo.Transform, "Unit", "MPH", new Vector2(1, 0.5f), new Vector2(-16, 30), new Vector2(90, 22), 17f, HorizontalAlign.Right).Color = UiStyle.TextDim;
        speedo.GameObject.AddComponent<SpeedDial>().Set(dial, hud);

        // the nitro button, held; beside the pedals
        var nos = Button(buttons, root, "Nitro", "NOS", new Vector2(1, 1), new Vector2(-320, -36), new Vector2(104, 104), null, 26f);
        nos.GetComponent<Sprite>()!.Color = NitroColour;
        nos.GetComponent<Sprite>()!.CornerRadius = 52f;
        nos.OnPress.Add(hud.OnNitroButtonPress);
        nos.OnRelease.Add(hud.OnNitroButtonReleased);
        nos.GameObject.AddComponent<PedalSized>();
        hud.OnScreenNitro = nos.GameObject;

        // ---- panels ----
        var panels = UiFactory.Canvas(scene, "Run panels", PanelSortOrder);
        var proot = panels.Transform;

        // rescue offers: slide up into the middle, side by side if both are needed, above the gauges and clear
        // of the road name and the phone on the right
        var fuel = Offer(scene, buttons, proot, "Fuel offer", "OUT OF FUEL", "The tank is dry. Top it up to carry on.", -OfferX, FuelColour,
                         "Pay fuel", "Watch fuel");
        var fuelOffer = fuel.Panel.GameObject.AddComponent<FuelRescueOffer>();
        Wire(fuelOffer, fuel, buttons, "Pay fuel", "Watch fuel");
        hud.FuelFillPanel = fuel.Panel;
        hud.FuelFillTween = fuel.Slide;

        var repair = Offer(scene, buttons, proot, "Repair offer", "WRECKED", "The car is a wreck. Get it fixed to drive on.", OfferX, HealthColour,
                           "Pay repair", "Watch repair");
        var repairOffer = repair.Panel.GameObject.AddComponent<RepairRescueOffer>();
        Wire(repairOffer, repair, buttons, "Pay repair", "Watch repair");
        hud.HealthFillPanel = repair.Panel;
        hud.HealthFillTween = repair.Slide;

        // the extra-time offer (every second game over)
        var extra = UiFactory.Panel(proot, "Extra time offer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 330), accentEdge: true);
        extra.Color = OpaquePanel;
        var extraSlide = UiFactory.SlideTween(extra, new Vector2(0, 620));
        extra.Transform.LocalPosition = new Vector3(0, 620, 0);
        extra.Alpha = 0f;
        Title(extra.Transform, "OUT OF TIME?", 28);
        Body(extra.Transform, "Watch a short video, or pay £5, and the clock gets 30 more seconds.", 84, 480);
        Button(buttons, extra.Transform, "Watch extra time", "WATCH VIDEO (V)", new Vector2(0.5f, 0), new Vector2(0, 166), new Vector2(360, 50), hud.GetAdditionalTime);
        var extraOffer = extra.GameObject.AddComponent<ExtraTimeOffer>();
        extraOffer.Panel = extra;
        extraOffer.Tween = extraSlide;
        Button(buttons, extra.Transform, "Pay extra time", "PAY £5 (B)", new Vector2(0.5f, 0), new Vector2(-112, 230), new Vector2(208, 46), extraOffer.BuyRepair);
        var noThanks = Button(buttons, extra.Transform, "No thanks", "NO THANKS (Bksp)", new Vector2(0.5f, 0), new Vector2(112, 230), new Vector2(208, 46), hud.CancelAdditionalTime, 20f);
        Secondary(noThanks);
        hud.AdditionalTimePanel = extra;
        hud.AdditionalTimeTween = extraSlide;

        // pause, with the choice of on-screen controls
        var pause = Dialog(proot, "Pause panel", "PAUSED", new Vector2(560, 420), out var pauseFade);
        Button(buttons, pause.Transform, "Resume", RunPanelKeys.Caption("RESUME", RunPanelKeys.PauseKey), new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(320, 50), hud.ResumeGame);
        Secondary(Button(buttons, pause.Transform, "Restart paused", RunPanelKeys.Caption("RESTART", RunPanelKeys.RestartKey), new Vector2(0.5f, 0), new Vector2(-174, 148), new Vector2(164, 46), hud.AskRestart, 19f));
        Secondary(Button(buttons, pause.Transform, "Map paused", RunPanelKeys.Caption("MAP", RunPanelKeys.MapKey), new Vector2(0.5f, 0), new Vector2(0, 148), new Vector2(164, 46), hud.OpenMapFromPause, 19f));
        Secondary(Button(buttons, pause.Transform, "Menu paused", RunPanelKeys.Caption("MAIN MENU", RunPanelKeys.MenuKey), new Vector2(0.5f, 0), new Vector2(174, 148), new Vector2(164, 46), hud.AskMainMenu, 19f));
        UiFactory.Label(pause.Transform, "Controls caption", "ON-SCREEN CONTROLS", new Vector2(0.5f, 0), new Vector2(0, 222), new Vector2(440, 24), 16f, HorizontalAlign.Center).Color = UiStyle.TextDim;
        hud.NoControlsDot = SchemeChoice(buttons, pause.Transform, "No scheme", "NONE", -195, hud.SelectControlsNone);
        hud.ButtonControlsDot = SchemeChoice(buttons, pause.Transform, "Buttons scheme", "BUTTONS", -65, hud.SelectControlsButtons);
        hud.SteeringControlsDot = SchemeChoice(buttons, pause.Transform, "Wheel scheme", "WHEEL", 65, hud.SelectControlsSteering);
        hud.TiltControlsDot = SchemeChoice(buttons, pause.Transform, "Tilt scheme", "TILT", 195, hud.SelectControlsTilt);
        Body(pause.Transform, "Keyboard and gamepad always drive; NONE hides the on-screen controls.", 330, 480).Color = UiStyle.TextDim;
        hud.PausePanel = pauseFade;

        // game over
        var over = Dialog(proot, "Game over panel", "TIME'S UP", new Vector2(560, 330), out var overFade);
        hud.FailedQuoteLabel = Body(over.Transform, "", 84, 500);
        hud.FailedQuoteLabel.FontSize = 22f;
        Button(buttons, over.Transform, "Restart", "TRY AGAIN (Enter)", new Vector2(0.5f, 0), new Vector2(0, 178), new Vector2(340, 50), hud.RestartLevel);
        Secondary(Button(buttons, over.Transform, "Menu over", RunPanelKeys.Caption("MAIN MENU", RunPanelKeys.MenuKey), new Vector2(0.5f, 0), new Vector2(0, 244), new Vector2(340, 46), hud.AskMainMenu));
        hud.GameOverPanel = overFade;

        // results
        var results = Dialog(proot, "Results panel", "LEVEL COMPLETE", new Vector2(560, 440), out var resultsFade);
        var resultsTitle = results.GetComponentInChildren<Label>()!;
        hud.RidesCompletedLabel = ResultRow(results.Transform, "Rides", "RIDES", 86);
        hud.DistanceTravelledLabel = ResultRow(results.Transform, "Distance", "DISTANCE", 126);
        hud.TimeBonusLabel = ResultRow(results.Transform, "Time bonus", "TIME BONUS", 166);
        hud.AccuracyLabel = ResultRow(results.Transform, "Accuracy", "ACCURACY", 206);
        var next = Button(buttons, results.Transform, "Next level", "NEXT LEVEL (Enter)", new Vector2(0.5f, 0), new Vector2(0, 274), new Vector2(340, 50), hud.NextLevelButton);
        Secondary(Button(buttons, results.Transform, "Restart results", RunPanelKeys.Caption("PLAY AGAIN", RunPanelKeys.RestartKey), new Vector2(0.5f, 0), new Vector2(-90, 344), new Vector2(170, 46), hud.RestartLevel));
        Secondary(Button(buttons, results.Transform, "Menu results", RunPanelKeys.Caption("MAIN MENU", RunPanelKeys.MenuKey), new Vector2(0.5f, 0), new Vector2(90, 344), new Vector2(170, 46), hud.AskMainMenu));
        hud.LevelCompletePanel = resultsFade;

        // the quit question (back key)
        var quit = Dialog(proot, "Quit panel", "QUIT THE GAME?", new Vector2(460, 230), out var quitFade);
        // "No" is the main button here (Enter keeps playing), so it carries the yellow
        Secondary(Button(buttons, quit.Transform, "Quit yes", "YES (Y)", new Vector2(0.5f, 0), new Vector2(-100, 118), new Vector2(176, 50), hud.QuitYes));
        Button(buttons, quit.Transform, "Quit no", "NO (Esc)", new Vector2(0.5f, 0), new Vector2(100, 118), new Vector2(176, 50), hud.QuitNo);
        hud.QuitGamePanel = quitFade;

        // asked before a run is left for the menu, or thrown away for a restart
        var leave = Dialog(proot, "Leave panel", GameplayHud.LeaveForMenuQuestion, new Vector2(560, 230), out var leaveFade);
        hud.LeaveRunQuestion = leave.GetComponentInChildren<Label>()!;
        hud.LeaveRunQuestion.Size = new Vector2(520, 44);
        hud.LeaveRunQuestion.FontSize = 28f;
        Secondary(Button(buttons, leave.Transform, "Leave yes", RunPanelKeys.Caption("LEAVE", RunPanelKeys.YesKey), new Vector2(0.5f, 0), new Vector2(-110, 118), new Vector2(196, 50), hud.LeaveYes));
        Button(buttons, leave.Transform, "Leave no", RunPanelKeys.Caption("STAY", "Esc"), new Vector2(0.5f, 0), new Vector2(110, 118), new Vector2(196, 50), hud.LeaveNo);
        hud.LeaveRunPanel = leaveFade;

        // the instructions, shown once ever
        var help = UiFactory.Panel(proot, "Instructions", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 420), accentEdge: true);
        help.Color = OpaquePanel;
        help.Alpha = 0f;
        Title(help.Transform, "HOW TO DRIVE A MARLOW TAXI", 26);
        var helpText = Body(help.Transform, InstructionsText, 78, 700);
        helpText.FontSize = 20f;
        PromptText.Follow(helpText, InstructionsText);
        helpText.VerticalAlign = VerticalAlign.Top;
        helpText.Size = new Vector2(700, 250);
        Button(buttons, help.Transform, "Close instructions", "LET'S GO (Enter)", new Vector2(0.5f, 0), new Vector2(0, 344), new Vector2(300, 50), hud.CloseInstructions);
        hud.InstructionsPanel = help;

        // keyboard and gamepad answers for whichever panel is up
        var keys = panels.GameObject.AddComponent<RunPanelKeys>();
        keys.Hud = hud;
        keys.Buttons = buttons;
        keys.Instructions = help;
        keys.ExtraTime = extra;
        keys.Fuel = fuel.Panel;
        keys.Repair = repair.Panel;
        keys.NextLevel = next;
        keys.ResultsTitle = resultsTitle;

        // every caption's key in brackets names what it is bound to, for the device in hand
        RunPanelKeys.FollowBindings(buttons);

        // ---- cars, pads, adverts ----
        var hooks = new List<PlayerCar>();
        foreach (var car in cars) hooks.Add(HookCar(scene, car, bank));
        var pads = new List<NitroPad>();
        foreach (var pad in nitroPads) pads.Add(pad.AddComponent<NitroPad>());

        // the advert facade lives across scenes; a run opened straight from the command line brings its own
        var adsGo = scene.Create("Adverts");
        if (scene.App.FindFirst<Adverts>() == null) adsGo.AddComponent<Adverts>();
        adsGo.AddComponent<VideoAds>();

        return new DrivingRunParts
        {
            Hud = hud, HudCanvas = canvas, PanelCanvas = panels, FuelOffer = fuelOffer, RepairOffer = repairOffer,
            ExtraTimeOffer = extraOffer, CarHooks = hooks, NitroPads = pads, Buttons = buttons,
        };
    }

    /// <summary>Damage, nitro (push, whoosh and flame), brake lights and the engine's sound for one car.</summary>
    private static PlayerCar HookCar(Scene scene, BuiltCar car, SoundBank bank)
    {
        var go = car.Controller.GameObject;
        var hooks = go.AddComponent<PlayerCar>();
        hooks.InnerCamera = car.InteriorCamera;
        hooks.Body = car.Body;
        var whoosh = scene.Create("Nitro sound", go.Transform).AddComponent<AudioSource>();
        whoosh.Clip = bank.NitroWhoosh;
        whoosh.Loop = true;
        whoosh.Volume = 0.6f;
        hooks.NitroSound = whoosh;
        hooks.NitroFlame = NitroFlame.Build(scene, go.Transform);
        var lights = go.AddComponent<BrakeLights>();
        lights.LampMaterial = car.BrakeLightMaterial;
        lights.BrakeButton = car.Controller;
        var sounds = go.AddComponent<Scenes.FreeDriveSounds>();
        sounds.Car = car.Controller;
        sounds.PlayMusic = false;   // the run has its own music, switched by the settings
        return hooks;
    }

    // ---- building blocks ----

    private static Button Button(Dictionary<string, Button> all, Transform parent, string name, string caption, Vector2 anchor,
                                 Vector2 position, Vector2 size, Action? operation, float fontSize = 22f)
    {
        var b = UiFactory.Button(parent, name, caption, anchor, position, size, operation, fontSize);
        all[name] = b;
        return b;
    }

    private static void Secondary(Button b)
    {
        var bg = b.GetComponent<Sprite>()!;
        bg.Color = new Color(1f, 1f, 1f, 0.14f);
        bg.BorderWidth = 2f;
        bg.BorderColor = UiStyle.Accent;
        var caption = b.GetComponentInChildren<Label>();
        if (caption != null) caption.Color = Color.White;
    }

    private static Sprite Gauge(Transform parent, string name, string caption, float top, Color colour)
    {
        UiFactory.Label(parent, name + " caption", caption, new Vector2(0, 0), new Vector2(14, top), new Vector2(90, 28), 16f).Bold = true;
        var track = UiFactory.Sprite(parent, name + " track", new Vector2(0, 0), new Vector2(104, top + 4), new Vector2(182, 20), UiStyle.Track);
        track.CornerRadius = 6f;
        track.RaycastTarget = false;
        var fill = UiFactory.Sprite(parent, name + " gauge", new Vector2(0, 0), new Vector2(104, top + 4), new Vector2(182, 20), colour);
        fill.CornerRadius = 6f;
        fill.Fill = FillMethod.Horizontal;
        fill.Origin = FillOrigin.Left;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        return fill;
    }

    private static Label Title(Transform parent, string text, float top)
    {
        var l = UiFactory.Label(parent, "Title", text, new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(480, 44), 34f, HorizontalAlign.Center);
        l.Bold = true;
        l.Color = UiStyle.Accent;
        return l;
    }

    private static Label Body(Transform parent, string text, float top, float width)
    {
        var l = UiFactory.Label(parent, "Text", text, new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(width, 70), 20f, HorizontalAlign.Center);
        l.Wrap = true;
        return l;
    }

    private static Label ResultRow(Transform parent, string name, string caption, float top)
    {
        var c = UiFactory.Label(parent, name + " caption", caption, new Vector2(0.5f, 0), new Vector2(-110, top), new Vector2(220, 34), 20f);
        c.Color = UiStyle.TextDim;
        var v = UiFactory.Label(parent, name, "", new Vector2(0.5f, 0), new Vector2(110, top), new Vector2(220, 34), 26f, HorizontalAlign.Right);
        v.Bold = true;
        return v;
    }

    /// <summary>A centred dialog over a dimmed screen, faded in and out as one.</summary>
    private static Sprite Dialog(Transform parent, string name, string title, Vector2 size, out AlphaTween fade)
    {
        var dim = UiFactory.Sprite(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
        dim.Stretch();
        var box = UiFactory.Panel(dim.Transform, name + " box", new Vector2(0.5f, 0.5f), Vector2.Zero, size, accentEdge: true);
        box.Color = OpaquePanel;
        Title(box.Transform, title, 24);
        fade = UiFactory.FadeTween(dim);
        return box;
    }

    private sealed record OfferParts(Sprite Panel, PositionTween Slide);

    /// <summary>Where the two rescue offers stand either side of the middle, and how big they are: together they
    /// fit between the gauges (bottom left, from y 458) and the road name and phone (right, from x 964).</summary>
    public const float OfferX = 161f, OfferY = -32f;
    public static readonly Vector2 OfferSize = new(310, 256);

    private static OfferParts Offer(Scene scene, Dictionary<string, Button> buttons, Transform parent, string name, string title, string text,
                                    float x, Color colour, string payName, string watchName)
    {
        var panel = UiFactory.Panel(parent, name, new Vector2(0.5f, 0.5f), new Vector2(x, OfferY), OfferSize, accentEdge: true);
        panel.Color = OpaquePanel;
        panel.BorderColor = colour;
        var slide = UiFactory.SlideTween(panel, new Vector2(x, 560));
        panel.Transform.LocalPosition = new Vector3(x, 560, 0);
        panel.Alpha = 0f;
        var t = Title(panel.Transform, title, 18);
        t.Color = colour;
        t.Size = new Vector2(290, 44);
        t.FontSize = 30f;
        Body(panel.Transform, text, 66, 280);
        Button(buttons, panel.Transform, payName, "PAY £5 (B)", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(270, 46), null);
        Secondary(Button(buttons, panel.Transform, watchName, "WATCH A VIDEO (V)", new Vector2(0.5f, 0), new Vector2(0, 198), new Vector2(270, 44), null, 20f));
        return new OfferParts(panel, slide);
    }

    /// <summary>Panels and dialogs are opaque: nothing of the street or the HUD behind them reads through.</summary>
    public static readonly Color OpaquePanel = UiStyle.Panel.WithAlpha(1f);

    private static void Wire(RescueOffer offer, OfferParts parts, Dictionary<string, Button> buttons, string payName, string watchName)
    {
        offer.Panel = parts.Panel;
        offer.Tween = parts.Slide;
        buttons[payName].AddOperation(offer.BuyRepair);
        buttons[watchName].AddOperation(offer.ShowRewardedVideo);
    }

    private static Sprite SchemeChoice(Dictionary<string, Button> buttons, Transform parent, string name, string caption, float x, Action select)
    {
        var b = Button(buttons, parent, name, caption, new Vector2(0.5f, 0), new Vector2(x, 256), new Vector2(122, 46), select, 17f);
        Secondary(b);
        var dot = UiFactory.Sprite(b.Transform, "Selected", new Vector2(0.5f, 1), new Vector2(0, 14), new Vector2(40, 8), UiStyle.Accent);
        dot.CornerRadius = 4f;
        dot.RaycastTarget = false;
        return dot;
    }
}

/// <summary>Turns the fuel and health gauges red when they run low.</summary>
public sealed class GaugeWarnings : Component
{
    public const float Low = 0.15f;
    private Sprite? _fuel, _health;
    private Color _fuelColour, _healthColour, _warning;

    public void Set(Sprite fuel, Sprite health, Color fuelColour, Color healthColour, Color warning)
    {
        (_fuel, _health, _fuelColour, _healthColour, _warning) = (fuel, health, fuelColour, healthColour, warning);
    }

    protected override void LateUpdate()
    {
        if (_fuel != null) _fuel.Color = _fuel.FillAmount < Low ? _warning : _fuelColour;
        if (_health != null) _health.Color = _health.FillAmount < Low ? _warning : _healthColour;
    }
}

/// <summary>The speedometer's arc: three quarters of a turn at the car's top speed; blue while the nitro burns.</summary>
public sealed class SpeedDial : Component
{
    private Sprite? _dial;
    private GameplayHud? _hud;

    public void Set(Sprite dial, GameplayHud hud) => (_dial, _hud) = (dial, hud);

    protected override void LateUpdate()
    {
        var car = _hud?.PlayerCar;
        if (_dial == null || car == null) return;
        float top = MathF.Max(1f, car.Tuning.TopSpeedMph);
        _dial.FillAmount = 0.75f * Math.Clamp(car.CurrentSpeed / top, 0f, 1f);
        _dial.Color = _hud!.NitroHeld && _dial.GameObject.Scene.App.Game().Run.NitroAmount > 0f ? DrivingRunHud.NitroColour : UiStyle.Accent;
    }
}
