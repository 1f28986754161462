using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>The city's traffic routes, shuffled when the scene starts so that every run deals them anew.</summary>
public sealed class WaypointsContainer : Component
{
    public AIWayPoints[] waypointsList = [];

    protected override void Start()
    {
        var list = waypointsList;
        for (int i = 0; i < list.Length; i++)
        {
            int j = App.Random.Range(i, list.Length);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
