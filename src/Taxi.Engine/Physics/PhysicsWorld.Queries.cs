// The physics world's queries: ray casts and sphere casts.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Taxi.Engine;

public sealed partial class PhysicsWorld
{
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
}
