using Taxi.Engine;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>The on-screen control schemes, numbered as the profile stores them.</summary>
public enum ControlScheme
{
    TouchButtons = 0,
    SteeringWheel = 1,
    Tilt = 2,
    /// <summary>No on-screen controls: the keyboard and a gamepad drive (a new profile's choice on the desktop).</summary>
    KeyboardAndGamepad = 3,
}

/// <summary>
/// The game-wide driving controls: the chosen on-screen scheme and what the on-screen controls report this
/// frame. One per game, kept in the app's services (<see cref="Of"/>).
/// <para>
/// Keyboard (arrows or WASD, Space to brake) and gamepad (left stick, triggers, east button to brake) always
/// drive, whatever the scheme. Outside controls can also drive through the input's named axes and buttons:
/// the axes <see cref="SteerAxis"/> ("Steer", -1 left to 1 right) and <see cref="ThrottleAxis"/> ("Throttle",
/// -1 reverse to 1 full), and the buttons <see cref="BrakeButtonName"/> ("Brake") and <see cref="GasButtonName"/>
/// ("Gas"). The brake control counts as pressed while the on-screen brake, the "Brake" button or Space is held.
/// </para>
/// </summary>
public sealed class DrivingControls
{
    public const string SteerAxis = "Steer";
    public const string ThrottleAxis = "Throttle";
    public const string BrakeButtonName = "Brake";
    public const string GasButtonName = "Gas";

    private ControlScheme _scheme = ControlScheme.TouchButtons;
    private readonly Controls.ControlBindings _bindings;

    private DrivingControls(Controls.ControlBindings bindings) => _bindings = bindings;

    public static DrivingControls Of(App app)
    {
        var c = app.Services.TryGet<DrivingControls>();
        if (c == null)
        {
            c = new DrivingControls(Controls.ControlBindings.Of(app));
            app.Services.Set(c);
        }
        return c;
    }

    public ControlScheme Scheme => _scheme;

    /// <summary>Raised after the scheme changed (the on-screen controls swap their set).</summary>
    public event Action<ControlScheme>? SchemeChanged;

    /// <summary>Chooses the on-screen control scheme for every car of this game.</summary>
    public void SelectScheme(ControlScheme scheme)
    {
        if (!Enum.IsDefined(scheme) || scheme == _scheme) return;
        _scheme = scheme;
        SchemeChanged?.Invoke(scheme);
    }

    // written by the on-screen controls every frame

    /// <summary>Steering from the on-screen controls, -1 (left) to 1 (right).</summary>
    public float ScreenSteer { get; set; }

    /// <summary>On-screen accelerator held.</summary>
    public bool ScreenGas { get; set; }

    /// <summary>On-screen brake held.</summary>
    public bool ScreenBrake { get; set; }

    /// <summary>Reads the brake control: on-screen brake, the "Brake" button, Space or the gamepad's east button.</summary>
    public bool BrakeHeld(InputState input)
        => ScreenBrake || input.GetVirtualButton(BrakeButtonName) || _bindings.Held(Controls.GameAction.Brake);

    /// <summary>Steering wanted this frame, -1 to 1: keys and stick first, then the on-screen controls.</summary>
    public float Steer(InputState input)
    {
        float s = _bindings.Amount(Controls.GameAction.SteerRight) - _bindings.Amount(Controls.GameAction.SteerLeft);
        if (MathF.Abs(s) < 0.05f) s = input.GetAxis(SteerAxis);
        if (MathF.Abs(s) < 0.05f) s = ScreenSteer;
        return Math.Clamp(s, -1f, 1f);
    }

    /// <summary>Throttle wanted this frame, -1 (reverse or brake) to 1 (full).</summary>
    public float Throttle(InputState input)
    {
        float t = _bindings.Amount(Controls.GameAction.Accelerate) - _bindings.Amount(Controls.GameAction.Reverse);
        if (MathF.Abs(t) < 0.05f) t = input.GetAxis(ThrottleAxis);
        if (MathF.Abs(t) < 0.05f && (ScreenGas || input.GetVirtualButton(GasButtonName))) t = 1f;
        return Math.Clamp(t, -1f, 1f);
    }
}
