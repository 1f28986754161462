using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Game.Navigation;

/// <summary>
/// Keeps the route from the car to its destination up to date: plans it when the destination is set or
/// moves, follows the car's progress along it, and plans again in the same frame when the car leaves it
/// (turns off elsewhere, drives onto the other side of the road). The route line, the maps and the
/// autopilot all read <see cref="Path"/>.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>The car being guided.</summary>
    public VehicleController? Car;

    /// <summary>How far (metres, sideways) the car may wander from the route before it is planned again.</summary>
    public float OffRouteDistance = 4.5f;

    private Transform? _target;
    private Vector3 _plannedTo;
    private bool _planned;
    private IRoutePlanner? _planner;

    public RoutePath Path { get; } = new();

    /// <summary>Where the route goes: the active ride point, or anything else worth driving to. Null: no route.</summary>
    public Transform? Target
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            _target = value;
            _planned = false;
        }
    }

    /// <summary>The planner in use; the scene's road network unless one is given.</summary>
    public IRoutePlanner? Planner
    {
        get => _planner ??= App.Services.TryGet<IRoutePlanner>();
        set
        {
            _planner = value;
            _planned = false;
        }
    }

    /// <summary>There is a destination and a route to it.</summary>
    public bool HasRoute => _planned && Path.Count > 1;

    /// <summary>How far along the route the car is, metres.</summary>
    public float Progress { get; private set; }

    /// <summary>The car's distance sideways from the route, positive to the right.</summary>
    public float Sideways { get; private set; }

    /// <summary>Route length still to drive, metres.</summary>
    public float Remaining => HasRoute ? MathF.Max(Path.Length - Progress, 0f) : 0f;

    /// <summary>Routes planned so far (the first included).</summary>
    public int Plans { get; private set; }

    /// <summary>Frame count at the last plan.</summary>
    public long PlannedFrame { get; private set; }

    protected override void Update() => Refresh();

    /// <summary>Brings the route up to date now (also done every frame).</summary>
    public void Refresh()
    {
        if (_target == null || Car == null || !_target.GameObject.IsAlive)
        {
            if (_planned || Path.Count > 0)
            {
                Path.Clear();
                Path.Commit();
            }
            _planned = false;
            return;
        }
        var to = _target.Position;
        if (!_planned || Vector3.DistanceSquared(to, _plannedTo) > 4f)
        {
            Replan(to);
            return;
        }
        if (Path.Count < 2) return;
        float s = Path.Project(Car.Transform.Position, Progress - 10f, Progress + 40f, out float side);
        Progress = s;
        Sideways = side;
        if (MathF.Abs(side) > OffRouteDistance || WrongWay()) Replan(to);
    }

    // driving the other way along the route for more than a few metres
    private bool WrongWay()
    {
        if (Car == null || Car.ForwardSpeed < 2f) return false;
        Path.PointAt(Progress, out var dir);
        var f = Car.Transform.Forward;
        return f.X * dir.X + f.Z * dir.Z < -0.5f && Remaining > 5f;
    }

    private void Replan(Vector3 to)
    {
        _plannedTo = to;
        _planned = true;
        Plans++;
        PlannedFrame = App.Time.FrameCount;
        var planner = Planner;
        if (planner == null || Car == null)
        {
            Path.Clear();
            Path.Commit();
            return;
        }
        planner.Plan(Car.Transform.Position, Car.Transform.Forward, to, Path);
        float side = 0f;
        Progress = Path.Count > 1 ? Path.Project(Car.Transform.Position, 0f, 30f, out side) : 0f;
        Sideways = side;
    }
}
