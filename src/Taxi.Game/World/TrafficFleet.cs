using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>
/// Deals one route to each listed traffic car at scene start and sets it going. With more cars than routes
/// the extra cars join the routes with the most road per car, spaced evenly round them, and each car keeps
/// its distance from the one ahead on its route.
/// </summary>
public sealed class TrafficFleet : Component
{
    public TrafficCar[] TrafficCars = [];
    public TrafficLoops? Waypoints;

    protected override void Start()
    {
        var routes = Waypoints?.WaypointsList ?? [];
        int n = Math.Min(routes.Length, TrafficCars.Length);
        for (int i = 0; i < n; i++)
        {
            var car = TrafficCars[i];
            if (car == null || routes[i] == null) continue;
            car.Waypoints = routes[i].GameObject;
            car.Moving = true;
        }
        if (TrafficCars.Length > n && n > 0) ShareRoutes(routes, n);
    }

    private void ShareRoutes(TrafficLoop[] routes, int dealt)
    {
        // each extra car goes where a car now has the most road to itself
        var members = new List<TrafficCar>[dealt];
        var length = new float[dealt];
        for (int r = 0; r < dealt; r++)
        {
            members[r] = new List<TrafficCar>();
            if (TrafficCars[r] != null && routes[r] != null) members[r].Add(TrafficCars[r]);
            var w = routes[r]?.Waypoints;
            if (w == null) continue;
            for (int k = 0; k < w.Count; k++) length[r] += (w[(k + 1) % w.Count].Position - w[k].Position).Length();
        }
        for (int i = dealt; i < TrafficCars.Length; i++)
        {
            var car = TrafficCars[i];
            if (car == null) continue;
            int best = -1;
            for (int r = 0; r < dealt; r++)
                if (routes[r] != null && routes[r].Waypoints.Count > 1 &&
                    (best < 0 || length[r] / (members[r].Count + 1) > length[best] / (members[best].Count + 1)))
                    best = r;
            if (best < 0) break;
            car.Waypoints = routes[best].GameObject;
            car.Moving = true;
            members[best].Add(car);
        }
        // spaced evenly round each route (the first car starts at its first waypoint), each behind the next
        for (int r = 0; r < dealt; r++)
        {
            var list = members[r];
            if (list.Count < 2) continue;
            int points = routes[r].Waypoints.Count;
            for (int j = 0; j < list.Count; j++)
            {
                if (j > 0) list[j].StartAt((double)j * points / list.Count);
                list[j].CarAhead = list[(j + 1) % list.Count];
                list[(j + 1) % list.Count].CarBehind = list[j];
            }
        }
    }
}
