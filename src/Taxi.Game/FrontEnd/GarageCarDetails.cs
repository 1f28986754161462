using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Game.FrontEnd;

/// <summary>Name, price and stat bars of one car on display in the garage.</summary>
public sealed class GarageCarDetails : Component
{
    public string CarName = "";
    public int CarPrice;
    public float Speed;
    public float Acceleration;
    public float Handling;

    /// <summary>Name and bars from the car's real tuning, so the garage shows how the car drives.</summary>
    public void FromTuning(CarTuning tuning, int price)
    {
        CarName = tuning.Name;
        CarPrice = price;
        Speed = tuning.SpeedStat;
        Acceleration = tuning.AccelerationStat;
        Handling = tuning.HandlingStat;
    }
}
