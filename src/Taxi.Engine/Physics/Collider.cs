namespace Taxi.Engine;

/// <summary>A shape on an object: solid, or a trigger volume that detects but never pushes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
