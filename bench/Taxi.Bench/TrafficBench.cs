using System.Numerics;
using BenchmarkDotNet.Attributes;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.World;

namespace Taxi.Bench;

/// <summary>
/// The traffic's per-frame work: every car searches its curve (16 curve evaluations), is placed and turned,
/// and spins its four wheels. Cars drive loops round blocks of a street grid, one car per loop, or with
/// <see cref="SharedRoutes"/> as many cars for the loops as the city has (80 on 49), so cars follow each
/// other; the route shuffle and the dealing done at start. One benchmark operation is one whole 60 fps frame.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TrafficBench
{
    private App _app = null!;

    [Params(30, 80, 300)]
    public int Cars;

    [Params(false, true)]
    public bool SharedRoutes;

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        _app.Scenes.Register(0, "traffic", Build);
        _app.Scenes.LoadScene(0);
        for (int i = 0; i < 120; i++) _app.RunFrame(1f / 60f);
    }

    private void Build(Scene s)
    {
        int loops = SharedRoutes ? (Cars * 49 + 79) / 80 : Cars;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(loops));
        var routes = new List<TrafficLoop>();
        var cars = new List<TrafficCar>();
        for (int k = 0; k < loops; k++)
        {
            int i = k % columns, j = k / columns;
            var route = s.Create($"Route {k}").AddComponent<TrafficLoop>();
            foreach (var p in CityLayout.RoundedLoop(i, j, i + 1, j + 1))
            {
                var wp = s.Create("Waypoint", route.Transform);
                wp.Transform.Position = p;
                route.Waypoints.Add(wp.Transform);
            }
            routes.Add(route);
        }
        for (int k = 0; k < Cars; k++)
        {
            var car = s.Create($"Car {k}");
            var cs = car.AddComponent<TrafficCar>();
            cs.Speed = 7f + k % 5;
            cs.TangentLengths = CityTables.TangentLengths;
            var wheels = new Transform[4];
            for (int w = 0; w < 4; w++)
            {
                wheels[w] = s.Create("Wheel", car.Transform).Transform;
                wheels[w].LocalPosition = new Vector3(w % 2 == 0 ? -0.8f : 0.8f, 0.33f, w < 2 ? 1.4f : -1.4f);
            }
            (cs.FrontLeftWheel, cs.FrontRightWheel, cs.RearLeftWheel, cs.RearRightWheel) = (wheels[0], wheels[1], wheels[2], wheels[3]);
            cars.Add(cs);
        }
        var container = s.Create("Routes").AddComponent<TrafficLoops>();
        container.WaypointsList = routes.ToArray();
        var traffic = s.Create("Traffic").AddComponent<TrafficFleet>();
        traffic.TrafficCars = cars.ToArray();
        traffic.Waypoints = container;
    }

    /// <summary>One 60 fps frame of the traffic.</summary>
    [Benchmark]
    public void Frame() => _app.RunFrame(1f / 60f);
}

/// <summary>
/// Building the whole city scene and bringing it to life: layout from its tables, merged meshes, some two
/// thousand colliders, eighty traffic cars and the street props, then the first frame (start steps, the
/// physics world built, routes dealt). The sounds are made beforehand, as the game does at start.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CityBuildBench
{
    private readonly Taxi.Content.Sounds.SoundBank _sounds = new();

    [Benchmark]
    public int BuildAndFirstFrame()
    {
        var runner = HeadlessRunner.Start(1, app =>
        {
            app.Services.Set(_sounds);
            app.Scenes.Register(0, "city", CityScene.Build);
        });
        runner.Step();
        return runner.App.Scenes.Active!.Objects.Count;
    }
}
