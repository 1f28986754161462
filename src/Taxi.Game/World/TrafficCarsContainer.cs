using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>Deals one route to each listed traffic car at scene start and sets it going.</summary>
public sealed class TrafficCarsContainer : Component
{
    public CarScript[] trafficCars = [];
    public WaypointsContainer? waypoints;

    protected override void Start()
    {
        var routes = waypoints?.waypointsList ?? [];
        if (routes.Length < trafficCars.Length)
            App.Log.Warning($"{Name}: {trafficCars.Length} traffic cars but only {routes.Length} routes; the rest keep their own.");
        int n = Math.Min(routes.Length, trafficCars.Length);
        for (int i = 0; i < n; i++)
        {
            var car = trafficCars[i];
            if (car == null || routes[i] == null) continue;
            car.waypointscontainer = routes[i].GameObject;
            car.movement = true;
        }
    }
}
