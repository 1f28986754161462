// The physics world's pair filters: which pairs may touch, and trigger overlaps and contacts noted as they begin and end.
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Taxi.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ pair filters

    /// <summary>Pairs that can never matter: two static shapes, two triggers (both fixed for a shape's life).</summary>
    private bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        if (sa.RigidBody?.MotionType == MotionType.Static && sb.RigidBody?.MotionType == MotionType.Static) return false;
        return !(_shapes.TryGetValue(sa.ShapeId, out var ea) && _shapes.TryGetValue(sb.ShapeId, out var eb)
                 && ea.Collider.IsTrigger && eb.Collider.IsTrigger);
    }

    /// <summary>Solid pairs need a dynamic body; trigger pairs need a moving body; triggers ignore each other.</summary>
    private bool AcceptPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
        if (!_shapes.TryGetValue(sa.ShapeId, out var ea) || !_shapes.TryGetValue(sb.ShapeId, out var eb)) return false;
        if (ea.Body == eb.Body) return false;
        bool ta = ea.Collider.IsTrigger, tb = eb.Collider.IsTrigger;
        if (ta && tb) return false;
        if (ta || tb)
        {
            if (ea.Body.Rb == null && eb.Body.Rb == null) return false;
            if (ea.Body.IsDynamic || eb.Body.IsDynamic) return true;   // the contact filter notes it
            if (!KinematicTriggers) return false;
            // A kinematic trigger never looks for static colliders (the road, the buildings).
            if ((ta ? eb : ea).Body.Rb == null) return false;
            // the simulation skips pairs without a dynamic body, so a kinematic body in a trigger is tested here
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            var qa = ba.Orientation;
            var qb = bb.Orientation;
            var pa = ba.Position;
            var pb = bb.Position;
            if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb))
            {
                if (ta) NoteOverlap(ea.Collider, eb.Collider);
                else NoteOverlap(eb.Collider, ea.Collider);
            }
            return false;
        }
        return ea.Body.IsDynamic || eb.Body.IsDynamic;
    }

    /// <summary>Trigger overlaps are noted and dropped before they can push; solid contacts pass.</summary>
    private bool AcceptContact(RigidBodyShape a, RigidBodyShape b, float penetration)
    {
        if (!_shapes.TryGetValue(a.ShapeId, out var ea) || !_shapes.TryGetValue(b.ShapeId, out var eb)) return false;
        bool ta = ea.Collider.IsTrigger, tb = eb.Collider.IsTrigger;
        if (!ta && !tb) return true;
        if (penetration >= 0f)
        {
            if (ta) NoteOverlap(ea.Collider, eb.Collider);
            else NoteOverlap(eb.Collider, ea.Collider);
        }
        return false;
    }

    private void NoteOverlap(Collider trigger, Collider other)
    {
        long key = ((long)trigger.Id << 32) | (uint)other.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerMap, key, out bool exists);
        if (!exists)
        {
            var p = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
            p.Trigger = trigger;
            p.Other = other;
            p.Key = key;
            p.Entered = false;
            p.Dead = false;
            pair = p;
            _triggers.Add(p);
        }
        pair!.LastStep = _step;
    }

    private void OnBegin(BodyEntry self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Body) return;   // each contact is raised on both bodies; take it once
        ref var data = ref arbiter.Handle.Data;
        if (!_shapes.TryGetValue(data.Key.Key1, out var s1) || !_shapes.TryGetValue(data.Key.Key2, out var s2)) return;
        var c1 = s1.Collider;
        var c2 = s2.Collider;
        long key = c1.Id < c2.Id ? ((long)c1.Id << 32) | (uint)c2.Id : ((long)c2.Id << 32) | (uint)c1.Id;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactMap, key, out bool exists);
        if (!exists)
        {
            var p = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
            p.A = c1;
            p.B = c2;
            p.Key = key;
            p.Count = 0;
            p.Entered = false;
            p.Dead = false;
            p.ApartSince = -1;

            // where and how fast they meet: the middle of the overlap of their bounds
            var b1 = s1.Shape.WorldBoundingBox;
            var b2 = s2.Shape.WorldBoundingBox;
            var lo = Vector3.Max(PhysicsConvert.V(b1.Min), PhysicsConvert.V(b2.Min));
            var hi = Vector3.Min(PhysicsConvert.V(b1.Max), PhysicsConvert.V(b2.Max));
            var point = (lo + hi) * 0.5f;
            // velocities from before the step: the solver may already have worked on the contact
            var e1 = s1.Body;
            var e2 = s2.Body;
            var v1 = e1.PreVelocity + Vector3.Cross(e1.PreAngular, point - e1.PrePosition);
            var v2 = e2.PreVelocity + Vector3.Cross(e2.PreAngular, point - e2.PrePosition);
            var body1 = arbiter.Body1;
            var body2 = arbiter.Body2;
            p.RelativeVelocity = v2 - v1;
            p.Point = point;
            var n = PhysicsConvert.V(body1.Position) - PhysicsConvert.V(body2.Position);
            p.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            slot = p;
            _contacts.Add(p);
        }
        slot!.Count++;
    }

    private void OnEnd(BodyEntry self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Body) return;
        ref var data = ref arbiter.Handle.Data;
        if (!_shapes.TryGetValue(data.Key.Key1, out var s1) || !_shapes.TryGetValue(data.Key.Key2, out var s2)) return;
        int i1 = s1.Collider.Id, i2 = s2.Collider.Id;
        long key = i1 < i2 ? ((long)i1 << 32) | (uint)i2 : ((long)i2 << 32) | (uint)i1;
        if (_contactMap.TryGetValue(key, out var p) && !p.Dead && p.Count > 0) p.Count--;
    }

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.AcceptPair(proxyA, proxyB);
    }

    private sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
                           ref JVector normal, ref float penetration)
            => owner.AcceptContact(shapeA, shapeB, penetration);
    }
}
