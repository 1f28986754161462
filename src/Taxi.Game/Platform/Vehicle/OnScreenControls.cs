using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>
/// The on-screen driving controls of the chosen scheme, along the bottom edge of their own canvas, usable with
/// the mouse: gas and brake pedals on the right in every scheme; on the left two steering buttons (touch
/// buttons), a steering wheel to drag round (steering wheel), or a tilt gauge that follows the mouse's
/// horizontal position or the gamepad's right stick (tilt). What they report goes to the game's
/// <see cref="DrivingControls"/> every frame.
/// </summary>
public sealed class OnScreenControls : Component
{
    private DrivingControls _controls = null!;
    private Group _buttonsSet = null!, _wheelSet = null!, _tiltSet = null!;
    private Button _left = null!, _right = null!, _gas = null!, _brake = null!;
    private SteeringWheelControl _wheel = null!;
    private Sprite _tiltMarker = null!;
    private ControlScheme _shown = (ControlScheme)(-1);
    private Vector2 _mouseAtChoice;
    private bool _mouseMoved;

    /// <summary>The brake pedal; its pressed state is the brake control's.</summary>
    public Button BrakeButton => _brake;
    public Button GasButton => _gas;
    public SteeringWheelControl Wheel => _wheel;

    /// <summary>Steering from tilt this frame (-1 to 1), for display and tests.</summary>
    public float Tilt { get; private set; }

