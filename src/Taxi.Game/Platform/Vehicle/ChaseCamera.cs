using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>
/// Follows a car from behind and above: it swings round after the car's heading with a little lag, looks at a
/// point slightly ahead of the car, widens its field of view a touch at speed and shakes briefly on a bump.
/// Runs in the late step, after the car has moved.
/// </summary>
public sealed class ChaseCamera : Component
{
    private float _yaw;
    private Vector3 _position;
    private bool _placed;
    private float _shake;
    private float _shakeTime;
    private Camera? _camera;
    private VehicleController? _subscribed;

    public VehicleController? Target;
    public float Distance = 7f;
    public float Height = 3f;
    public float LookAhead = 4f;
    public float LookHeight = 1f;
    /// <summary>How fast the camera swings round after the car's heading (per second).</summary>
    public float TurnFollow = 4f;
    /// <summary>How fast it catches up with the car's position (per second).</summary>
    public float PositionFollow = 12f;
    public float BaseFieldOfView = 60f;
    /// <summary>How much of a bump's shake shows, 0 to 1 (the player's "Less shake" lowers it).</summary>
    public float ShakeAmount = 1f;
    /// <summary>Extra degrees of field of view at the car's top speed.</summary>
    public float SpeedFieldOfView = 8f;
    /// <summary>How fast the camera eases back out after something stopped being in the way (per second).</summary>
    public float ClearFollow = 2.5f;
    /// <summary>Things thinner than this (metres, across the ground) may come between the camera and the car: posts, legs, trees.</summary>
    public float ThinSize = 1f;

    private float _reach = 1f;   // share of the full distance the camera stands out at now

    /// <summary>Shakes the view for a moment, more for a harder hit (0 to 1).</summary>
    public void Shake(float strength)
    {
        _shake = MathF.Max(_shake, Math.Clamp(strength, 0f, 1f));
        _shakeTime = 0f;
    }

    /// <summary>Jumps straight behind the target (after the car was placed somewhere new).</summary>
    public void Snap() => _placed = false;

    /// <summary>Share of the full distance the camera stands out at now (less than 1 while something is in the way).</summary>
    public float Reach => _reach;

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

        // when reversing, keep looking the way the car points
        if (!_placed)
        {
            _yaw = carYaw;
            _position = car.Position;
            _placed = true;
            _justPlaced = true;
        }
        else
        {
            float diff = WrapAngle(carYaw - _yaw);
            _yaw = WrapAngle(_yaw + diff * (1f - MathF.Exp(-TurnFollow * dt)));
            _position = Vector3.Lerp(_position, car.Position, 1f - MathF.Exp(-PositionFollow * dt));
        }

        var heading = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var eye = _position - heading * Distance + Vector3.UnitY * Height;
        var look = _position + heading * LookAhead + Vector3.UnitY * LookHeight;

        // nothing big between the camera and the car, and the camera never inside anything: it pulls in at
        // once ahead of whatever is in the way and eases back out once the way is clear
        var focus = car.Position + Vector3.UnitY * FocusHeight;
        float clear = ClearReach(target, focus, eye, heading);
        bool fresh = _justPlaced;
        _justPlaced = false;
        _reach = clear < _reach || fresh ? clear : MathF.Min(clear, _reach + (1f - MathF.Exp(-ClearFollow * dt)) * (clear - _reach + 0.05f));
        eye = focus + (eye - focus) * _reach;
        // pulled in close it also rises, looking down over the car rather than into its back window, as long
        // as nothing hangs over it
        if (_reach < 0.999f)
        {
            var raised = eye + Vector3.UnitY * ((1f - _reach) * RaiseWhenClose);
            var up = raised - focus;
            float len = up.Length();
            float hit = FirstSolid(GameObject.Scene.Physics, focus, up / len, len + Margin, target.Body);
            if (hit == float.MaxValue) eye = raised;
        }

        if (_shake > 0f)
        {
            _shakeTime += dt;
            float amp = _shake * 0.25f * Math.Clamp(ShakeAmount, 0f, 1f);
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
    private bool _justPlaced;

    /// <summary>
    /// How far out (a share of the way from the car to the wanted eye) the camera can stand with nothing big
    /// in between: rays from the car to the eye and to points round it, where the picture's edges start.
    /// </summary>
    private float ClearReach(VehicleController target, Vector3 focus, Vector3 eye, Vector3 heading)
    {
        var physics = GameObject.Scene.Physics;
        var right = new Vector3(heading.Z, 0, -heading.X);
        float reach = 1f;
        for (int k = 0; k < 4; k++)
        {
            var offset = k switch { 1 => Vector3.UnitY * 1.1f, 2 => right * 0.8f, 3 => -right * 0.8f, _ => Vector3.Zero };
            var to = eye + offset - focus;
            float length = to.Length();
            if (length < 1e-3f) continue;
            var dir = to / length;
            float hitAt = FirstSolid(physics, focus, dir, length + Margin, target.Body);
            if (hitAt < float.MaxValue) reach = MathF.Min(reach, MathF.Max(hitAt - Margin, MinReach * length) / length);
        }
        return Math.Clamp(reach, MinReach, 1f);
    }

    private const float Margin = 0.5f, MinReach = 0.15f, RaiseWhenClose = 3.5f;

    // the first hit along the ray that is big and fixed: moving things (cars, a knocked-over post) and thin
    // ones are looked past
    private float FirstSolid(PhysicsWorld physics, Vector3 origin, Vector3 dir, float length, Rigidbody ignore)
    {
        float travelled = 0f;
        for (int tries = 0; tries < 6 && travelled < length; tries++)
        {
            if (!physics.Raycast(origin + dir * travelled, dir, length - travelled, out var hit, ignore)) return float.MaxValue;
            var c = hit.Collider;
            var (min, max) = c.Bounds;
            bool thin = MathF.Min(max.X - min.X, max.Z - min.Z) < ThinSize;
            if (c.AttachedRigidbody == null && !thin) return travelled + hit.Distance;
            // on past it: the ray may start inside a car the taxi is touching, which it would meet again at once
            travelled = MathF.Max(travelled + hit.Distance, ExitDistance(origin, dir, min, max)) + 0.05f;
        }
        return float.MaxValue;
    }

    /// <summary>How far along the ray it leaves the box (0 if it never enters).</summary>
    private static float ExitDistance(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = float.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            float o = origin[k], d = dir[k];
            if (MathF.Abs(d) < 1e-7f)
            {
                if (o < min[k] || o > max[k]) return 0f;
                continue;
            }
            float a = (min[k] - o) / d, b = (max[k] - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return 0f;
        }
        return t1;
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
