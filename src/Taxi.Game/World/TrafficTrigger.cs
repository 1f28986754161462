using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>The volume in front of a traffic car: the car waits while the taxi is inside (and backs away if it reverses at the car).</summary>
public sealed class TrafficTrigger : Component
{
    public TrafficCar? Car;

    // Entering counts as the first step inside, so the car stops in the very step the taxi arrives.
    protected override void OnTriggerEnter(Collider other) => Hold(other);

    protected override void OnTriggerStay(Collider other) => Hold(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (Car == null || !PlayerTag.Is(other)) return;
        Car.Moving = true;
        Car.HeldBy = null;
    }

    private void Hold(Collider other)
    {
        if (Car == null || !PlayerTag.Is(other)) return;
        Car.Moving = false;
        // so the car can back away if the taxi reverses towards it
        Car.HeldBy = other.AttachedRigidbody;
    }
}
