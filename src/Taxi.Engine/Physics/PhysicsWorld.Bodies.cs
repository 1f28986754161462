// The physics world's bodies: colliders and rigid bodies registered, built, rebuilt and taken out, and their mass.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Taxi.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ registration

    internal void MarkPending(Collider c)
    {
        if (_disposed) return;
        // Set before the early return because Sync registers a collider only when its World is
        // this one.
        c.World = this;
        if (c.PendingSync) return;
        c.PendingSync = true;
        _pending.Add(c);
    }

    /// <summary>
    /// The body itself is built in Sync. Active colliders on and below the object are queued too,
    /// so those now static or on a body further up move to this one.
    /// </summary>
    internal void RigidbodyEnabled(Rigidbody rb)
    {
        if (_disposed) return;
        rb.World = this;
        _pendingBodies.Add(rb);
        MarkTree(rb.GameObject);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        var entry = rb.Entry;
        if (entry == null) return;
        // Collects each collider once into a separate list, since RemoveCollider takes entries out
        // of entry.Shapes and would break a loop over it.
        _scratchColliders.Clear();
        foreach (var s in entry.Shapes)
            if (!_scratchColliders.Contains(s.Collider)) _scratchColliders.Add(s.Collider);
        foreach (var c in _scratchColliders)
        {
            RemoveCollider(c);
            if (c.IsActiveAndEnabled) MarkPending(c);   // it falls back to a body above or to static
        }
        _scratchColliders.Clear();
        // RemoveCollider keeps a rigid body's entry even without shapes, so it has to be destroyed
        // here.
        DestroyEntry(entry);
        rb.Entry = null;
    }

    /// <summary>Rebuilds a rigid body and its colliders (its centre of mass moved).</summary>
    internal void MarkRigidbodyTree(Rigidbody rb)
    {
        // Without an entry nothing has been built yet, so there is nothing to rebuild.
        if (rb.Entry == null) return;
        RigidbodyDisabled(rb);
        if (rb.IsActiveAndEnabled) RigidbodyEnabled(rb);
    }

    private void MarkTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.IsActiveAndEnabled) MarkPending(c);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkTree(children[i].GameObject);
    }

    /// <summary>
    /// Takes a collider out at once: whatever it was touching gets its exit now (the collider's own
    /// object gets none, it is going away).
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        var entry = c.Body;
        if (entry == null) return;
        // Exits go out first, while the collider still has its body and shapes.
        EndPairsOf(c);
        foreach (var se in c.Shapes)
        {
            // Preserve leaves the mass as it is; for a rigid body the MassDirty flag below makes
            // Sync work it out once, however many shapes changed.
            if (entry.Body.IsValid) entry.Body.RemoveShape(se.Shape, MassInertiaUpdateMode.Preserve);
            _shapes.Remove(se.Shape.ShapeId);
            entry.Shapes.Remove(se);
        }
        c.Shapes.Clear();
        c.Body = null;
        if (entry.Rb == null)
        {
            if (entry.Shapes.Count == 0) DestroyEntry(entry);
        }
        else entry.MassDirty = true;
    }

    /// <summary>Called when an object is deactivated or destroyed; its colliders have already left in their disabling step.</summary>
    internal void OnObjectDeactivated(GameObject go)
    {
        if (_staticByObject.TryGetValue(go, out var entry) && entry.Shapes.Count == 0) DestroyEntry(entry);
    }

    /// <summary>
    /// Applies the queued changes in order: bodies first, so that one without colliders exists too,
    /// then colliders, then the mass of each body whose shapes changed.
    /// </summary>
    private void Sync()
    {
        if (_pendingBodies.Count > 0)
        {
            for (int i = 0; i < _pendingBodies.Count; i++)
            {
                var rb = _pendingBodies[i];
                if (rb.Entry == null && rb.IsActiveAndEnabled) CreateEntry(rb);
            }
            _pendingBodies.Clear();
        }
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)   // user exits may add more; the loop picks them up
            {
                var c = _pending[i];
                // Cleared before the removal, so that a change made by a user's exit callback can
                // queue this collider again instead of being ignored.
                c.PendingSync = false;
                if (c.Body != null) RemoveCollider(c);
                // Checked after the removal, because an exit callback may have disabled the
                // collider meanwhile.
                if (c.IsActiveAndEnabled && c.World == this) Register(c);
            }
            _pending.Clear();
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].MassDirty) UpdateMass(_bodies[i]);
    }

    private void Register(Collider c)
    {
        var rb = FindRigidbody(c.GameObject);
        BodyEntry entry;
        if (rb != null)
        {
            // An exit callback can enable a body after the pending bodies were handled, so its
            // entry may still be missing here.
            if (rb.Entry == null) CreateEntry(rb);
            entry = rb.Entry!;
        }
        else if (!_staticByObject.TryGetValue(c.GameObject, out entry!))
        {
            entry = NewEntry(c.GameObject, null);
            _staticByObject[c.GameObject] = entry;
        }

        // Row vectors apply left to right: collider to world, then world to body. With an
        // unrotated, unscaled frame at x = 10 and a collider at x = 13, the shape lands at x = 3
        // in the body.
        var toBody = c.Transform.WorldMatrix * Inverse(entry.FrameMatrix());
        _built.Clear();
        try { c.BuildShapes(_built); }
        catch (Exception ex) { Scene.App.Log.Error($"Could not build the shape of {c}: {ex.Message}"); _built.Clear(); }
        // Read before the loop adds shapes, or it would be false after any successful build.
        bool first = entry.Shapes.Count == 0;
        foreach (var raw in _built)
        {
            var shape = PhysicsConvert.Place(raw, toBody);
            entry.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // a static shape stays where it was put: out of the broadphase's per-step update (3,000 of the
            // city's shapes), its box brought up to date only when its object is placed again
            if (entry.Rb == null) Jw.DynamicTree.DeactivateProxy(shape);
            var se = new ShapeEntry(shape, c, entry);
            _shapes[shape.ShapeId] = se;
            c.Shapes.Add(se);
            entry.Shapes.Add(se);
        }
        _built.Clear();
        c.Body = entry;
        // Zero means no number given yet; a rebuilt collider keeps the one it has.
        if (c.Id == 0) c.Id = _nextId++;
        // A trigger passes on its material only when the body had no shapes; a solid collider does
        // so on each registration.
        if (first || !c.IsTrigger) entry.ApplyMaterial(c);
        if (entry.Rb != null) entry.MassDirty = true;
    }

    /// <summary>
    /// Walks from the object towards the root and returns the first active body, passing over
    /// disabled ones.
    /// </summary>
    private static Rigidbody? FindRigidbody(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void CreateEntry(Rigidbody rb)
    {
        var entry = NewEntry(rb.GameObject, rb);
        rb.Entry = entry;
        rb.World = this;
        entry.Body.Velocity = PhysicsConvert.V(rb.StoredVelocity);
        entry.Body.AngularVelocity = PhysicsConvert.V(rb.StoredAngularVelocity);
        entry.MassDirty = true;
    }

    private BodyEntry NewEntry(GameObject owner, Rigidbody? rb)
    {
        var body = Jw.CreateRigidBody();
        var entry = new BodyEntry(this, body, owner, rb);
        body.Tag = entry;
        entry.PlaceFromTransform();
        entry.ApplySettings();
        // The delegates are kept on the entry because DestroyEntry must unsubscribe these same
        // instances; a new lambda would not match.
        entry.Begin = a => OnBegin(entry, a);
        entry.End = a => OnEnd(entry, a);
        body.BeginCollide += entry.Begin;
        body.EndCollide += entry.End;
        // Index must equal the entry's position in _bodies, as DestroyEntry removes by it.
        entry.Index = _bodies.Count;
        _bodies.Add(entry);
        return entry;
    }

    private void DestroyEntry(BodyEntry entry)
    {
        // An index of -1 marks an entry already destroyed, so a second call does nothing.
        if (entry.Index < 0) return;
        foreach (var se in entry.Shapes)
        {
            _shapes.Remove(se.Shape.ShapeId);
            se.Collider.Shapes.Remove(se);
            if (se.Collider.Shapes.Count == 0) se.Collider.Body = null;
        }
        entry.Shapes.Clear();
        if (entry.Rb == null) _staticByObject.Remove(entry.Owner);
        // keep the order of the others: it decides the order of the simulation
        _bodies.RemoveAt(entry.Index);
        // Closes the gap: after index 1 of four is removed, entries 2 and 3 become 1 and 2.
        for (int i = entry.Index; i < _bodies.Count; i++) _bodies[i].Index = i;
        entry.Index = -1;
        if (_world != null && entry.Body.IsValid)
        {
            entry.Body.BeginCollide -= entry.Begin;
            entry.Body.EndCollide -= entry.End;
            _world.Remove(entry.Body);
        }
    }

    /// <summary>
    /// Sums the inertia of the solid shapes and scales it to the body's set mass. If the shapes
    /// give 8 and 2 and Mass is 100, the factor is 10, and they weigh 80 and 20.
    /// </summary>
    private static void UpdateMass(BodyEntry e)
    {
        e.MassDirty = false;
        if (e.Rb == null) return;
        float mass = e.Rb.Mass;
        var sum = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var se in e.Shapes)
        {
            if (se.Collider.IsTrigger) continue;
            se.Shape.CalculateMassInertia(out var inertia, out _, out var m);
            sum = Add(sum, inertia);
            unitMass += m;
        }
        JSymmetricMatrix scaled;
        // With no solid shape there is nothing to scale, so the body gets the inertia of a solid
        // cube of side 1, mass / 6 about each axis.
        if (unitMass <= 1e-9f) scaled = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        else scaled = JSymmetricMatrix.Multiply(sum, mass / unitMass);
        e.Body.SetMassInertia(scaled, mass, false);
    }

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    /// <summary>
    /// A matrix that can't be inverted, such as one with a zero scale, gives the identity, so the
    /// collider's world matrix is then used unchanged.
    /// </summary>
    private static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
