using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>The volume in front of a traffic car: the car waits while the taxi is inside.</summary>
public sealed class TrafficTrigger : Component
{
    public CarScript? thisCarScript;

    // Entering counts as the first step inside, so the car stops in the very step the taxi arrives.
    protected override void OnTriggerEnter(Collider other) => Hold(other);

    protected override void OnTriggerStay(Collider other) => Hold(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (thisCarScript != null && PlayerTag.Is(other)) thisCarScript.movement = true;
    }

    private void Hold(Collider other)
    {
        if (thisCarScript != null && PlayerTag.Is(other)) thisCarScript.movement = false;
    }
}
