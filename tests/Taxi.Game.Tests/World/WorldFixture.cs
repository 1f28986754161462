/*
 * Builds small scenes in code for tests of traffic and collisions. Run starts a headless game
 * whose scene 0 is filled by the given callback, and the other methods are meant to be called from
 * that callback with the scene it receives. A loop made by Route can be handed to Car, which then
 * refers to it through its game object.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.World;

namespace Taxi.Game.Tests.World;

/// <summary>Small scenes for the street components: routes, cars, a stand-in taxi.</summary>
internal static class WorldFixture
{
    public static HeadlessRunner Run(Action<Scene> build, int seed = 1)
        => HeadlessRunner.Start(seed, app => app.Scenes.Register(0, "test", build));

    public static TrafficLoop Route(Scene scene, string name, params Vector3[] points)
    {
        var go = scene.Create(name);
        var route = go.AddComponent<TrafficLoop>();
        for (int i = 0; i < points.Length; i++)
        {
            // Waypoints are children of the route's object and join the list in argument order, so
            // that order is the path.
            var wp = scene.Create($"{name} {i}", go.Transform);
            wp.Transform.Position = points[i];
            route.Waypoints.Add(wp.Transform);
        }
        return route;
    }

    public static TrafficCar Car(Scene scene, TrafficLoop? route, float speed, bool moving = true, string name = "car")
    {
        var go = scene.Create(name);
        var car = go.AddComponent<TrafficCar>();
        // A null route leaves the car without waypoints.
        car.Waypoints = route?.GameObject;
        car.Speed = speed;
        car.Moving = moving;
        string[] names = ["fl", "fr", "rl", "rr"];
        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++) wheels[i] = scene.Create(names[i], go.Transform).Transform;
        (car.FrontLeftWheel, car.FrontRightWheel, car.RearLeftWheel, car.RearRightWheel) = (wheels[0], wheels[1], wheels[2], wheels[3]);
        return car;
    }

    public static BoxCollider Body(Scene scene, string tag, string name = "body")
    {
        var go = scene.Create(name);
        go.Tag = tag;
        return go.AddComponent<BoxCollider>();
    }
}
