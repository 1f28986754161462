using System.Numerics;

namespace Taxi.Engine;

/// <summary>
/// What a contact callback receives: the other collider and how fast the two met. The world hands the same
/// instance to every callback of a step; copy what you need instead of keeping it.
/// </summary>
public sealed class Collision
{
    /// <summary>The object of the other collider.</summary>
    public GameObject GameObject { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>Velocity of the other side relative to this one at the moment the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public float RelativeSpeed => RelativeVelocity.Length();
    public Vector3 ContactPoint { get; internal set; }

    /// <summary>Points from the other side towards this one.</summary>
    public Vector3 Normal { get; internal set; }
}

/// <summary>The nearest hit of a ray.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
