using Taxi.Game.State;

namespace Taxi.Game.Driving;

/// <summary>The fuel offer: a full tank.</summary>
public class FuelRescueOffer : RescueOffer
{
    protected override int RouteCode => RewardRoute.Fuel;
    protected override string RewardWords => "a full tank";
    protected override void Restore() => Run.Fuel = 1f;
}
