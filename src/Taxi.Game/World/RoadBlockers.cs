using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>Road works that are there in about half of the runs: a coin is tossed when the scene starts.</summary>
public sealed class RoadBlockers : Component
{
    protected override void Start()
    {
        if (App.Random.Range(0, 2) != 1) GameObject.SetActive(false);
    }
}
