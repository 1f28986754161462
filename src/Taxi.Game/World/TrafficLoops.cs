using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>The city's traffic routes, shuffled when the scene starts so that every run deals them anew.</summary>
public sealed class TrafficLoops : Component
{
    public TrafficLoop[] WaypointsList = [];

    protected override void Start()
    {
        var list = WaypointsList;
        for (int i = 0; i < list.Length; i++)
        {
            int j = App.Random.Range(i, list.Length);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
