using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Taxi.Engine;

/// <summary>
/// The physics of one scene, made when its first collider or rigid body is enabled. Stepped only from
/// fixed steps, so it stands still at time scale 0 and runs at half speed at 0.5.
/// <para>
/// One step: colliders and bodies enabled or changed since the last step are built; static bodies whose
/// transform moved are placed again (otherwise their shapes stay out of the broadphase's update); kinematic
/// bodies get the velocity that takes them to their transform's pose within the step; dynamic bodies take over a transform that was set from outside
/// and their pending forces; the simulation advances (single-threaded, fixed solver iterations, so the
/// same inputs give the same result); dynamic bodies write their pose back to their transforms; then
/// trigger callbacks (enter, stay, exit) and contact callbacks (enter, stay, exit) run, in a stable order.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Gravity along -Y, in metres per second squared.</summary>
    public const float DefaultGravity = -9.81f;

    /// <summary>Steps a contact may stay broken before it counts as ended (bounces and scraping do not flicker).</summary>
    public const int ContactGraceSteps = 3;

    private World? _world;
    private bool _disposed;
    private int _step;
    private int _nextId = 1;
    private float _dt = 0.02f;
    private bool _dispatching;

    private readonly List<BodyEntry> _bodies = new();
    private readonly Dictionary<ulong, ShapeEntry> _shapes = new();
    private readonly Dictionary<GameObject, BodyEntry> _staticByObject = new();
    private readonly List<Collider> _pending = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<RigidBodyShape> _built = new();
    private readonly List<Collider> _scratchColliders = new();

    private readonly List<TriggerPair> _triggers = new();
    private readonly Dictionary<long, TriggerPair> _triggerMap = new();
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly List<ContactPair> _contacts = new();
    private readonly Dictionary<long, ContactPair> _contactMap = new();
    private readonly Stack<ContactPair> _contactPool = new();
    private readonly List<Event> _events = new();
    private readonly Collision _collision = new();

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Rigidbody? _rayIgnore;
    private bool _rayTriggers;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _rayPre = RayPre;
    }

    public Scene Scene { get; }

    /// <summary>
    /// Whether triggers also notice kinematic bodies (traffic, parked cars) passing through static volumes or
    /// meeting kinematic volumes. Off by default: the game's volumes wait for the taxi, a dynamic body, and
    /// every traffic car crossing a road-name volume would otherwise be tested each step.
    /// </summary>
    public bool KinematicTriggers { get; set; }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => _step;

    /// <summary>Bodies in the world (static bodies count once per object).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Trigger overlaps currently tracked.</summary>
    public int TriggerOverlapCount => _triggers.Count;

    private World Jw
    {
        get
        {
            if (_world != null) return _world;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var w = new World
            {
                AllowDeactivation = false,       // keeps every body in the step: simpler and repeatable
                SubstepCount = 2,                // 100 Hz contact solving for a fast car at 50 Hz steps
                SolverIterations = (6, 2),
                Gravity = new JVector(0, DefaultGravity, 0),
            };
            // static shapes never need each other: keep such pairs (a building on the ground) out of the
            // broadphase's pair set altogether instead of turning them down every step
            w.DynamicTree.Filter = KeepPair;
            w.BroadPhaseFilter = new PairFilter(this);
            w.NarrowPhaseFilter = new ContactFilter(this);
            _world = w;
            return w;
        }
    }

    // ------------------------------------------------------------------ registration

    internal void MarkPending(Collider c)
    {
        if (_disposed) return;
        c.World = this;
        if (c.PendingSync) return;
        c.PendingSync = true;
        _pending.Add(c);
    }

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
        _scratchColliders.Clear();
        foreach (var s in entry.Shapes)
            if (!_scratchColliders.Contains(s.Collider)) _scratchColliders.Add(s.Collider);
        foreach (var c in _scratchColliders)
        {
            RemoveCollider(c);
            if (c.IsActiveAndEnabled) MarkPending(c);   // it falls back to a body above or to static
        }
        _scratchColliders.Clear();
        DestroyEntry(entry);
        rb.Entry = null;
    }

    /// <summary>Rebuilds a rigid body and its colliders (its centre of mass moved).</summary>
    internal void MarkRigidbodyTree(Rigidbody rb)
    {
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
        EndPairsOf(c);
        foreach (var se in c.Shapes)
        {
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
                c.PendingSync = false;
                if (c.Body != null) RemoveCollider(c);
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
            if (rb.Entry == null) CreateEntry(rb);
            entry = rb.Entry!;
        }
        else if (!_staticByObject.TryGetValue(c.GameObject, out entry!))
        {
            entry = NewEntry(c.GameObject, null);
            _staticByObject[c.GameObject] = entry;
        }

        var toBody = c.Transform.WorldMatrix * Inverse(entry.FrameMatrix());
        _built.Clear();
        try { c.BuildShapes(_built); }
        catch (Exception ex) { Scene.App.Log.Error($"Could not build the shape of {c}: {ex.Message}"); _built.Clear(); }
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
        if (c.Id == 0) c.Id = _nextId++;
        if (first || !c.IsTrigger) entry.ApplyMaterial(c);
        if (entry.Rb != null) entry.MassDirty = true;
    }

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
        entry.Begin = a => OnBegin(entry, a);
        entry.End = a => OnEnd(entry, a);
        body.BeginCollide += entry.Begin;
        body.EndCollide += entry.End;
        entry.Index = _bodies.Count;
        _bodies.Add(entry);
        return entry;
    }

    private void DestroyEntry(BodyEntry entry)
    {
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
        for (int i = entry.Index; i < _bodies.Count; i++) _bodies[i].Index = i;
        entry.Index = -1;
        if (_world != null && entry.Body.IsValid)
        {
            entry.Body.BeginCollide -= entry.Begin;
            entry.Body.EndCollide -= entry.End;
            _world.Remove(entry.Body);
        }
    }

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
        if (unitMass <= 1e-9f) scaled = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
        else scaled = JSymmetricMatrix.Multiply(sum, mass / unitMass);
        e.Body.SetMassInertia(scaled, mass, false);
    }

    private static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    // ------------------------------------------------------------------ stepping

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        if (_world == null && _pending.Count == 0 && _pendingBodies.Count == 0) return;
        _step++;
        if (MathF.Abs(dt - _dt) > 1e-6f)
        {
            _dt = dt;
            foreach (var e in _bodies) e.ApplySettings();
        }
        Sync();
        var world = Jw;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var rb = e.Rb;
            if (rb == null)
            {
                if (e.Owner.Transform.Version != e.SeenVersion) e.PlaceFromTransform();
            }
            else
            {
                if (rb.IsKinematic) e.DriveKinematic(dt);
                else
                {
                    if (e.Owner.Transform.Version != e.SeenVersion) e.PlaceFromTransform();
                    rb.ApplyPending(e.Body, dt);
                }
                e.PreVelocity = PhysicsConvert.V(e.Body.Velocity);
                e.PreAngular = PhysicsConvert.V(e.Body.AngularVelocity);
                e.PrePosition = PhysicsConvert.V(e.Body.Position);
            }
        }

        world.Step(dt, false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            if (e.Rb != null && !e.Rb.IsKinematic) e.WriteToTransform();
        }

        CollectEvents();
        Dispatch();
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>. Triggers are skipped unless
    /// asked for; the colliders of <paramref name="ignore"/> are skipped (a car looking for the road under itself).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
                        Rigidbody? ignore = null, bool includeTriggers = false)
    {
        hit = default;
        if (_disposed || _world == null && _pending.Count == 0) return false;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        if (_pending.Count > 0 || _pendingBodies.Count > 0) Sync();
        _rayIgnore = ignore;
        _rayTriggers = includeTriggers;
        bool found = Jw.DynamicTree.RayCast(PhysicsConvert.V(origin), PhysicsConvert.V(dir), maxDistance, _rayPre, null,
            out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapes.TryGetValue(shape.ShapeId, out var se)) return false;
        hit.Collider = se.Collider;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = PhysicsConvert.V(normal);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapes.TryGetValue(s.ShapeId, out var se)) return false;
        if (se.Collider.IsTrigger && !_rayTriggers) return false;
        return _rayIgnore == null || se.Body.Rb != _rayIgnore;
    }

    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private Predicate<Collider>? _sweepSkip;

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets as it moves from <paramref name="origin"/>
    /// along <paramref name="direction"/> within <paramref name="maxDistance"/>: <c>hit.Distance</c> is how far
    /// its centre got (0 when it starts touching something). Triggers, the colliders of
    /// <paramref name="ignore"/> and those <paramref name="skip"/> turns down are passed through. Allocates
    /// nothing when <paramref name="skip"/> is a cached delegate.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
                           Rigidbody? ignore = null, Predicate<Collider>? skip = null)
    {
        hit = default;
        if (_disposed || _world == null && _pending.Count == 0) return false;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = direction / len;
        if (_pending.Count > 0 || _pendingBodies.Count > 0) Sync();
        _rayIgnore = ignore;
        _rayTriggers = false;
        _sweepSkip = skip;
        _sweepPre ??= SweepPre;
        var from = PhysicsConvert.V(origin);
        var sweep = PhysicsConvert.V(dir);
        bool found = Jw.DynamicTree.SweepCastSphere(radius, in from, in sweep, maxDistance, _sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        _rayIgnore = null;
        _sweepSkip = null;
        if (!found || proxy is not RigidBodyShape shape || !_shapes.TryGetValue(shape.ShapeId, out var se)) return false;
        hit.Collider = se.Collider;
        hit.Distance = lambda;
        hit.Point = PhysicsConvert.V(pointB);
        hit.Normal = PhysicsConvert.V(normal);
        return true;
    }

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (!RayPre(proxy)) return false;
        return _sweepSkip == null || proxy is not RigidBodyShape s || !_shapes.TryGetValue(s.ShapeId, out var se) || !_sweepSkip(se.Collider);
    }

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

    // ------------------------------------------------------------------ callbacks

    private void CollectEvents()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var p = _triggers[i];
            if (p.Dead) continue;
            if (p.LastStep == _step)
            {
                if (!p.Entered) _events.Add(new Event(EventKind.TriggerEnter, p, null));
                _events.Add(new Event(EventKind.TriggerStay, p, null));
            }
            else _events.Add(new Event(EventKind.TriggerExit, p, null));
        }
        for (int i = 0; i < _contacts.Count; i++)
        {
            var p = _contacts[i];
            if (p.Dead) continue;
            if (!p.Entered) _events.Add(new Event(EventKind.ContactEnter, null, p));
            if (p.Count > 0)
            {
                p.ApartSince = -1;
                _events.Add(new Event(EventKind.ContactStay, null, p));
            }
            else
            {
                // a contact that breaks for a step or two while bodies settle or scrape is still one contact
                if (p.ApartSince < 0) p.ApartSince = _step;
                if (_step - p.ApartSince >= ContactGraceSteps) _events.Add(new Event(EventKind.ContactExit, null, p));
                else if (p.Entered) _events.Add(new Event(EventKind.ContactStay, null, p));
            }
        }
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var ev = _events[i];
                if (ev.Trigger is { } t)
                {
                    if (t.Dead) continue;
                    switch (ev.Kind)
                    {
                        case EventKind.TriggerEnter:
                            t.Entered = true;
                            SendTrigger(t.Trigger, t.Other, CallbackKind.Enter);
                            if (!t.Dead) SendTrigger(t.Other, t.Trigger, CallbackKind.Enter);
                            break;
                        case EventKind.TriggerStay:
                            SendTrigger(t.Trigger, t.Other, CallbackKind.Stay);
                            if (!t.Dead) SendTrigger(t.Other, t.Trigger, CallbackKind.Stay);
                            break;
                        default:
                            t.Dead = true;
                            if (t.Entered)
                            {
                                SendTrigger(t.Trigger, t.Other, CallbackKind.Exit);
                                SendTrigger(t.Other, t.Trigger, CallbackKind.Exit);
                            }
                            break;
                    }
                }
                else if (ev.Contact is { } c)
                {
                    if (c.Dead) continue;
                    switch (ev.Kind)
                    {
                        case EventKind.ContactEnter:
                            c.Entered = true;
                            SendContact(c, true, CallbackKind.Enter);
                            if (!c.Dead) SendContact(c, false, CallbackKind.Enter);
                            break;
                        case EventKind.ContactStay:
                            SendContact(c, true, CallbackKind.Stay);
                            if (!c.Dead) SendContact(c, false, CallbackKind.Stay);
                            break;
                        default:
                            c.Dead = true;
                            if (c.Entered)
                            {
                                SendContact(c, true, CallbackKind.Exit);
                                SendContact(c, false, CallbackKind.Exit);
                            }
                            break;
                    }
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
            ReleaseDead();
        }
    }

    /// <summary>Ends every pair the collider is part of; only the other side hears of it.</summary>
    private void EndPairsOf(Collider c)
    {
        bool any = false;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var p = _triggers[i];
            if (p.Dead || (p.Trigger != c && p.Other != c)) continue;
            p.Dead = true;
            any = true;
            if (p.Entered) SendTrigger(p.Trigger == c ? p.Other : p.Trigger, c, CallbackKind.Exit);
        }
        for (int i = 0; i < _contacts.Count; i++)
        {
            var p = _contacts[i];
            if (p.Dead || (p.A != c && p.B != c)) continue;
            p.Dead = true;
            any = true;
            if (p.Entered) SendContact(p, p.B == c, CallbackKind.Exit);
        }
        if (any && !_dispatching) ReleaseDead();
    }

    private void ReleaseDead()
    {
        int w = 0;
        for (int r = 0; r < _triggers.Count; r++)
        {
            var p = _triggers[r];
            if (p.Dead)
            {
                _triggerMap.Remove(p.Key);
                p.Trigger = null!;
                p.Other = null!;
                _triggerPool.Push(p);
            }
            else _triggers[w++] = p;
        }
        if (w < _triggers.Count) _triggers.RemoveRange(w, _triggers.Count - w);

        w = 0;
        for (int r = 0; r < _contacts.Count; r++)
        {
            var p = _contacts[r];
            if (p.Dead)
            {
                _contactMap.Remove(p.Key);
                p.A = null!;
                p.B = null!;
                _contactPool.Push(p);
            }
            else _contacts[w++] = p;
        }
        if (w < _contacts.Count) _contacts.RemoveRange(w, _contacts.Count - w);
    }

    private enum CallbackKind { Enter, Stay, Exit }

    private void SendTrigger(Collider self, Collider other, CallbackKind kind)
    {
        SendTriggerTo(self.GameObject, other, kind);
        var rbObject = self.Body?.Rb?.GameObject;
        if (rbObject != null && rbObject != self.GameObject) SendTriggerTo(rbObject, other, kind);
    }

    private void SendTriggerTo(GameObject go, Collider other, CallbackKind kind)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case CallbackKind.Enter: comp.OnTriggerEnter(other); break;
                    case CallbackKind.Stay: comp.OnTriggerStay(other); break;
                    default: comp.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Scene.App.Log.Error($"Exception in OnTrigger{kind} of {comp}: {ex}");
            }
        }
    }

    /// <summary>Tells one side of a contact (A, or B when <paramref name="toA"/> is false) about the other.</summary>
    private void SendContact(ContactPair p, bool toA, CallbackKind kind)
    {
        var self = toA ? p.A : p.B;
        var other = toA ? p.B : p.A;
        if (self == null || other == null) return;
        SendContactTo(self.GameObject, p, toA, other, kind);
        var rbObject = self.Body?.Rb?.GameObject;
        if (rbObject != null && rbObject != self.GameObject) SendContactTo(rbObject, p, toA, other, kind);
    }

    private void SendContactTo(GameObject go, ContactPair p, bool toA, Collider other, CallbackKind kind)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            var col = _collision;
            col.Collider = other;
            col.GameObject = other.GameObject;
            col.RelativeVelocity = kind == CallbackKind.Exit ? Vector3.Zero : toA ? p.RelativeVelocity : -p.RelativeVelocity;
            col.ContactPoint = p.Point;
            col.Normal = toA ? p.Normal : -p.Normal;
            try
            {
                switch (kind)
                {
                    case CallbackKind.Enter: comp.OnCollisionEnter(col); break;
                    case CallbackKind.Stay: comp.OnCollisionStay(col); break;
                    default: comp.OnCollisionExit(col); break;
                }
            }
            catch (Exception ex)
            {
                Scene.App.Log.Error($"Exception in OnCollision{kind} of {comp}: {ex}");
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
        _bodies.Clear();
        _shapes.Clear();
        _staticByObject.Clear();
        _triggers.Clear();
        _triggerMap.Clear();
        _contacts.Clear();
        _contactMap.Clear();
        _pending.Clear();
        _pendingBodies.Clear();
    }

    // ------------------------------------------------------------------ bookkeeping types

    internal sealed class BodyEntry
    {
        public readonly PhysicsWorld World;
        public readonly RigidBody Body;
        public readonly GameObject Owner;
        public readonly Rigidbody? Rb;
        public readonly List<ShapeEntry> Shapes = new();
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

        public bool IsDynamic => Rb != null && !Rb.IsKinematic;

        /// <summary>The body's frame in the world: the object's rotation at its centre of mass.</summary>
        public Matrix4x4 FrameMatrix()
        {
            var t = Owner.Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(BodyPosition());
        }

        private Vector3 BodyPosition()
        {
            var t = Owner.Transform;
            return Rb == null || Rb.CenterOfMass == Vector3.Zero ? t.Position : t.TransformPoint(Rb.CenterOfMass);
        }

        public void PlaceFromTransform()
        {
            Body.Position = PhysicsConvert.V(BodyPosition());
            Body.Orientation = PhysicsConvert.Q(Owner.Transform.Rotation);
            SeenVersion = Owner.Transform.Version;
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
            if (Rb!.CenterOfMass != Vector3.Zero) p -= Vector3.Transform(Rb.CenterOfMass * t.LossyScale, q);
            t.SetPositionAndRotation(p, q);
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
            Body.Velocity = PhysicsConvert.V(delta / dt);
            var dq = targetRot * Quaternion.Conjugate(rot);
            if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float s = axis.Length();
            if (s < 1e-7f) Body.AngularVelocity = JVector.Zero;
            else
            {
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
            float lin = 1f - 1f / (1f + Rb.Drag * dt);
            float ang = 1f - 1f / (1f + Rb.AngularDrag * dt);
            Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            var motion = Rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            if (Body.AllowedMotion != motion) Body.AllowedMotion = motion;
            Body.EnableCcd = Rb.ContinuousCollision && !Rb.IsKinematic;
        }

        public void ApplyMaterial(Collider c)
        {
            Body.Friction = Math.Clamp(c.Friction, 0f, 10f);
            Body.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
        }
    }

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
        public long Key;
        public int LastStep;
        public bool Entered;
        public bool Dead;
    }

    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long Key;
        public int Count;
        public bool Entered;
        public bool Dead;
        public int ApartSince = -1;
        public Vector3 RelativeVelocity;   // of B relative to A
        public Vector3 Point;
        public Vector3 Normal;             // from B towards A
    }

    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, ContactEnter, ContactStay, ContactExit }

    private readonly record struct Event(EventKind Kind, TriggerPair? Trigger, ContactPair? Contact);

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
