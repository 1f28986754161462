using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
public sealed partial class PhysicsWorld : IDisposable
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
}
