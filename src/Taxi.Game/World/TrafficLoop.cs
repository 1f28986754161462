using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>
/// One traffic route: an ordered, closed loop of waypoints (after the last one the route runs back to the
/// first). Positions are read live, so moving a waypoint at run time bends the route at once.
/// </summary>
public sealed class TrafficLoop : Component
{
    public List<Transform> Waypoints = new();
}
