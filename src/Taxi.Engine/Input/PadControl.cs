namespace Taxi.Engine;

/// <summary>
/// Anything on a gamepad a control can be bound to: the buttons, the two triggers, and the sticks pushed one
/// way. Each reads as an amount from 0 to 1 (<see cref="InputState.Amount(PadControl)"/>) and counts as held
/// past half way, so a trigger can brake and a stick direction can steer, as a button can.
/// </summary>
public enum PadControl
{
    None,
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick,
    LeftTrigger, RightTrigger,
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
    Count,
}

/// <summary>What the player last used: keys and mouse, or a gamepad.</summary>
public enum InputDevice { Keyboard, Gamepad }
