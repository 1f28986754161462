using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>A slow-motion zone: while the taxi drives through, its own camera takes over and the game runs at half speed.</summary>
public sealed class MotionCamera : Component
{
    public const float SlowScale = 0.5f;

    /// <summary>The zone's camera object, inactive until the taxi enters.</summary>
    public GameObject? camera;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        camera?.SetActive(true);
        App.Time.TimeScale = SlowScale;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PlayerTag.Is(other)) return;
        camera?.SetActive(false);
        App.Time.TimeScale = 1f;
    }
}
