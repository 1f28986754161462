/*
 * Sets the car's health back to 1 once RescueOffer's payment or video succeeds.
 */
using Taxi.Game.State;

namespace Taxi.Game.Driving;

/// <summary>The repair offer: a mended car.</summary>
public class RepairRescueOffer : RescueOffer
{
    protected override int RouteCode => RewardRoute.Repair;
    protected override string RewardWords => "a repaired car";
    /// <summary>
    /// Runs before CloseWithSuccess gives back control and restarts the clock.
    /// </summary>
    protected override void Restore() => Run.Health = 1f;
}
