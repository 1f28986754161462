using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>
/// Drives the player's car: a dynamic box body carried by four ray-cast springs (so kerbs are climbed, not
/// hit), pushed along its heading by an engine with a rising and falling torque curve up to the tuning's top
/// speed, held on line by tyre grip, turned like a car (the yaw follows the front wheels' lock, which narrows
/// with speed) and kept upright.
/// <para>
/// <see cref="CurrentSpeed"/> is in miles per hour and never negative. With <see cref="canControl"/> false the
/// throttle and steering are ignored and the car brakes to a halt and holds there. <see cref="BrakePressed"/>
/// is the brake control's state (on-screen brake, "Brake" button, Space), not whether the car is slowing.
/// </para>
/// Needs a <see cref="Rigidbody"/> on the same object; the colliders should leave ground clearance
/// (the springs hold the body about <see cref="RideHeight"/> above the road).
/// </summary>
public sealed class VehicleController : Component
{
    private Rigidbody _rb = null!;
    private DrivingControls _controls = null!;
    private CarTuning _tuning = CarTuning.Garage[0];
    private float _steer;          // smoothed steering, -1..1
    private float _wheelSpin;      // degrees
    private int _grounded;
    private float _upsideDownTime;
    private readonly float[] _springLength = new float[4];
    private readonly bool[] _wheelGrounded = new bool[4];
    private int _touchStep = -1000;   // physics step of the last contact with something solid

    /// <summary>Driver input accepted. False: the car brakes to a halt and stays there.</summary>
    public bool canControl { get; set; } = true;

    public CarTuning Tuning
    {
        get => _tuning;
        set
        {
            _tuning = value ?? CarTuning.Garage[0];
            if (_rb != null) _rb.Mass = _tuning.Mass;
        }
    }

    /// <summary>Speed over the ground in miles per hour, never negative.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Signed speed along the car's heading, metres per second (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>The brake control is held (what the brake lights show).</summary>
    public bool BrakePressed { get; private set; }

    /// <summary>Throttle and steering used in the last step, after <see cref="canControl"/>.</summary>
    public float ThrottleInput { get; private set; }
    public float SteerInput => _steer;

    /// <summary>Wheels touching the ground in the last step (0 to 4).</summary>
    public int GroundedWheels => _grounded;

    /// <summary>Front-wheel angle in degrees (positive to the right), for the wheel models.</summary>
    public float SteerAngle { get; private set; }

    // geometry, in the car's frame with the origin on the road under the car's centre
    public float HalfTrack { get; set; } = 0.78f;
    public float RideHeight { get; set; } = 0.35f;
    public float WheelRadius { get; set; } = 0.34f;
    public float SuspensionTravel { get; set; } = 0.3f;
    public float SpringStiffness { get; set; } = 32000f;   // per wheel, N/m
    public float SpringDamping { get; set; } = 3600f;      // per wheel, N·s/m

    /// <summary>Wheel models (front left, front right, rear left, rear right); optional. They spin, steer and follow the springs.</summary>
    public Transform?[] Wheels { get; } = new Transform?[4];

    /// <summary>Called with the car's speed in mph when its body hits something (camera shake, sounds).</summary>
    public event Action<float>? Bumped;

