using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.World;

namespace Taxi.Content.City;

/// <summary>
/// The small display of the free-driving city: the road the taxi is on (the road-name volumes write it
/// into the label), its speed, and a line on how to drive that fades after a few seconds. The ride game
/// brings its own HUD; this is for driving around.
/// </summary>
public sealed class CityDriveHud : Component
{
    /// <summary>The line on how to drive; its "{Action}" tokens name the player's keys (or pad buttons) for them.</summary>
    public const string Hint = "{Accelerate}, {Reverse}, {SteerLeft}, {SteerRight} to drive, {Brake} to brake, {Back} to pause, F11 for full screen";
    private const float HintSeconds = 8f, HintFade = 1.5f;

    public VehicleController? Car;
    /// <summary>The road-name volumes that write into this display's road label.</summary>
    public IReadOnlyList<RoadNameZone> Roads = [];
    private Label _road = null!, _speed = null!;
    private Widget _hintPanel = null!;
    private int _shownSpeed = -1;
    private double _shownSince;
    private readonly string[] _speedTexts = new string[201];

    /// <summary>The road name shown now.</summary>
    public string ShownRoad => _road.Text;
    /// <summary>The speed shown now, in whole miles per hour.</summary>
    public int ShownSpeed => _shownSpeed;

    protected override void Awake()
    {
        var canvas = UiFactory.Canvas(GameObject.Scene, "City HUD");
        var root = canvas.Transform;
        var roadPanel = UiFactory.Panel(root, "Road", new Vector2(0, 0), new Vector2(20, 20), new Vector2(380, 52), accentEdge: true);
        _road = UiFactory.Label(roadPanel.Transform, "Road name", "Marlow", new Vector2(0, 0), new Vector2(16, 0), new Vector2(350, 52), 26f);
        var speedPanel = UiFactory.Panel(root, "Speed", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(190, 52));
        _speed = UiFactory.Label(speedPanel.Transform, "Speed", "0 mph", new Vector2(0, 0), new Vector2(0, 0), new Vector2(174, 52), 28f, HorizontalAlign.Right);
        _speed.Bold = true;
        // wide enough for the keys of two slots each
        _hintPanel = UiFactory.Panel(root, "Hint", new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(1000, 44));
        var hint = UiFactory.Label(_hintPanel.Transform, "Hint", Hint, new Vector2(0, 0), Vector2.Zero, new Vector2(1000, 44), 22f, HorizontalAlign.Center);
        Taxi.Game.Controls.PromptText.Follow(hint, Hint);
        for (int i = 0; i < _speedTexts.Length; i++) _speedTexts[i] = $"{i} mph";
        _shownSince = App.Time.UnscaledSeconds;
    }

    // the volumes are wired here, not in Awake: in a running scene Awake comes as the component is added,
    // before its fields are set
    protected override void Start()
    {
        foreach (var r in Roads) r.RoadNameLabel = _road;
    }

    protected override void Update()
    {
        // the on-screen controls to try with the mouse, as on the test track
        Scenes.SchemeKeys.Read(App);
        if (Car != null)
        {
            int mph = Math.Clamp((int)MathF.Round(Car.CurrentSpeed), 0, _speedTexts.Length - 1);
            if (mph != _shownSpeed) { _shownSpeed = mph; _speed.Text = _speedTexts[mph]; }
        }
        float t = (float)(App.Time.UnscaledSeconds - _shownSince);
        _hintPanel.Alpha = Math.Clamp(1f - (t - HintSeconds) / HintFade, 0f, 1f);
    }
}
