using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>A slow-motion zone: while the taxi drives through, its own camera takes over and the game runs at half speed.</summary>
public sealed class MotionCamera : Component
{
    public const float SlowScale = 0.5f;

    /// <summary>The zone's camera object, inactive until the taxi enters.</summary>
    public GameObject? Camera;

    /// <summary>The gentler slow motion of "Less slow motion": the chase camera stays, and the game slows less.</summary>
    public const float ReducedSlowScale = 0.8f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        bool reduced = App.Services.TryGet<GameContext>()?.Profile.ReduceSlowMotion ?? false;
        if (!reduced) Camera?.SetActive(true);
        App.Time.TimeScale = reduced ? ReducedSlowScale : SlowScale;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        Camera?.SetActive(false);
        App.Time.TimeScale = 1f;
    }
}
