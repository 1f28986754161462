using Taxi.Engine;

namespace Taxi.Game.Navigation;

/// <summary>Whether the player touched anything this frame: a key, a mouse button, the mouse or its wheel, a gamepad, the screen.</summary>
public static class PlayerActivity
{
    public static bool Any(InputState input)
    {
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.GetKey((Key)k)) return true;
        for (int b = 0; b < (int)MouseButton.Count; b++)
            if (input.GetMouseButton((MouseButton)b)) return true;
        if (input.MouseDelta.LengthSquared() > 0.25f || input.MouseScroll != 0f) return true;
        for (int b = 0; b < (int)GamepadButton.Count; b++)
            if (input.GetGamepadButton((GamepadButton)b)) return true;
        for (int a = 0; a < (int)GamepadAxis.Count; a++)
            if (MathF.Abs(input.GetGamepadAxis((GamepadAxis)a)) > 0.25f) return true;
        return input.TouchCount > 0 || input.TypedText.Count > 0;
    }
}
