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
    /// <summary>Extra degrees of field of view at the car's top speed.</summary>
    public float SpeedFieldOfView = 8f;

    /// <summary>Shakes the view for a moment, more for a harder hit (0 to 1).</summary>
    public void Shake(float strength)
    {
        _shake = MathF.Max(_shake, Math.Clamp(strength, 0f, 1f));
        _shakeTime = 0f;
    }

    /// <summary>Jumps straight behind the target (after the car was placed somewhere new).</summary>
    public void Snap() => _placed = false;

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

        if (_shake > 0f)
        {
            _shakeTime += dt;
            float amp = _shake * 0.25f;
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

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
