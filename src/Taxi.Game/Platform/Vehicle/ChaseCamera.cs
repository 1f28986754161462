using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>
/// Follows a car from behind and above: it swings round after the car's heading with a little lag, looks at a
/// point slightly ahead of the car, widens its field of view a touch at speed and shakes briefly on a bump.
/// Reversing for a moment, it swings round to look the way the car goes. Runs in the late step, after the car
/// has moved.
/// <para>
/// It keeps a clear line to the car in every frame: a sphere swept from the car back to the wanted place stops
/// at the first solid thing (a building, a wall, a parked or passing car; thin posts and trees are looked
/// past), and the camera stands just short of it, easing back out once the way is clear. Pulled in close it
/// rises smoothly to look over the car rather than into its boot.
/// </para>
/// </summary>
public sealed class ChaseCamera : Component
{
    private float _yaw;
    private Vector3 _position;
    private bool _placed;
    private bool _justPlaced;
    private float _shake;
    private float _shakeTime;
    private float _backTime;      // seconds the car has been reversing
    private bool _lookingBack;
    private float _boom = 1f;     // share of the full distance out along the current direction
    private float _lift;          // 0: the usual height, 1: raised to look down over the car
    private Camera? _camera;
    private VehicleController? _subscribed;
    private Predicate<Collider>? _lookPast;

    public VehicleController? Target;
    public float Distance = 7f;
    public float Height = 3f;
    public float LookAhead = 4f;
    public float LookHeight = 1f;
    /// <summary>How fast the camera swings round after the car's heading (per second).</summary>
    public float TurnFollow = 4f;
    /// <summary>How fast it catches up with the car's position (per second).</summary>
    public float PositionFollow = 12f;
    /// <summary>The field of view at a standstill, degrees (a setting).</summary>
    public float BaseFieldOfView { get; set; } = 60f;
    /// <summary>Extra degrees of field of view at the car's top speed.</summary>
    public float SpeedFieldOfView { get; set; } = 8f;
    /// <summary>How much a bump shakes the view: 1 as designed, 0 not at all (a setting).</summary>
    public float ShakeStrength { get; set; } = 1f;
    /// <summary>How fast the camera eases back out after something stopped being in the way (per second).</summary>
    public float ClearFollow = 2.5f;
    /// <summary>Things thinner than this (metres, across the ground) may come between the camera and the car: posts, legs, trees.</summary>
    public float ThinSize = 1f;
    /// <summary>Reversing at least this fast (m/s) for <see cref="LookBackAfter"/> seconds, the camera turns to look back.</summary>
    public float LookBackSpeed = 1.5f;
    public float LookBackAfter = 0.6f;

    /// <summary>Radius of the sphere kept clear round the camera: nothing solid comes nearer its lens than this.</summary>
    public const float ClearRadius = 0.4f;

    /// <summary>Shakes the view for a moment, more for a harder hit (0 to 1).</summary>
    public void Shake(float strength)
    {
        _shake = MathF.Max(_shake, Math.Clamp(strength, 0f, 1f));
        _shakeTime = 0f;
    }

    /// <summary>Jumps straight behind the target (after the car was placed somewhere new).</summary>
    public void Snap() => _placed = false;

    /// <summary>Share of the full distance the camera stands out at now (less than 1 while something is in the way).</summary>
    public float Reach => _boom;

    /// <summary>Looking back over the car's tail while it reverses.</summary>
    public bool LookingBack => _lookingBack;

