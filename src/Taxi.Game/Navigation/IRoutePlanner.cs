using System.Numerics;

namespace Taxi.Game.Navigation;

/// <summary>Finds the way along a street network. The city's road graph is the one the game uses.</summary>
public interface IRoutePlanner
{
    /// <summary>
    /// Writes into <paramref name="path"/> the shortest legal route for a car standing at <paramref name="from"/>
    /// and facing <paramref name="heading"/> to the place <paramref name="to"/>: in the lanes, in their
    /// direction, turning only at junctions. False (and an empty path) when no route exists.
    /// </summary>
    bool Plan(Vector3 from, Vector3 heading, Vector3 to, RoutePath path);
}
