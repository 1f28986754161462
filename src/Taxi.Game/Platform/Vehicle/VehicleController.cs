using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>
/// Drives the player's car: a dynamic box body carried by four ray-cast springs (so kerbs are climbed, not
/// hit), pushed along its heading by an engine with a rising and falling torque curve up to the tuning's top
/// speed, held on line by tyre grip, turned like a car (the yaw follows the front wheels' lock, which narrows
/// with speed; a turn asked beyond the grip scrubs speed off) and kept upright.
/// <para>
/// Forgiving for a newcomer: met at a glancing angle, a wall or a car's side turns the car to slide along it
/// with its speed along it kept (<see cref="ImpactSpeed"/> then judges the knock by the speed into the face),
/// and a kerb clipped at a shallow angle holds the wheel on the road; driven at steeply, it is climbed.
/// </para>
/// <para>
/// <see cref="CurrentSpeed"/> is in miles per hour and never negative. With <see cref="CanControl"/> false the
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
    private int _faceStep = -1000;    // physics step of the last contact with a wall's (or a car's) side
    private Vector3 _faceNormal;      // that side's outward normal, flat
    private Vector3 _lastVelocity;    // the body's velocity as the last step began
    private Vector3 _passedVelocity;  // and as the step before began (before a contact the last step met)
    private readonly float[] _groundHeight = new float[4];

    /// <summary>Driver input accepted. False: the car brakes to a halt and stays there.</summary>
    public bool CanControl { get; set; } = true;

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

    /// <summary>Throttle and steering used in the last step, after <see cref="CanControl"/>.</summary>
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
        _passedVelocity = _lastVelocity;
        _lastVelocity = v;

        Suspension(t, up, dt, v);

        // ground frame: heading flattened onto the road (world up is good enough for a city)
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        if (flatFwd.LengthSquared() < 1e-6f) flatFwd = Vector3.UnitZ;
        flatFwd = Vector3.Normalize(flatFwd);
        var flatRight = new Vector3(flatFwd.Z, 0, -flatFwd.X);
        float vf = Vector3.Dot(v, flatFwd);
        float vl = Vector3.Dot(v, flatRight);
        ForwardSpeed = vf;
        float slideYaw = GlancingSlide(flatFwd, v, out bool sliding);

        float throttle = CanControl ? _controls.Throttle(App.Input) : 0f;
        float steerTarget = CanControl ? _controls.Steer(App.Input) : 0f;
        bool brakeHeld = CanControl ? BrakePressed || _controls.BrakeHeld(App.Input) : true;
        ThrottleInput = throttle;
        // the wheel turns in quickly at town speeds and more gently at speed, so a tap of the key on an open
        // road is a lane change; it always comes back quickly
        float rate = MathF.Abs(steerTarget) > MathF.Abs(_steer) && MathF.Sign(steerTarget) * MathF.Sign(_steer) >= 0f
            ? SteerInRate(MathF.Abs(vf)) : 8f;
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
                accel -= MathF.Sign(vf) * MathF.Min(CorneringDrag, MathF.Abs(vf) / dt);
                // shoving hard into a post only pins the nose to it: ease off while the lock turns it away
                if (Pressed && MathF.Abs(vf) < PressedTurnSpeed && MathF.Abs(_steer) > 0.3f) accel *= 0.35f;
                var linear = flatFwd * accel;

                // tyre grip: take the sideways slide out, up to what the tyres hold
                // (not while a wall turns the car to run along it: the tyres would steer it back into the wall)
                float latAccel = sliding ? 0f : Math.Clamp(-vl / dt * 0.9f, -_tuning.Grip, _tuning.Grip);
                linear += flatRight * latAccel;
                _rb.AddForce(linear * g, ForceMode.Acceleration);
            }

            // yaw follows the front wheels: bicycle model, capped by grip at speed
            float steerRad = _steer * _tuning.LockAt(MathF.Abs(vf)) * MathF.PI / 180f;
            SteerAngle = steerRad * 180f / MathF.PI;
            // pressed against a post or a wall end the wheels spin without rolling the car on; they still
            // turn it as if it crept at walking pace, so the accelerator and the lock work it free
            float turnSpeed = vf;
            if (Pressed && MathF.Abs(throttle) > 0.05f && MathF.Abs(vf) < PressedTurnSpeed)
                turnSpeed = MathF.Sign(throttle) * PressedTurnSpeed;
            float yawRate = turnSpeed * MathF.Tan(steerRad) / _tuning.WheelBase;
            float maxYaw = _tuning.Grip * CarTuning.CorneringGrip / MathF.Max(MathF.Abs(vf), 1f);
            // asked to turn tighter than the tyres hold, the fronts scrub and the car slows into the turn
            // (next step's drag) rather than running wide into the corner
            _scrub = Math.Clamp((MathF.Abs(yawRate) / maxYaw - 1f) / 0.75f, 0f, 1f);
            yawRate = Math.Clamp(yawRate, -maxYaw, maxYaw);
            _cornering = MathF.Abs(yawRate * vf);
            // along a wall the car turns to run with its face, unless the driver already steers away harder
            if (sliding && !(MathF.Sign(yawRate) == MathF.Sign(slideYaw) && MathF.Abs(yawRate) > MathF.Abs(slideYaw))) yawRate = slideYaw;
            float wy = Vector3.Dot(w, up);
            float dw = (yawRate - wy) * MathF.Min(1f, 10f * dt) * g;
            var dAng = up * dw;

            // damp roll and pitch wobble
            float wr = Vector3.Dot(w, fwd), wp = Vector3.Dot(w, right);
            dAng -= (fwd * wr + right * wp) * MathF.Min(1f, 4f * dt);
            _rb.AddTorque(dAng, ForceMode.VelocityChange);
        }
        else
        {
            SteerAngle = _steer * _tuning.LockAt(MathF.Abs(vf));
            _scrub = _cornering = 0f;
        }

        KeepUpright(up, dt);

        var hv = new Vector3(v.X, 0, v.Z);
        float speed = (_grounded > 0 ? hv.Length() : v.Length()) * CarTuning.MphPerMetrePerSecond;
        CurrentSpeed = speed < 0.05f ? 0f : speed;
        _wheelSpin += vf * dt / WheelRadius * 180f / MathF.PI;
        _wheelSpin %= 360f;
    }

    /// <summary>Steering speed (full lock a second) while turning in, at a forward speed in m/s.</summary>
    public static float SteerInRate(float speed) => speed < 10f ? 8f : MathF.Max(3f, 8f - (speed - 10f) * 0.42f);

    private float _scrub;       // how far the last step's turn asked beyond the grip, 0 (within it) to 1 (at 1.75 times)
    private float _cornering;   // sideways acceleration held in the last step, m/s²

    /// <summary>Speed lost to cornering: a little for any turn, much more for the tyres scrubbing when asked too much.</summary>
    private float CorneringDrag => ScrubDeceleration * _scrub + 0.1f * _cornering;

    /// <summary>The most speed a car scrubs off in a turn it takes too fast, m/s² (a little under the brakes).</summary>
    public const float ScrubDeceleration = 9f;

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

    private void Suspension(Transform t, Vector3 up, float dt, Vector3 velocity)
    {
        var world = GameObject.Scene.Physics;
        float halfBase = _tuning.WheelBase * 0.5f;
        float mountHeight = RideHeight + SuspensionTravel + WheelRadius * 0.5f;   // above the wheel's rest contact
        float rest = SuspensionTravel + WheelRadius * 0.5f + 0.1f;                 // spring length at no load
        float reach = rest + WheelRadius;
        _grounded = 0;
        _kerbWheels = 0;
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(i % 2 == 0 ? -HalfTrack : HalfTrack, mountHeight, i < 2 ? halfBase : -halfBase);
            var mount = t.TransformPoint(local);
            if (world.Raycast(mount, -up, reach, out var hit, _rb) && hit.Normal.Y > 0.5f
                && !KerbClipped(i, hit, velocity))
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
                _groundHeight[i] = hit.Point.Y;
                _grounded++;
            }
            else if ((_kerbWheels & (1 << i)) != 0)
            {
                // held off the kerb it clipped: the wheel keeps to the road, the spring as it was
                float force = Math.Clamp(SpringStiffness * (rest - _springLength[i]), 0f, SpringStiffness * rest * 3f);
                _rb.AddForceAtPosition(up * force, mount);
                _grounded++;
            }
            else
            {
                _springLength[i] = rest;
                _wheelGrounded[i] = false;
            }
        }
    }

    private int _kerbWheels;   // bits: the wheels held off a kerb in this step

    /// <summary>Heading at most this far into a kerb, a wheel that meets it is turned back to the road (sine of 25°).</summary>
    public const float KerbClimbSine = 0.42f;

    /// <summary>The same for a kerb on the inside of the turn the driver steers (a corner cut), the sine of 50°.</summary>
    public const float KerbCornerSine = 0.77f;

    /// <summary>Below this speed (m/s) a kerb is always climbed: parking on the pavement, edging round an obstacle.</summary>
    public const float KerbCrawlSpeed = 3f;

    /// <summary>
    /// A wheel that rolled on the road meets a kerb's edge (ground a kerb higher than it had) while the car runs
    /// along it, as a wheel clips the kerb in a turn: the kerb holds it like a low wall, pushing the car back
    /// onto the road, and the wheel is not lifted. Driven at the kerb (steeper than 25°, or 50° for the kerb on
    /// the inside of the turn being steered), or crawling, the car climbs it.
    /// </summary>
    private bool KerbClipped(int wheel, in RaycastHit hit, Vector3 velocity)
    {
        if (!_wheelGrounded[wheel] || hit.Point.Y - _groundHeight[wheel] < 0.08f || hit.Collider.AttachedRigidbody != null) return false;
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        float speed = flat.Length();
        if (speed < KerbCrawlSpeed) return false;
        // the kerb's face: the side of the slab nearest the road the wheel came from
        var from = hit.Point - flat / speed * 0.3f;
        from.Y = _groundHeight[wheel];
        var n = FaceNormal(hit.Collider, from);
        n.Y = 0f;
        if (n.LengthSquared() < 0.25f) return false;
        n = Vector3.Normalize(n);
        float into = -Vector3.Dot(flat, n);
        // a kerb on the inside of the turn the driver is steering is a corner being cut: held off more steeply
        var f = Transform.Forward;
        var right = new Vector3(f.Z, 0, -f.X);
        bool inside = MathF.Abs(_steer) > 0.3f && MathF.Sign(_steer) == -MathF.Sign(Vector3.Dot(n, right));
        if (into <= 0f || into >= speed * (inside ? KerbCornerSine : KerbClimbSine)) return false;
        // back off the kerb with a little to spare, the speed along it kept (once, however many wheels met it)
        if (_kerbWheels == 0) _rb.AddForce(n * (into * 1.2f), ForceMode.VelocityChange);
        _kerbWheels |= 1 << wheel;
        _faceNormal = n;
        _faceStep = GameObject.Scene.Physics.StepCount;
        return true;
    }

    /// <summary>Headed at most this far into a wall or a car's side (the sine of 35°), the car slides along it.</summary>
    public const float GlanceSine = 0.57f;

    /// <summary>
    /// After a contact with a wall's face (or a car's side) met at a glancing angle, the yaw rate (rad/s) that
    /// turns the car to run along the face; the speed into the face is taken out, the speed along it kept.
    /// </summary>
    private float GlancingSlide(Vector3 flatFwd, Vector3 v, out bool sliding)
    {
        sliding = false;
        // on for a moment after the touch, until the car runs with the face
        if (GameObject.Scene.Physics.StepCount - _faceStep > 8) return 0f;
        var n = _faceNormal;
        float into = -Vector3.Dot(flatFwd, n);
        if (into <= -0.02f || into >= GlanceSine) return 0f;
        var hv = new Vector3(v.X, 0, v.Z);
        if (hv.LengthSquared() < 1f) return 0f;
        sliding = true;
        var along = Vector3.Normalize(flatFwd + n * into);
        // nothing into the face, and along it the speed it had before it touched (the wall does not drag)
        float vn = Vector3.Dot(hv, n);
        float keep = MathF.Max(Vector3.Dot(hv, along), Vector3.Dot(new Vector3(_passedVelocity.X, 0, _passedVelocity.Z), along));
        var wanted = along * keep + n * MathF.Max(vn, 0f);
        _rb.AddForce(wanted - hv, ForceMode.VelocityChange);
        float turn = MathF.Atan2(Vector3.Cross(flatFwd, along).Y, Vector3.Dot(flatFwd, along));
        // a little away from the face as well, so the car does not grind along it
        turn += MathF.Sign(turn) * 0.03f;
        return Math.Clamp(turn / 0.12f, -3f, 3f);
    }

    /// <summary>
    /// The outward normal of the side of <paramref name="collider"/> nearest <paramref name="point"/>: a box's
    /// face, otherwise from the middle of its bounds.
    /// </summary>
    public static Vector3 FaceNormal(Collider collider, Vector3 point)
    {
        if (collider is BoxCollider box)
        {
            var t = box.Transform;
            var q = t.InverseTransformPoint(point) - box.Center;
            var half = box.Size * 0.5f;
            int axis = 0;
            float best = float.MinValue;
            for (int k = 0; k < 3; k++)
            {
                // how far out past (or in from) each pair of faces the point is, in metres
                float over = MathF.Abs(q[k]) - half[k];
                if (over > best) { best = over; axis = k; }
            }
            var local = Vector3.Zero;
            local[axis] = q[axis] >= 0f ? 1f : -1f;
            var n = Vector3.TransformNormal(local, t.WorldMatrix);
            return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        var (min, max) = collider.Bounds;
        var d = point - (min + max) * 0.5f;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    /// <summary>
    /// How hard a contact was, in mph, for the knocks a run counts: a glancing one (headed less than 35° into
    /// the face, so the car slides along it) by the speed the car had into the face, any other by the car's
    /// speed as the speedometer reads it.
    /// </summary>
    public float ImpactSpeed(Collision collision)
    {
        if (collision.Collider == null) return CurrentSpeed;
        var n = FaceNormal(collision.Collider, Transform.Position + Transform.Up * 0.9f);
        n.Y = 0f;
        var hv = new Vector3(_lastVelocity.X, 0, _lastVelocity.Z);
        float speed = hv.Length();
        if (n.LengthSquared() < 0.25f || speed < 0.1f) return CurrentSpeed;
        n = Vector3.Normalize(n);
        float into = MathF.Max(0f, -Vector3.Dot(hv, n));
        var f = Transform.Forward;
        var flatFwd = new Vector3(f.X, 0, f.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-6f ? Vector3.Normalize(flatFwd) : hv / speed;
        float headingInto = MathF.Abs(Vector3.Dot(flatFwd, n));
        return headingInto < GlanceSine ? into * CarTuning.MphPerMetrePerSecond : CurrentSpeed;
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
        if (collision.Collider.IsTrigger) return;
        _touchStep = GameObject.Scene.Physics.StepCount;
        NoteFace(collision.Collider);
    }

    // the side of a wall, a building or a car the body touches (not the ground nor a kerb's top)
    private void NoteFace(Collider other)
    {
        var n = FaceNormal(other, Transform.Position + Transform.Up * 0.9f);
        if (MathF.Abs(n.Y) > 0.6f) return;
        n.Y = 0f;
        _faceNormal = Vector3.Normalize(n);
        _faceStep = GameObject.Scene.Physics.StepCount;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.IsTrigger) return;
        _touchStep = GameObject.Scene.Physics.StepCount;
        NoteFace(collision.Collider);
        var handler = Bumped;
        if (handler == null) return;
        try { handler(CurrentSpeed); }
        catch (Exception ex) { App.Log.Error($"Exception in a bump handler of {this}: {ex}"); }
    }

    private static float MoveTowards(float from, float to, float step)
        => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
