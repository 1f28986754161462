using Taxi.Engine;

namespace Taxi.Game.World;

/// <summary>A volume laid along a road, naming it for the HUD's road label.</summary>
public sealed class RoadsColliderScript : Component
{
    public string roadName = "";
}
