using Taxi.Engine;

namespace Taxi.Content.Showcase;

/// <summary>Turns an object steadily about its up axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 30f;

    protected override void Update() => Transform.Rotate(0, DegreesPerSecond * App.Time.DeltaTime, 0);
}