    protected override void Awake()
    {
        _controls = DrivingControls.Of(App);
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortOrder = 5;
        var root = canvas.Transform;

        var bottomLeft = new Vector2(0, 1);
        var bottomRight = new Vector2(1, 1);

        _gas = UiFactory.Button(root, "Gas", "GAS", bottomRight, new Vector2(-36, -36), new Vector2(120, 150), fontSize: 26);
        _brake = UiFactory.Button(root, "Brake", "BRAKE", bottomRight, new Vector2(-176, -36), new Vector2(130, 110), fontSize: 24);
        _brake.GetComponent<Sprite>()!.Color = new Color(0.85f, 0.25f, 0.22f);

        _buttonsSet = UiFactory.Group(root, "SteerButtons", bottomLeft, new Vector2(36, -36), new Vector2(300, 130));
        _left = UiFactory.Button(_buttonsSet.Transform, "Left", "<", new Vector2(0, 1), Vector2.Zero, new Vector2(130, 130), fontSize: 48);
        _right = UiFactory.Button(_buttonsSet.Transform, "Right", ">", new Vector2(1, 1), Vector2.Zero, new Vector2(130, 130), fontSize: 48);

        _wheelSet = UiFactory.Group(root, "SteeringWheel", bottomLeft, new Vector2(36, -30), new Vector2(210, 210));
        var rim = UiFactory.Sprite(_wheelSet.Transform, "Rim", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 210), new Color(0f, 0f, 0f, 0.2f));
        rim.CornerRadius = 105;
        rim.BorderWidth = 24;
        rim.BorderColor = new Color(0.17f, 0.18f, 0.2f, 0.95f);
        var spokeColor = new Color(0.27f, 0.29f, 0.32f, 0.95f);
        var spoke = UiFactory.Sprite(_wheelSet.Transform, "Spoke", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 22), spokeColor);
        spoke.RaycastTarget = false;
        spoke.CornerRadius = 8;
        var lower = UiFactory.Sprite(_wheelSet.Transform, "LowerSpoke", new Vector2(0.5f, 0.5f), new Vector2(0, 45), new Vector2(22, 90), spokeColor);
        lower.RaycastTarget = false;
        lower.CornerRadius = 8;
        var hub = UiFactory.Sprite(_wheelSet.Transform, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), UiStyle.Accent);
        hub.RaycastTarget = false;
        hub.CornerRadius = 28;
        var topMark = UiFactory.Sprite(_wheelSet.Transform, "TopMark", new Vector2(0.5f, 0.5f), new Vector2(0, -93), new Vector2(14, 24), UiStyle.Accent);
        topMark.RaycastTarget = false;
        topMark.CornerRadius = 4;
        _wheel = rim.GameObject.AddComponent<SteeringWheelControl>();
        _wheel.Spoke = spoke;
        _wheel.LowerSpoke = lower;
        _wheel.Mark = topMark;

        _tiltSet = UiFactory.Group(root, "Tilt", bottomLeft, new Vector2(36, -40), new Vector2(320, 70));
        var track = UiFactory.Panel(_tiltSet.Transform, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 26), accentEdge: true);
        track.RaycastTarget = false;
        _tiltMarker = UiFactory.Sprite(_tiltSet.Transform, "Marker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 54), UiStyle.Accent);
        _tiltMarker.RaycastTarget = false;
        _tiltMarker.CornerRadius = 8;
        var caption = UiFactory.Label(_tiltSet.Transform, "Caption", "TILT", new Vector2(0.5f, 0), new Vector2(0, -24), new Vector2(200, 24), fontSize: 18);
        caption.Align = HorizontalAlign.Center;

        ShowScheme(_controls.Scheme);
    }

    private void ShowScheme(ControlScheme scheme)
    {
        if (scheme == _shown) return;
        _shown = scheme;
        _buttonsSet.GameObject.SetActive(scheme == ControlScheme.TouchButtons);
        _wheelSet.GameObject.SetActive(scheme == ControlScheme.SteeringWheel);
        _tiltSet.GameObject.SetActive(scheme == ControlScheme.Tilt);
        // keyboard and gamepad only: no pedals either
        _gas.GameObject.SetActive(scheme != ControlScheme.KeyboardAndGamepad);
        _brake.GameObject.SetActive(scheme != ControlScheme.KeyboardAndGamepad);
        _mouseAtChoice = App.Input.MousePosition;
        _mouseMoved = false;
    }

    protected override void Update()
    {
        ShowScheme(_controls.Scheme);
        float steer = 0f;
        switch (_shown)
        {
            case ControlScheme.TouchButtons:
                steer = (_right.IsPressed ? 1f : 0f) - (_left.IsPressed ? 1f : 0f);
                break;
            case ControlScheme.SteeringWheel:
                steer = _wheel.Value;
                break;
            case ControlScheme.Tilt:
                steer = ReadTilt();
                break;
        }
        Tilt = _shown == ControlScheme.Tilt ? steer : 0f;
        if (_shown == ControlScheme.Tilt)
            _tiltMarker.AnchoredPosition = new Vector2(steer * 147f, 0);
        _controls.ScreenSteer = steer;
        _controls.ScreenGas = _gas.IsPressed;
        _controls.ScreenBrake = _brake.IsPressed;
    }

    /// <summary>Tilt stands in for the phone's gyroscope: the gamepad's right stick, else the mouse across the window.</summary>
    private float ReadTilt()
    {
        var input = App.Input;
        float stick = input.GetGamepadAxis(GamepadAxis.RightX);
        if (MathF.Abs(stick) > 0.1f) return stick;
        // the mouse steers only once it has been moved since tilt was chosen, so a pointer left at the
        // window's edge does not pull the car to one side
        if (!_mouseMoved) _mouseMoved = Vector2.DistanceSquared(input.MousePosition, _mouseAtChoice) > 4f;
        if (!_mouseMoved) return 0f;
        float width = MathF.Max(App.Graphics.ScreenWidth, 1);
        float x = Math.Clamp(input.MousePosition.X / width, 0f, 1f) * 2f - 1f;     // -1 left edge .. 1 right edge
        const float dead = 0.08f;
        if (MathF.Abs(x) < dead) return 0f;
        float s = (MathF.Abs(x) - dead) / (0.7f - dead);
        return Math.Clamp(s, 0f, 1f) * MathF.Sign(x);
    }

    protected override void OnDisable()
    {
        if (_controls == null) return;
        _controls.ScreenSteer = 0f;
        _controls.ScreenGas = false;
        _controls.ScreenBrake = false;
    }
}
