using System.Numerics;
using Taxi.Engine.UI;
using Taxi.Engine;
using Taxi.Game.World;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>
/// Gets the player out of trouble. R (or the gamepad's north button) fades the screen out, puts the car on
/// the nearest free stretch of lane facing the way the traffic runs there, and fades back in. When the car
/// has sat still for a few seconds with the accelerator held, a line names the way out: reverse, or recover.
/// <para>
/// Add it to any scene with a car and streets: it finds the car (<see cref="VehicleController"/>) and the
/// lanes (<see cref="LaneNetwork"/> in <c>app.Services</c>) itself when they are not set.
/// </para>
/// </summary>
public sealed class CarRecovery : Component
{
    /// <summary>The stuck line; its keys are named for the device in hand (<see cref="Controls.ControlPrompts.Fill"/>).</summary>
    public const string StuckHint = "Stuck? Reverse with {Reverse}, or press {Recover} to put the taxi back on the road";

    /// <summary>Seconds of pushing without moving before the hint shows.</summary>
    public const float StuckSeconds = 3f;
    private const float HintWidth = 780f;

    public VehicleController? Car;
    public LaneNetwork? Lanes;
    public float FadeOutSeconds = 0.3f;
    public float FadeInSeconds = 0.45f;

    private Sprite _curtain = null!;
    private Widget _hint = null!;
    private Label _hintText = null!;
    private int _phase;          // 0 idle, 1 fading out, 2 fading in
    private float _phaseTime;
    private float _stuckTime;
    private float _hintAlpha;

    /// <summary>Times the car was put back on the road.</summary>
    public int Recoveries { get; private set; }

    /// <summary>A recovery is under way (the screen is fading).</summary>
    public bool Busy => _phase != 0;

    /// <summary>The stuck hint's text as shown.</summary>
    public string HintText => _hintText.Text;

    /// <summary>The stuck hint is on screen.</summary>
    public bool HintShown => _hintAlpha > 0.01f;

    /// <summary>How dark the screen is now, 0 to 1.</summary>
    public float Darkness => _curtain.Alpha;

    protected override void Awake()
    {
        var canvas = UiFactory.Canvas(GameObject.Scene, "Recovery", 50);
        // narrow enough to stay clear of the ride game's minimap in the top right corner
        _hint = UiFactory.Panel(canvas.Transform, "Stuck hint", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(HintWidth, 48), accentEdge: true);
        _hintText = UiFactory.Label(_hint.Transform, "Text", StuckHint, Vector2.Zero, Vector2.Zero, new Vector2(HintWidth, 48), 20f, HorizontalAlign.Center);
        _hint.Alpha = 0f;
        _curtain = UiFactory.Sprite(canvas.Transform, "Curtain", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.Black);
        _curtain.Stretch();
        _curtain.Alpha = 0f;
    }

    protected override void Start()
    {
        Car ??= App.FindFirst<VehicleController>();
        Lanes ??= App.Services.TryGet<LaneNetwork>();
    }

    protected override void Update()
    {
        var car = Car;
        if (car == null || !car.IsAlive) return;
        float dt = App.Time.UnscaledDeltaTime;
        bool running = App.Time.TimeScale > 0f;   // not while the game is paused

        if (_phase == 0 && running && car.CanControl &&
            Controls.ControlBindings.Of(App).Pressed(Controls.GameAction.Recover))
        {
            _phase = 1;
            _phaseTime = 0f;
        }
        if (_phase == 1)
        {
            _phaseTime += dt;
            _curtain.Alpha = Math.Clamp(_phaseTime / MathF.Max(FadeOutSeconds, 1e-3f), 0f, 1f);
            if (_phaseTime >= FadeOutSeconds)
            {
                Recover();
                _phase = 2;
                _phaseTime = 0f;
            }
        }
        else if (_phase == 2)
        {
            _phaseTime += dt;
            _curtain.Alpha = 1f - Math.Clamp(_phaseTime / MathF.Max(FadeInSeconds, 1e-3f), 0f, 1f);
            if (_phaseTime >= FadeInSeconds) { _phase = 0; _curtain.Alpha = 0f; }
        }

        // stuck: the accelerator (either way) held and the car going nowhere
        if (running)
        {
            bool pushing = car.CanControl && MathF.Abs(car.ThrottleInput) > 0.1f && car.CurrentSpeed < 2f && _phase == 0;
            _stuckTime = pushing ? _stuckTime + App.Time.DeltaTime : car.CurrentSpeed > 5f || _phase != 0 ? 0f : _stuckTime;
        }
        float target = _stuckTime >= StuckSeconds ? 1f : 0f;
        // named the way the player drives: keys, or the pad's buttons once the pad is used
        if (target > 0f && _hintAlpha <= 0f) _hintText.Text = Controls.ControlPrompts.Of(App).Fill(StuckHint);
        _hintAlpha += Math.Clamp(target - _hintAlpha, -dt * 3f, dt * 3f);
        _hint.Alpha = _hintAlpha;
    }