    public Rigidbody Body => _rb;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        _rb.Mass = _tuning.Mass;
        _rb.CenterOfMass = new Vector3(0, 0.45f, 0.05f);
        _rb.AngularDrag = 0.5f;
        _rb.Drag = 0f;   // the controller models air and rolling losses itself
        _controls = DrivingControls.Of(App);
    }

    protected override void Update()
    {
        BrakePressed = _controls.BrakeHeld(App.Input);
        AnimateWheels();
    }

    protected override void FixedUpdate()
    {
        float dt = App.Time.FixedDeltaTime;
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var v = _rb.Velocity;
        var w = _rb.AngularVelocity;

        Suspension(t, up, dt);

        // ground frame: heading flattened onto the road (world up is good enough for a city)
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        if (flatFwd.LengthSquared() < 1e-6f) flatFwd = Vector3.UnitZ;
        flatFwd = Vector3.Normalize(flatFwd);
        var flatRight = new Vector3(flatFwd.Z, 0, -flatFwd.X);
        float vf = Vector3.Dot(v, flatFwd);
        float vl = Vector3.Dot(v, flatRight);
        ForwardSpeed = vf;

        float throttle = canControl ? _controls.Throttle(App.Input) : 0f;
        float steerTarget = canControl ? _controls.Steer(App.Input) : 0f;
        bool brakeHeld = canControl ? BrakePressed || _controls.BrakeHeld(App.Input) : true;
        ThrottleInput = throttle;
        float rate = MathF.Abs(steerTarget) > MathF.Abs(_steer) && MathF.Sign(steerTarget) == MathF.Sign(_steer) ? 5f : 8f;
        _steer = MoveTowards(_steer, steerTarget, rate * dt);

        float g = _grounded / 4f;
        if (_grounded > 0)
        {
            // held on the brakes at a standstill: no creeping, no sliding down a camber
            bool holding = brakeHeld && MathF.Abs(vf) < 0.5f && MathF.Abs(vl) < 0.5f;
            if (holding) _rb.AddForce(new Vector3(-v.X, 0, -v.Z) * g, ForceMode.VelocityChange);
            else
            {
                float accel = Longitudinal(vf, throttle, brakeHeld, dt);
                // shoving hard into a post only pins the nose to it: ease off while the lock turns it away
                if (Pressed && MathF.Abs(vf) < PressedTurnSpeed && MathF.Abs(_steer) > 0.3f) accel *= 0.35f;
                var linear = flatFwd * accel;

                // tyre grip: take the sideways slide out, up to what the tyres hold
                float latAccel = Math.Clamp(-vl / dt * 0.9f, -_tuning.Grip, _tuning.Grip);
                linear += flatRight * latAccel;
                _rb.AddForce(linear * g, ForceMode.Acceleration);
            }

            // yaw follows the front wheels: bicycle model, capped by grip at speed
            float steerRad = _steer * _tuning.MaxSteerDegrees * MathF.PI / 180f
                             / (1f + MathF.Abs(vf) / _tuning.SteerFalloffSpeed);
            SteerAngle = steerRad * 180f / MathF.PI;
            // pressed against a post or a wall end the wheels spin without rolling the car on; they still
            // turn it as if it crept at walking pace, so the accelerator and the lock work it free
            float turnSpeed = vf;
            if (Pressed && MathF.Abs(throttle) > 0.05f && MathF.Abs(vf) < PressedTurnSpeed)
                turnSpeed = MathF.Sign(throttle) * PressedTurnSpeed;
            float yawRate = turnSpeed * MathF.Tan(steerRad) / _tuning.WheelBase;
            float maxYaw = _tuning.Grip * 1.15f / MathF.Max(MathF.Abs(vf), 1f);
            yawRate = Math.Clamp(yawRate, -maxYaw, maxYaw);
            float wy = Vector3.Dot(w, up);
            float dw = (yawRate - wy) * MathF.Min(1f, 10f * dt) * g;
            var dAng = up * dw;

            // damp roll and pitch wobble
            float wr = Vector3.Dot(w, fwd), wp = Vector3.Dot(w, right);
            dAng -= (fwd * wr + right * wp) * MathF.Min(1f, 4f * dt);
            _rb.AddTorque(dAng, ForceMode.VelocityChange);
        }
        else SteerAngle = _steer * _tuning.MaxSteerDegrees / (1f + MathF.Abs(vf) / _tuning.SteerFalloffSpeed);

        KeepUpright(up, dt);

        var hv = new Vector3(v.X, 0, v.Z);
        float speed = (_grounded > 0 ? hv.Length() : v.Length()) * CarTuning.MphPerMetrePerSecond;
        CurrentSpeed = speed < 0.05f ? 0f : speed;
        _wheelSpin += vf * dt / WheelRadius * 180f / MathF.PI;
        _wheelSpin %= 360f;
    }

    /// <summary>Acceleration along the heading from engine, brakes and rolling losses.</summary>
    private float Longitudinal(float vf, float throttle, bool brake, float dt)
    {
        float a;
        float top = _tuning.TopSpeed;
        if (brake)
        {
            a = -MathF.Sign(vf) * MathF.Min(_tuning.BrakeDeceleration, MathF.Abs(vf) / dt);
            return a;
        }
        if (throttle > 0.05f)
        {
            if (vf < -0.5f) return MathF.Min(_tuning.BrakeDeceleration, -vf / dt) * throttle;   // braking out of reverse
            float r = MathF.Max(vf, 0f) / top;
            a = _tuning.EngineAcceleration * CarTuning.TorqueCurve(r) * throttle;
            // the engine also carries the rolling and air losses, up to just short of the top speed
            a += (0.25f + 0.0006f * vf * vf) * Math.Clamp((1f - r) * 25f, 0f, 1f) * throttle;
        }
        else if (throttle < -0.05f)
        {
            if (vf > 0.5f) return -MathF.Min(_tuning.BrakeDeceleration, vf / dt) * -throttle;  // the back key brakes first
            float rev = MathF.Max(-vf, 0f) / _tuning.ReverseSpeed;
            a = rev >= 1f ? 0f : -_tuning.ReverseAcceleration * (1f - rev * rev) * -throttle;
        }
        else a = 0f;
        // rolling resistance and engine braking when coasting
        float coast = 0.25f + (MathF.Abs(throttle) < 0.05f ? 0.9f : 0f);
        a -= MathF.Sign(vf) * MathF.Min(coast, MathF.Abs(vf) / dt);
        // air
        a -= 0.0006f * vf * MathF.Abs(vf);
        return a;
    }

    private void Suspension(Transform t, Vector3 up, float dt)
    {
        var world = GameObject.Scene.Physics;
        float halfBase = _tuning.WheelBase * 0.5f;
        float mountHeight = RideHeight + SuspensionTravel + WheelRadius * 0.5f;   // above the wheel's rest contact
        float rest = SuspensionTravel + WheelRadius * 0.5f + 0.1f;                 // spring length at no load
        float reach = rest + WheelRadius;
        _grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(i % 2 == 0 ? -HalfTrack : HalfTrack, mountHeight, i < 2 ? halfBase : -halfBase);
            var mount = t.TransformPoint(local);
            if (world.Raycast(mount, -up, reach, out var hit, _rb) && hit.Normal.Y > 0.5f)
            {
                float length = MathF.Max(hit.Distance - WheelRadius, 0f);
                float compression = rest - length;
                float prev = _wheelGrounded[i] ? _springLength[i] : length;
                float speed = (prev - length) / dt;   // positive while compressing
                float force = SpringStiffness * compression + SpringDamping * speed;
                force = Math.Clamp(force, 0f, SpringStiffness * rest * 3f);
                _rb.AddForceAtPosition(hit.Normal * force, mount);
                _springLength[i] = length;
                _wheelGrounded[i] = true;
                _grounded++;
            }
            else
            {
                _springLength[i] = rest;
                _wheelGrounded[i] = false;
            }
        }
    }

    /// <summary>Rights the car when it tips far over, and sets it back on its wheels if it still ends on its roof.</summary>
    private void KeepUpright(Vector3 up, float dt)
    {
        float tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f));
        if (tilt > 0.35f)
        {
            var axis = Vector3.Cross(up, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
            axis = Vector3.Normalize(axis);
            float strength = (tilt - 0.35f) * (_grounded > 0 ? 6f : 3f);
            _rb.AddTorque(axis * strength * dt * 10f, ForceMode.VelocityChange);
        }
        _upsideDownTime = tilt > 1.4f && _rb.Velocity.Length() < 2f ? _upsideDownTime + dt : 0f;
        if (_upsideDownTime > 1.5f)
        {
            _upsideDownTime = 0f;
            var f = Transform.Forward;
            float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            Transform.SetPositionAndRotation(Transform.Position + Vector3.UnitY * 1f, MathUtil.Euler(0, yaw, 0));
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
        }
    }

    private void AnimateWheels()
    {
        float mountHeight = RideHeight + SuspensionTravel + WheelRadius * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            var wheel = Wheels[i];
            if (wheel == null) continue;
            float steer = i < 2 ? SteerAngle : 0f;
            wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * MathF.PI / 180f)
                                  * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _wheelSpin * MathF.PI / 180f);
            var p = wheel.LocalPosition;
            float y = mountHeight - _springLength[i];
            wheel.LocalPosition = new Vector3(p.X, y, p.Z);
        }
    }

    /// <summary>Touching something solid besides the road (a wall, a post, another car) in the last few steps.</summary>
    public bool Pressed => GameObject.Scene.Physics.StepCount - _touchStep <= 3;

    /// <summary>The speed (m/s) at which the wheels turn a car that is pressed against something.</summary>
    public const float PressedTurnSpeed = 3.5f;

    protected override void OnCollisionStay(Collision collision)
    {
        if (!collision.Collider.IsTrigger) _touchStep = GameObject.Scene.Physics.StepCount;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.IsTrigger) return;
        _touchStep = GameObject.Scene.Physics.StepCount;
        var handler = Bumped;
        if (handler == null) return;
        try { handler(CurrentSpeed); }
        catch (Exception ex) { App.Log.Error($"Exception in a bump handler of {this}: {ex}"); }
    }

    private static float MoveTowards(float from, float to, float step)
        => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
