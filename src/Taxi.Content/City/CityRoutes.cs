using Taxi.Engine;
using Taxi.Game.Navigation;
using Taxi.Game.World;

namespace Taxi.Content.City;

/// <summary>
/// The city's route planner as a service of the game (<see cref="IRoutePlanner"/>), with the lanes of the
/// road works that are out this run closed to it.
/// </summary>
public sealed class CityRoutes : Component
{
    public RoutePlanner? Planner;
    public CityLayout? Layout;
    public List<RoadBlockers> Works = new();

    /// <summary>Builds the planner for a city and makes it the game's.</summary>
    public static CityRoutes Attach(Scene scene, CityHandles city)
    {
        var planner = new RoutePlanner(city.Layout.Graph);
        scene.App.Services.Set<IRoutePlanner>(planner);
        scene.App.Services.Set(planner);
        var c = scene.Create("Route planner", city.Root.Transform).AddComponent<CityRoutes>();
        c.Planner = planner;
        c.Layout = city.Layout;
        c.Works.AddRange(city.Works);
        return c;
    }

    protected override void Update()
    {
        if (Planner == null || Layout == null) return;
        // the works toss their coin when the scene starts; a lane is closed while its works stand
        for (int k = 0; k < Works.Count && k < Layout.Works.Count; k++)
            Planner.SetClosed(Layout.Works[k].Lane, Works[k] != null && Works[k].GameObject.ActiveInHierarchy);
    }
}