    /// <summary>The point on the car the camera kept its clear line to in the last frame.</summary>
    public Vector3 Focus => _focus;
    private Vector3 _focus;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        Target ??= App.FindFirst<VehicleController>();
        Subscribe();
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.Bumped -= OnBump;
        _subscribed = null;
    }

    protected override void OnEnable()
    {
        _placed = false;
        if (Target != null) Subscribe();
    }

    private void Subscribe()
    {
        if (Target == _subscribed) return;
        if (_subscribed != null) _subscribed.Bumped -= OnBump;
        _subscribed = Target;
        if (_subscribed != null) _subscribed.Bumped += OnBump;
    }

    private void OnBump(float mph) { if (mph >= 5f) Shake(mph / 40f); }

    protected override void LateUpdate()
    {
        var target = Target;
        if (target == null || !target.IsAlive) return;
        if (target != _subscribed) Subscribe();
        var car = target.Transform;
        var f = car.Forward;
        float carYaw = MathF.Atan2(f.X, f.Z);
        float dt = App.Time.UnscaledDeltaTime;
        if (App.Time.TimeScale > 0f) dt = App.Time.DeltaTime;

        // reversing for a moment: look the way the car goes; driving on again: back behind it
        _backTime = target.ForwardSpeed < -LookBackSpeed ? _backTime + dt : 0f;
        if (_backTime > LookBackAfter) _lookingBack = true;
        else if (_lookingBack && target.ForwardSpeed > 0.5f) _lookingBack = false;
        float wantYaw = _lookingBack ? WrapAngle(carYaw + MathF.PI) : carYaw;

        if (!_placed)
        {
            _yaw = wantYaw;
            _position = car.Position;
            _placed = true;
            _justPlaced = true;
        }
        else
        {
            float diff = WrapAngle(wantYaw - _yaw);
            _yaw = WrapAngle(_yaw + diff * (1f - MathF.Exp(-TurnFollow * dt)));
            _position = Vector3.Lerp(_position, car.Position, 1f - MathF.Exp(-PositionFollow * dt));
        }

        var heading = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var focus = car.Position + Vector3.UnitY * FocusHeight;
        var physics = GameObject.Scene.Physics;
        _lookPast ??= LookPast;
        // another car pushed into the taxi's middle: keep the line to a point over its roof instead
        if (physics.SphereCast(focus, ClearRadius, Vector3.UnitY, 0.01f, out var inside, target.Body, _lookPast) && inside.Distance <= 0f)
            focus += Vector3.UnitY * OverRoof;
        _focus = focus;
        bool fresh = _justPlaced;
        _justPlaced = false;

        // the usual place, and how much of the way there is clear
        var usual = _position - heading * Distance + Vector3.UnitY * Height - focus;
        float usualLength = usual.Length();
        float usualClear = Clear(physics, focus, usual / usualLength, usualLength, target.Body) / usualLength;
        // with less than the car's own length clear behind it, rise to look down over it instead
        float wantLift = usualClear * usualLength < CloseBoom ? 1f : 0f;
        _lift = fresh ? wantLift : MoveTowards(_lift, wantLift, dt / LiftSeconds);

        // the way the camera stands out along now: from the usual one up to the raised one
        var raised = _position - heading * (Distance * 0.45f) + Vector3.UnitY * (Height + RaiseHeight) - focus;
        float ease = _lift * _lift * (3f - 2f * _lift);
        var arm = Vector3.Lerp(usual, raised, ease);
        float armLength = arm.Length();
        var armDir = arm / armLength;
        float clear = Clear(physics, focus, armDir, armLength, target.Body) / armLength;
        // in at once ahead of whatever is in the way, out again gently
        _boom = clear < _boom || fresh ? clear : MathF.Min(clear, _boom + (1f - MathF.Exp(-ClearFollow * dt)) * (clear - _boom + 0.05f));
        var eye = focus + arm * _boom;
        // never inside the car itself: over its roof if the way out is that short
        eye = OutsideOwnBody(target, eye);

        var look = _position + heading * LookAhead + Vector3.UnitY * LookHeight;
        if (_shake > 0f)
        {
            _shakeTime += dt;
            // never further than the clear sphere allows, so a shake cannot put the lens into a wall
            float amp = MathF.Min(_shake * 0.25f * Math.Clamp(ShakeStrength, 0f, 1f), ClearRadius * 0.5f);
            eye += new Vector3(MathF.Sin(_shakeTime * 71f), MathF.Sin(_shakeTime * 53f + 1f), 0) * amp;
            _shake = MathF.Max(0f, _shake - dt * 3f);
        }

        Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(look - eye, Vector3.UnitY));

        if (_camera != null)
        {
            float ratio = Math.Clamp(target.CurrentSpeed / MathF.Max(target.Tuning.TopSpeedMph, 1f), 0f, 1f);
            _camera.FieldOfView = BaseFieldOfView + SpeedFieldOfView * ratio * ratio;
        }
    }

    private const float FocusHeight = 1.2f;
    private const float OverRoof = 1.6f;
    private const float Margin = 0.15f, MinBoom = 0.05f, CloseBoom = 3.2f, RaiseHeight = 2.5f, LiftSeconds = 0.5f;

    /// <summary>
    /// How far from <paramref name="from"/> along <paramref name="dir"/> (a unit vector) the camera's sphere
    /// gets, up to <paramref name="length"/>, before it touches anything solid but the target car.
    /// </summary>
    public float ClearDistance(Vector3 from, Vector3 dir, float length)
    {
        _lookPast ??= LookPast;
        return Target == null ? length : Clear(GameObject.Scene.Physics, from, dir, length, Target.Body);
    }

    private float Clear(PhysicsWorld physics, Vector3 from, Vector3 dir, float length, Rigidbody ignore)
    {
        if (!physics.SphereCast(from, ClearRadius, dir, length + Margin, out var hit, ignore, _lookPast)) return length;
        return MathF.Max(hit.Distance - Margin, MathF.Min(length, MinBoom * length));
    }

    // thin things (posts, bins, trunks) and triggers are looked past; buildings, walls and cars are not
    private bool LookPast(Collider c)
    {
        var (min, max) = c.Bounds;
        return MathF.Min(max.X - min.X, max.Z - min.Z) < ThinSize || max.Y - min.Y < 0.3f && max.Y < FocusHeight;
    }

    /// <summary>An eye inside the car's own box is lifted to just over its roof.</summary>
    private static Vector3 OutsideOwnBody(VehicleController car, Vector3 eye)
    {
        var box = car.GetComponent<BoxCollider>();
        if (box == null) return eye;
        var t = car.Transform;
        var local = t.InverseTransformPoint(eye) - box.Center;
        var half = box.Size * 0.5f + new Vector3(ClearRadius);
        if (MathF.Abs(local.X) >= half.X || MathF.Abs(local.Y) >= half.Y || MathF.Abs(local.Z) >= half.Z) return eye;
        local.Y = half.Y;
        return t.TransformPoint(local + box.Center);
    }

    private static float MoveTowards(float from, float to, float step)
        => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
