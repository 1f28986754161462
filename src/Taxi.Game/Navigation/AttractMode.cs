using Taxi.Engine;

namespace Taxi.Game.Navigation;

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
