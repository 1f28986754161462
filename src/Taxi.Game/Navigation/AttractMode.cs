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

/// <summary>
/// On the main menu: after <see cref="IdleSeconds"/> of unscaled time in which the player touched nothing,
/// opens the attract scene, where the autopilot shows the city off. The wait counts only while
/// <see cref="OnlyWhen"/> holds (the menu's bare main panel): a player reading a panel or typing a name is
/// not away.
/// </summary>
public sealed class AttractMode : Component
{
    public const float DefaultIdleSeconds = 60f;

    public float IdleSeconds = DefaultIdleSeconds;
    public int AttractScene;
    public Func<bool>? OnlyWhen;

    private float _idle;
    private bool _started;

    /// <summary>Seconds without the player's touch so far.</summary>
    public float Idle => _idle;

    protected override void Update()
    {
        if (_started) return;
        if (PlayerActivity.Any(App.Input) || OnlyWhen?.Invoke() == false) _idle = 0f;
        else _idle += App.Time.UnscaledDeltaTime;
        if (_idle < IdleSeconds) return;
        _started = true;
        App.Scenes.LoadScene(AttractScene);
    }
}

/// <summary>In the attract scene: any key, click or touch gives the game back, at the main menu.</summary>
public sealed class AttractExit : Component
{
    public int MenuScene;

    private bool _leaving;

    protected override void Update()
    {
        if (_leaving || !PlayerActivity.Any(App.Input)) return;
        _leaving = true;
        App.Scenes.LoadScene(MenuScene);
    }
}