    /// <summary>Puts the car on the nearest free stretch of lane at once, facing along it, at rest.</summary>
    public void Recover()
    {
        var car = Car;
        if (car == null) return;
        var from = car.Transform.Position;
        if (!FindSpot(from, out var spot, out var dir)) return;
        car.Transform.SetPositionAndRotation(spot + Vector3.UnitY * 0.05f, MathUtil.LookRotation(dir));
        car.Body.Velocity = Vector3.Zero;
        car.Body.AngularVelocity = Vector3.Zero;
        foreach (var cam in App.FindAll<ChaseCamera>())
            if (cam.Target == car) cam.Snap();
        _stuckTime = 0f;
        Recoveries++;
    }

    /// <summary>The nearest place on a lane, not taken by a parked or passing car, road works or anything else solid.</summary>
    public bool FindSpot(Vector3 near, out Vector3 spot, out Vector3 direction)
    {
        spot = near;
        direction = Car?.Transform.Forward ?? Vector3.UnitZ;
        var lanes = Lanes?.Lanes;
        if (lanes == null || lanes.Count == 0) return false;
        var order = new List<(float D, int I)>(lanes.Count);
        for (int i = 0; i < lanes.Count; i++) order.Add((lanes[i].DistanceTo(near), i));
        order.Sort((a, b) => a.D.CompareTo(b.D));
        _traffic = App.FindAll<TrafficCar>();
        bool found = false;
        for (int k = 0; k < Math.Min(8, order.Count) && !found; k++)
        {
            var lane = lanes[order[k].I];
            float len = lane.Length, at = lane.Project(near);
            const float margin = 3.5f;
            if (len < 2f * margin) continue;
            // the nearest point first, then further along and back in steps of a car's length
            for (int s = 0; s < 9 && !found; s++)
            {
                float offset = (s + 1) / 2 * 6f * (s % 2 == 1 ? 1f : -1f);
                float along = Math.Clamp(at + offset, margin, len - margin);
                var p = lane.PointAt(along);
                if (!Free(p, lane.Direction)) continue;
                spot = p;
                direction = lane.Direction;
                found = true;
            }
            if (k == 0 && !found)
            {
                spot = lane.PointAt(Math.Clamp(at, Math.Min(margin, len * 0.5f), Math.Max(len - margin, len * 0.5f)));
                direction = lane.Direction;
            }
        }
        return true;
    }

    private List<TrafficCar> _traffic = new();

    // nothing standing on the road where the car would go (rays down over its footprint meet the road
    // only), and no traffic about to drive into it
    private bool Free(Vector3 p, Vector3 dir)
    {
        foreach (var t in _traffic)
            if (Vector3.DistanceSquared(t.Transform.Position, p) < 12f * 12f) return false;
        var physics = GameObject.Scene.Physics;
        var right = new Vector3(dir.Z, 0, -dir.X);
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                var probe = p + dir * (j * 2.6f) + right * (i * 1.1f) + Vector3.UnitY * 4f;
                if (physics.Raycast(probe, -Vector3.UnitY, 5f, out var hit, Car?.Body) && hit.Point.Y > p.Y + 0.3f) return false;
            }
        return true;
    }
}
