using Taxi.Engine;

namespace Taxi.Content.FrontEnd;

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
