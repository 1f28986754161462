using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Taxi.Engine;

/// <summary>
/// A shape on an object: solid, or a trigger volume that detects but never pushes.
/// <para>
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above it; without
/// one it is static (static colliders of one object share one static body, so several boxes make a
/// compound building). Shapes are fixed relative to their body once built; changing a shape's fields
/// rebuilds it before the next physics step.
/// </para>
/// <para>
/// Callbacks go to the components of the collider's object (and, when the body sits on an object
/// above it, to that object's components too), after the physics step:
/// trigger enter, trigger stay on every step while inside (the entering step included), trigger exit;
/// contact enter with the other collider and the speed they met at, contact stay, contact exit.
/// When a collider goes away (disabled, deactivated or destroyed) the objects it was touching get their
/// exit at once; the leaving side gets none. Two triggers never report each other. A trigger notices
/// dynamic bodies (the taxi, crates); kinematic bodies only when <see cref="PhysicsWorld.KinematicTriggers"/>
/// is set, and a trigger on a kinematic body (the volume in front of a traffic car) never notices static
/// colliders.
/// </para>
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _bounciness;

    // bookkeeping of the physics world
    internal int Id;
    internal bool PendingSync;
    internal PhysicsWorld? World;
    internal PhysicsWorld.BodyEntry? Body;
    internal readonly List<PhysicsWorld.ShapeEntry> Shapes = new(1);

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Sliding friction of the surface (0 ice, 1 rubber on asphalt). The body takes its first collider's value.</summary>
    public float Friction
    {
        get => _friction;
        set { if (_friction != value) { _friction = value; Changed(); } }
    }

    /// <summary>How much of the speed of a hit comes back (0 dead, 1 perfectly elastic).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (_bounciness != value) { _bounciness = value; Changed(); } }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rb;

    /// <summary>World-space bounds of the built shapes (empty until the collider is in a physics world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var bb = s.Shape.WorldBoundingBox;
                min = Vector3.Min(min, PhysicsConvert.V(bb.Min));
                max = Vector3.Max(max, PhysicsConvert.V(bb.Max));
            }
            return (min, max);
        }
    }

    /// <summary>Builds the shapes of this collider in its own frame (before the object's transform is applied).</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into);

    /// <summary>Marks the collider for a rebuild after one of its fields changed.</summary>
    protected void Changed()
    {
        if (World != null && !PendingSync) World.MarkPending(this);
    }

    protected internal override void OnEnable() => GameObject.Scene.Physics.MarkPending(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);
}
