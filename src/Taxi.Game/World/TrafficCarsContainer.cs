using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>
/// Deals one route to each listed traffic car at scene start and sets it going. With more cars than routes
/// the extra cars join the routes with the most road per car, spaced evenly round them, and each car keeps
/// its distance from the one ahead on its route.
/// </summary>
public sealed class TrafficCarsContainer : Component
{
    public CarScript[] trafficCars = [];
    public WaypointsContainer? waypoints;

    protected override void Start()
    {
        var routes = waypoints?.waypointsList ?? [];
        int n = Math.Min(routes.Length, trafficCars.Length);
        for (int i = 0; i < n; i++)
        {
            var car = trafficCars[i];
            if (car == null || routes[i] == null) continue;
            car.waypointscontainer = routes[i].GameObject;
            car.movement = true;
        }
        if (trafficCars.Length > n && n > 0) ShareRoutes(routes, n);
    }

    private void ShareRoutes(AIWayPoints[] routes, int dealt)
    {
        // each extra car goes where a car now has the most road to itself
        var members = new List<CarScript>[dealt];
        var length = new float[dealt];
        for (int r = 0; r < dealt; r++)
        {
            members[r] = new List<CarScript>();
            if (trafficCars[r] != null && routes[r] != null) members[r].Add(trafficCars[r]);
            var w = routes[r]?.waypoints;
            if (w == null) continue;
            for (int k = 0; k < w.Count; k++) length[r] += (w[(k + 1) % w.Count].Position - w[k].Position).Length();
        }
        for (int i = dealt; i < trafficCars.Length; i++)
        {
            var car = trafficCars[i];
            if (car == null) continue;
            int best = -1;
            for (int r = 0; r < dealt; r++)
                if (routes[r] != null && routes[r].waypoints.Count > 1 &&
                    (best < 0 || length[r] / (members[r].Count + 1) > length[best] / (members[best].Count + 1)))
                    best = r;
            if (best < 0) break;
            car.waypointscontainer = routes[best].GameObject;
            car.movement = true;
            members[best].Add(car);
        }
        // spaced evenly round each route (the first car starts at its first waypoint), each behind the next
        for (int r = 0; r < dealt; r++)
        {
            var list = members[r];
            if (list.Count < 2) continue;
            int points = routes[r].waypoints.Count;
            for (int j = 0; j < list.Count; j++)
            {
                if (j > 0) list[j].StartAt((double)j * points / list.Count);
                list[j].carAhead = list[(j + 1) % list.Count];
                list[(j + 1) % list.Count].carBehind = list[j];
            }
        }
    }
}
