// The physics world's bookkeeping types: body and shape entries, trigger and contact pairs, events.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Taxi.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ bookkeeping types

    internal sealed class BodyEntry
    {
        public readonly PhysicsWorld World;
        public readonly RigidBody Body;
        public readonly GameObject Owner;
        public readonly Rigidbody? Rb;
        public readonly List<ShapeEntry> Shapes = new();
        /// <summary>
        /// The transform version at which body and transform last agreed; Step places the body
        /// again when it differs. The initial value means never placed, which makes DriveKinematic
        /// jump instead of drive.
        /// </summary>
        public int SeenVersion = int.MinValue;
        public bool MassDirty;
        public Vector3 PreVelocity, PreAngular, PrePosition;   // before the current step (zero for static bodies)
        public int Index = -1;
        public Action<Arbiter> Begin = null!;
        public Action<Arbiter> End = null!;

        public BodyEntry(PhysicsWorld world, RigidBody body, GameObject owner, Rigidbody? rb)
        {
            World = world;
            Body = body;
            Owner = owner;
            Rb = rb;
        }

        /// <summary>
        /// False for static and kinematic bodies alike; read from Rb on each call, so a change of
        /// IsKinematic counts at once.
        /// </summary>
        public bool IsDynamic => Rb != null && !Rb.IsKinematic;

        /// <summary>The body's frame in the world: the object's rotation at its centre of mass.</summary>
        public Matrix4x4 FrameMatrix()
        {
            // Row-vector order: rotate first, then move. Scale is left out.
            var t = Owner.Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(BodyPosition());
        }

        private Vector3 BodyPosition()
        {
            var t = Owner.Transform;
            // The body's origin sits at the centre of mass, so an offset one goes through the
            // whole transform, scale included.
            return Rb == null || Rb.CenterOfMass == Vector3.Zero ? t.Position : t.TransformPoint(Rb.CenterOfMass);
        }

        public void PlaceFromTransform()
        {
            // Velocities are left alone, so a dynamic body moved from outside keeps its speed.
            Body.Position = PhysicsConvert.V(BodyPosition());
            Body.Orientation = PhysicsConvert.Q(Owner.Transform.Rotation);
            SeenVersion = Owner.Transform.Version;
            // Reads the field, not Jw, so placing a static body does not create a world.
            if (Rb != null || World._world is not { } w) return;
            // static shapes are not updated by the step (see Register): move their boxes now
            for (int i = 0; i < Shapes.Count; i++)
            {
                var shape = Shapes[i].Shape;
                w.DynamicTree.Update(shape);
                if (w.DynamicTree.IsActive(shape)) w.DynamicTree.DeactivateProxy(shape);
            }
        }

        public void WriteToTransform()
        {
            var t = Owner.Transform;
            var q = PhysicsConvert.Q(Body.Orientation);
            var p = PhysicsConvert.V(Body.Position);
            // Takes back the offset that BodyPosition added, using the new rotation because the
            // transform still holds the old one. With a centre at y -0.5, scale 1, no rotation and
            // the body at y 2, the object goes to y 2.5.
            if (Rb!.CenterOfMass != Vector3.Zero) p -= Vector3.Transform(Rb.CenterOfMass * t.LossyScale, q);
            t.SetPositionAndRotation(p, q);
            // Read after the write, or the next step would take our own move for one from outside.
            SeenVersion = t.Version;
        }

        /// <summary>Gives a kinematic body the velocity that brings it to its transform's pose within the step.</summary>
        public void DriveKinematic(float dt)
        {
            var t = Owner.Transform;
            var target = BodyPosition();
            var targetRot = t.Rotation;
            var pos = PhysicsConvert.V(Body.Position);
            var rot = PhysicsConvert.Q(Body.Orientation);
            var delta = target - pos;
            // 25 is 5 m squared. Driving such a gap in a 0.02 s step would need over 250 m/s,
            // which contacts would feel.
            if (delta.LengthSquared() > 25f || SeenVersion == int.MinValue)
            {
                // a jump, not a drive: place it there
                Body.Position = PhysicsConvert.V(target);
                Body.Orientation = PhysicsConvert.Q(targetRot);
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                SeenVersion = t.Version;
                return;
            }
            // The gap is measured from where the body really is, so an error left by one step is
            // made up in the next, and a transform at rest gives zero. 0.2 m in 0.02 s gives 10
            // m/s.
            Body.Velocity = PhysicsConvert.V(delta / dt);
            var dq = targetRot * Quaternion.Conjugate(rot);
            // q and -q are the same rotation; W >= 0 picks the short way round, at most half a
            // turn.
            if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float s = axis.Length();
            // Almost no turn: the axis has no usable direction, and dividing by s could give NaN.
            if (s < 1e-7f) Body.AngularVelocity = JVector.Zero;
            else
            {
                // s is the sine and W the cosine of half the angle. For a quarter turn both are
                // 0.707, so the angle is 1.571, or about 78.5 rad/s over 0.02 s.
                float angle = 2f * MathF.Atan2(s, dq.W);
                Body.AngularVelocity = PhysicsConvert.V(axis / s * (angle / dt));
            }
            SeenVersion = t.Version;
        }

        public void ApplySettings()
        {
            if (Rb == null)
            {
                if (Body.MotionType != MotionType.Static) Body.MotionType = MotionType.Static;
                return;
            }
            var type = Rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (Body.MotionType != type) Body.MotionType = type;
            Body.AffectedByGravity = Rb.UseGravity && !Rb.IsKinematic;
            float dt = World._dt;
            // The share of speed lost in one step: drag 1 at 0.02 s gives 1 - 1/1.02, about
            // 0.0196. It depends on _dt, so Step applies the settings again when the step length
            // changes.
            float lin = 1f - 1f / (1f + Rb.Drag * dt);
            float ang = 1f - 1f / (1f + Rb.AngularDrag * dt);
            Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            var motion = Rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            if (Body.AllowedMotion != motion) Body.AllowedMotion = motion;
            Body.EnableCcd = Rb.ContinuousCollision && !Rb.IsKinematic;
        }

        /// <summary>
        /// Friction and bounciness are held per body, so with several colliders the last one
        /// applied wins.
        /// </summary>
        public void ApplyMaterial(Collider c)
        {
            Body.Friction = Math.Clamp(c.Friction, 0f, 10f);
            Body.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
        }
    }

    /// <summary>
    /// Leads from a Jitter shape, all that the filters and queries are handed, back to its collider
    /// and body through _shapes.
    /// </summary>
    internal sealed class ShapeEntry
    {
        public readonly RigidBodyShape Shape;
        public readonly Collider Collider;
        public readonly BodyEntry Body;

        public ShapeEntry(RigidBodyShape shape, Collider collider, BodyEntry body)
        {
            Shape = shape;
            Collider = collider;
            Body = body;
        }
    }

    private sealed class TriggerPair
    {
        public Collider Trigger = null!;
        public Collider Other = null!;
        /// <summary>
        /// Trigger id in the high half, the other id in the low half.
        /// </summary>
        public long Key;
        /// <summary>
        /// The last step in which NoteOverlap saw the overlap; an older value means the two have
        /// parted.
        /// </summary>
        public int LastStep;
        /// <summary>
        /// Set once enter is sent; a pair that ends before that sends no exit.
        /// </summary>
        public bool Entered;
        /// <summary>
        /// Ended but not yet released; events still queued for it are skipped.
        /// </summary>
        public bool Dead;
    }

    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// The smaller id is in the high half, so either order of the two colliders finds the same
        /// pair.
        /// </summary>
        public long Key;
        /// <summary>
        /// Contacts now open between the two colliders: OnBegin adds one, OnEnd takes one away.
        /// </summary>
        public int Count;
        public bool Entered;
        public bool Dead;
        /// <summary>
        /// The step in which Count was first found at zero, or -1 while touching.
        /// </summary>
        public int ApartSince = -1;
        public Vector3 RelativeVelocity;   // of B relative to A
        public Vector3 Point;
        public Vector3 Normal;             // from B towards A
    }

    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, ContactEnter, ContactStay, ContactExit }

    /// <summary>
    /// Exactly one of Trigger and Contact is set, matching Kind.
    /// </summary>
    private readonly record struct Event(EventKind Kind, TriggerPair? Trigger, ContactPair? Contact);
}
