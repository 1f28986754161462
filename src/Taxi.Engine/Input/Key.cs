/*
 * Names the keyboard, mouse and gamepad inputs as consecutive numbers from zero, so each value can
 * serve as an array index.
 */
namespace Taxi.Engine;

/// <summary>Keyboard keys the game knows. The host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Backspace, Tab, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    /// <summary>
    /// Stays last, so its value equals the number of names before it, None included.
    /// </summary>
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    /// <summary>
    /// Same order as PadControl, one lower without None: South is 0 here, 1 there.
    /// </summary>
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick, Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }
