/*
 * Starts the city scene headless, fits its taxi with a route guide, an autopilot and a hit log,
 * and exposes them for tests to steer and inspect. Tests set Guide's target, usually the movable
 * Target object, and step Runner, or let DriveTo do both. Contacts reach Hits by two ways, the
 * car's Bumped event and the HitLog component.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.Navigation;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.Tests.Navigation;

/// <summary>The real city with the autopilot in the taxi: drive to places and see how it went.</summary>
public sealed class DriveHarness
{
    public DriveHarness(int seed = 11)
    {
        Runner = HeadlessRunner.Start(seed, app => app.Scenes.Register(0, "city", CityScene.Build));
        // CityHandles is asked for only after this step, which gives the registered scene a frame
        // to be built.
        Runner.Step();
        City = Runner.App.Services.Get<CityHandles>();
        Car = City.Taxi!.GetComponent<VehicleController>()!;
        Guide = Car.GameObject.AddComponent<RouteGuide>();
        Guide.Car = Car;
        Pilot = Car.GameObject.AddComponent<Autopilot>();
        Pilot.Car = Car;
        Pilot.Guide = Guide;
        Car.Bumped += speed =>
        {
            // Slow touches, up to 3, are left out of both lists.
            if (speed <= 3f) return;
            Bumps.Add((Runner.App.Time.Seconds, speed, Car.Transform.Position));
            var p = Car.Transform.Position;
            // The three nearest solid objects by their origins, to help name what was hit; a long
            // object can touch the car and still rank low.
            var near = Runner.App.Scenes.Active!.Objects.Where(o => o != Car.GameObject && o.ActiveInHierarchy && o.GetComponent<Collider>() is { IsTrigger: false })
                .OrderBy(o => Vector3.Distance(o.Transform.Position, p)).Take(3).Select(o => $"{o.Name}@{o.Transform.Position}");
            Hits.Add($"{Runner.App.Time.Seconds:0.0}s {speed:0} mph at {p} fwd {Car.Transform.Forward} limit {Pilot.Limit} offset {Pilot.Offset:0.00} side {Guide.Sideways:0.00} s {Guide.Progress:0} of {Guide.Path.Length:0} target {Pilot.TargetSpeed:0.0} near {string.Join(", ", near)}");
        };
        // Both sources write to the same list, so one crash can leave two lines: test for empty,
        // not for a number of crashes.
        Car.GameObject.AddComponent<HitLog>().Hits = Hits;
        Target = Runner.App.CreateObject("Destination");
        Runner.Step();
    }

    public HeadlessRunner Runner { get; }
    public CityHandles City { get; }
    public VehicleController Car { get; }
    public RouteGuide Guide { get; }
    public Autopilot Pilot { get; }
    public GameObject Target { get; }
    public List<(double At, float Speed, Vector3 Where)> Bumps { get; } = new();
    public List<string> Hits { get; } = new();

    private sealed class HitLog : Component
    {
        public List<string> Hits = null!;

        protected internal override void OnCollisionEnter(Collision c)
        {
            // Triggers are passed through, not hit. Unlike the Bumped handler, this one has no
            // lowest speed.
            if (c.Collider.IsTrigger) return;
            Hits.Add($"{App.Time.Seconds:0.0}s {c.Collider.GameObject.Name} at {Transform.Position} {c.RelativeVelocity.Length():0.0} m/s");
        }
    }

    /// <summary>Drives to <paramref name="place"/>; the seconds it took, or null when it did not arrive in time.</summary>
    public double? DriveTo(Vector3 place, float maxSeconds)
    {
        Target.Transform.Position = place;
        Guide.Target = Target.Transform;
        // Taken before the two steps, so they count in the result. Arrived is first read after
        // them, once the new target has had its frames.
        double start = Runner.App.Time.Seconds;
        Runner.Step(2);
        bool ok = Runner.RunUntil(() => Pilot.Arrived, maxSeconds);
        return ok ? Runner.App.Time.Seconds - start : null;
    }
}
