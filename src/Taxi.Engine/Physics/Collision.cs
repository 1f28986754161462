using System.Numerics;

namespace Taxi.Engine;

/// <summary>What a contact callback receives: the other object and how fast the two met.</summary>
public sealed class Collision
{
    public GameObject GameObject { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    public Vector3 RelativeVelocity { get; internal set; }
    public float RelativeSpeed => RelativeVelocity.Length();
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 Normal { get; internal set; }
}
