/*
 * Drives the test track once a frame: Update handles the keys, acts on the car and cameras, sets
 * the brake lights and then refreshes the read-out from the car and pads. Awake only builds the
 * label, since TestTrackScene fills the public fields after adding the component.
 */
using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;
using Taxi.Shared.Pictures;

namespace Taxi.Content.TestTrack;

/// <summary>
/// Runs the test track: a small read-out (speed, control scheme, pads), the brake lights, and keys for
/// trying things out: C swaps chase and interior view, N holds nitro, R puts the taxi back at the start,
/// 1/2/3 choose touch buttons, steering wheel or tilt, Tab changes car.
/// </summary>
public sealed class TrackDirector : Component
{
    private Label _readout = null!;
    private string _lastText = "";
    /// <summary>
    /// Stays and car index are compared with -1, which neither starts at, so the first frame writes
    /// the text.
    /// </summary>
    private int _lastSpeed = -1, _lastStays = -1, _lastCar = -1;
    private ControlScheme _lastScheme = (ControlScheme)(-1);
    private int _carIndex;

    public VehicleController Car = null!;
    public Material BrakeLights = null!;
    public GameObject ChaseCamera = null!;
    public GameObject InteriorCamera = null!;
    public Vector3 StartPosition;
    public float StartYaw;
    public readonly List<TrackPad> Pads = new();

    protected override void Awake()
    {
        var canvas = UiFactory.Canvas(GameObject.Scene, "TrackCanvas", 1);
        var panel = UiFactory.Panel(canvas.Transform, "Readout", new Vector2(0, 0), new Vector2(16, 16), new Vector2(360, 150), accentEdge: true);
        _readout = UiFactory.Label(panel.Transform, "Text", "", new Vector2(0, 0), new Vector2(14, 10), new Vector2(340, 130), fontSize: 20);
        _readout.GameObject.GetComponent<Label>()!.Outline = false;
    }

    protected override void Update()
    {
        var input = App.Input;
        var controls = DrivingControls.Of(App);
        Scenes.SchemeKeys.Read(App);
        if (input.GetKeyDown(Key.C))
        {
            // The interior camera's state decides the view, and the chase camera gets the
            // opposite, so one of the two is on after a press.
            bool inside = !InteriorCamera.ActiveSelf;
            InteriorCamera.SetActive(inside);
            ChaseCamera.SetActive(!inside);
        }
        if (input.GetKeyDown(Key.R)) ResetCar();
        if (input.GetKeyDown(Key.Tab))
        {
            // Wraps past the last car to index 0. Only the tuning is swapped; the car object and
            // its motion carry on.
            _carIndex = (_carIndex + 1) % CarTuning.Garage.Count;
            Car.Tuning = CarTuning.Garage[_carIndex];
        }
        // Acceleration mode ignores mass, so cars of different weight get the same push along
        // their own z axis.
        if (input.GetKey(Key.N)) Car.Body.AddRelativeForce(new Vector3(0, 0, 5f), ForceMode.Acceleration);

        BrakeLights.Emission = Car.BrakePressed ? new Color(1, 0, 0) : Color.Black;
        UpdateReadout(controls.Scheme);
    }

    private void ResetCar()
    {
        // Moving the car alone would leave it travelling at its old speed and spin, so both are
        // cleared. The chosen tuning and the pad counts are kept.
        Car.Transform.SetPositionAndRotation(StartPosition, MathUtil.Euler(0, StartYaw, 0));
        Car.Body.Velocity = Vector3.Zero;
        Car.Body.AngularVelocity = Vector3.Zero;
        ChaseCamera.GetComponent<Taxi.Game.Platform.Vehicle.ChaseCamera>()?.Snap();
    }

    private void UpdateReadout(ControlScheme scheme)
    {
        int speed = (int)Car.CurrentSpeed;
        int stays = 0, lit = 0;
        // Each pad counts per collider, so two taxi colliders inside for 10 steps add 20.
        foreach (var p in Pads) { stays += p.Stays; if (p.Lit) lit++; }
        // Skips building the string and setting the label while these four values stand still;
        // speed is cut to whole numbers, so 42.1 to 42.9 counts as no change.
        if (speed == _lastSpeed && stays == _lastStays && scheme == _lastScheme && _carIndex == _lastCar) return;
        _lastSpeed = speed; _lastStays = stays; _lastScheme = scheme; _lastCar = _carIndex;
        string schemeName = scheme switch
        {
            ControlScheme.SteeringWheel => "steering wheel",
            ControlScheme.Tilt => "tilt",
            _ => "touch buttons",
        };
        _lastText = $"{speed:000} mph   {Car.Tuning.Name}\nControls: {schemeName} (1/2/3)\nPads lit: {lit}   steps on pads: {stays}\nC view  N nitro  R reset  Tab car  Esc pause";
        _readout.Text = _lastText;
    }
}
