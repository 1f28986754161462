using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Taxi.Engine;

public enum ForceMode
{
    /// <summary>A continuous force in newtons (mass matters).</summary>
    Force,
    /// <summary>A continuous acceleration in metres per second squared (mass does not matter).</summary>
    Acceleration,
    /// <summary>An instant push in newton-seconds.</summary>
    Impulse,
    /// <summary>An instant change of velocity in metres per second.</summary>
    VelocityChange,
}

/// <summary>
/// Makes an object's colliders (and those of its children without a rigid body of their own) one body of
/// the physics world: dynamic (moved by gravity, forces and contacts; its pose is written back to the
/// transform after each step) or kinematic (moved by its transform, pushing dynamic bodies out of the way,
/// as traffic cars do). Colliders without any rigid body are static.
/// <para>
/// Continuous forces (<see cref="ForceMode.Force"/>, <see cref="ForceMode.Acceleration"/>) added during a fixed
/// step act on that step. Added from a per-frame step they stand for that frame: the next physics step
/// applies the forces of the latest frame once, so a force held every frame pushes steadily whatever
/// the frame rate, and nothing piles up while the game is paused. Impulses and velocity changes always
/// add up until the next step.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;
    private bool _freezeRotation;
    private bool _continuous = true;

    // pending pushes, world frame
    private Vector3 _stepAccel, _frameAccel, _dv;
    private Vector3 _stepTorque, _frameTorque, _angAccelStep, _angAccelFrame, _torqueImpulse, _dw;
    private long _frameStamp = -1;

    internal PhysicsWorld.BodyEntry? Entry;
    internal PhysicsWorld? World;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set { value = MathF.Max(value, 1e-4f); if (_mass != value) { _mass = value; if (Entry != null) Entry.MassDirty = true; } }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic != value) { _isKinematic = value; Entry?.ApplySettings(); } }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity != value) { _useGravity = value; Entry?.ApplySettings(); } }
    }

    /// <summary>Air resistance: the share of velocity lost per second is about drag × time.</summary>
    public float Drag
    {
        get => _drag;
        set { value = MathF.Max(0f, value); if (_drag != value) { _drag = value; Entry?.ApplySettings(); } }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { value = MathF.Max(0f, value); if (_angularDrag != value) { _angularDrag = value; Entry?.ApplySettings(); } }
    }

    /// <summary>No turning at all from contacts or torques (the body keeps the rotation of its transform).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { if (_freezeRotation != value) { _freezeRotation = value; Entry?.ApplySettings(); } }
    }

    /// <summary>Sweeps fast bodies so they do not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { if (_continuous != value) { _continuous = value; Entry?.ApplySettings(); } }
    }

    /// <summary>The point the body turns about, in the object's frame (lower it to make a car sit firm).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { if (_centerOfMass != value) { _centerOfMass = value; World?.MarkRigidbodyTree(this); } }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(_centerOfMass);

    public Vector3 Velocity
    {
        get => Entry != null ? PhysicsConvert.V(Entry.Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Entry != null && !_isKinematic) Entry.Body.Velocity = PhysicsConvert.V(value);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry != null ? PhysicsConvert.V(Entry.Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Entry != null && !_isKinematic) Entry.Body.AngularVelocity = PhysicsConvert.V(value);
        }
    }

    /// <summary>Velocity of a point fixed to the body, given in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: AddContinuous(force / _mass); break;
            case ForceMode.Acceleration: AddContinuous(force); break;
            case ForceMode.Impulse: _dv += force / _mass; break;
            case ForceMode.VelocityChange: _dv += force; break;
        }
    }

    /// <summary>Adds a force given in the body's own frame (for example nitro thrust along +Z).</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Pushes at a world point: the force moves the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        var torque = Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        AddTorque(torque, mode == ForceMode.Acceleration ? ForceMode.Force : mode == ForceMode.VelocityChange ? ForceMode.Impulse : mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force:
                StampFrame();
                if (App.Time.InFixedStep) _stepTorque += torque; else _frameTorque += torque;
                break;
            case ForceMode.Acceleration:
                StampFrame();
                if (App.Time.InFixedStep) _angAccelStep += torque; else _angAccelFrame += torque;
                break;
            case ForceMode.Impulse: _torqueImpulse += torque; break;
            case ForceMode.VelocityChange: _dw += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    private void AddContinuous(Vector3 accel)
    {
        if (App.Time.InFixedStep) { _stepAccel += accel; return; }
        StampFrame();
        _frameAccel += accel;
    }

    // forces from per-frame steps stand for their frame: a new frame starts from nothing
    private void StampFrame()
    {
        if (App.Time.InFixedStep) return;
        long frame = App.Time.FrameCount;
        if (_frameStamp == frame) return;
        _frameStamp = frame;
        _frameAccel = Vector3.Zero;
        _frameTorque = Vector3.Zero;
        _angAccelFrame = Vector3.Zero;
    }

    /// <summary>Turns the pending pushes into velocity for a step of <paramref name="dt"/> and clears them.</summary>
    internal void ApplyPending(RigidBody body, float dt)
    {
        var lin = (_stepAccel + _frameAccel) * dt + _dv;
        var torque = (_stepTorque + _frameTorque) * dt + _torqueImpulse;
        var ang = (_angAccelStep + _angAccelFrame) * dt + _dw;
        _stepAccel = _frameAccel = _dv = Vector3.Zero;
        _stepTorque = _frameTorque = _angAccelStep = _angAccelFrame = _torqueImpulse = _dw = Vector3.Zero;
        _frameStamp = -1;
        if (_isKinematic) return;
        if (lin != Vector3.Zero) body.Velocity = PhysicsConvert.V(PhysicsConvert.V(body.Velocity) + lin);
        if (torque != Vector3.Zero || ang != Vector3.Zero)
        {
            var t = PhysicsConvert.V(torque);
            var inv = body.Data.InverseInertiaWorld;
            var dw = PhysicsConvert.V(JVector.Transform(t, inv)) + ang;
            if (!_freezeRotation) body.AngularVelocity = PhysicsConvert.V(PhysicsConvert.V(body.AngularVelocity) + dw);
        }
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => GameObject.Scene.Physics.RigidbodyEnabled(this);

    protected internal override void OnDisable()
    {
        if (Entry != null)
        {
            _velocity = PhysicsConvert.V(Entry.Body.Velocity);
            _angularVelocity = PhysicsConvert.V(Entry.Body.AngularVelocity);
        }
        World?.RigidbodyDisabled(this);
    }
}
