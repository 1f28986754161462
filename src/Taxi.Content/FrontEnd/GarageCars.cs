using System.Numerics;
using Taxi.Content.City;
using Taxi.Content.Showcase;
using Taxi.Engine;
using Taxi.Game.FrontEnd;
using Taxi.Game.Platform.Vehicle;
using Taxi.Shared.Pictures;

namespace Taxi.Content.FrontEnd;

/// <summary>
/// The six garage cars by garage slot (the index of "SelectedCar" and of the run's player cars): which tuning
/// each slot drives, how it looks on the stand and in a run, and what it costs. Slot 5 is the one that is
/// always free, so it holds the modest starter, the Marlow Cab (the first of <see cref="CarTuning.Garage"/>),
/// and slots 0 to 4 hold the five cars that money buys. Display models only: no body, collider or controller.
/// </summary>
public static class GarageCars
{
    public readonly record struct Look(CarBody Body, Color Paint, Vector3 Scale, bool TaxiSign);

    /// <summary>The index in <see cref="CarTuning.Garage"/> of each garage slot's car: the cars for hire from the
    /// cheapest up, then the free starter.</summary>
    public static readonly IReadOnlyList<int> TuningOfSlot = [2, 1, 3, 4, 5, 0];

    public static readonly IReadOnlyList<Look> Looks =
    [
        new(CarBody.Estate, Color.FromHex("#3E8E5A"), Vector3.One, TaxiSign: false),           // Estate
        new(CarBody.Hatchback, Color.FromHex("#2F7FC8"), Vector3.One, TaxiSign: false),        // City Hatch
        new(CarBody.Saloon, Color.FromHex("#B8BEC6"), Vector3.One, TaxiSign: false),           // Saloon
        // a deep blue rather than black: black is lost against the showroom's dark floor
        new(CarBody.Saloon, Color.FromHex("#2C4A7A"), new Vector3(1.04f, 1.02f, 1.1f), false), // Executive
        new(CarBody.Saloon, Color.FromHex("#D3322B"), new Vector3(1.02f, 0.84f, 0.98f), false),// Sports
        new(CarBody.Saloon, Color.FromHex("#F5C518"), Vector3.One, TaxiSign: true),            // Marlow Cab
    ];

    /// <summary>The tuning of garage slot <paramref name="slot"/>; out-of-range slots get the starter.</summary>
    public static CarTuning Tuning(int slot) => slot >= 0 && slot < TuningOfSlot.Count ? CarTuning.Garage[TuningOfSlot[slot]] : CarTuning.Garage[0];

    /// <summary>What hiring the car in <paramref name="slot"/> costs, in pounds: nothing for slot 5, else <see cref="PriceOf"/>.</summary>
    public static int Price(int slot) => slot == GaragePanel.FreeCar ? 0 : PriceOf(Tuning(slot));

    /// <summary>
    /// A car's hire price from its three garage bars, so it rises with speed, acceleration and handling alike
    /// (and stays in step when a car is retuned): the bars' sum to the fourth power, eight pounds a point,
    /// to the nearest five pounds. The starter's bars come to about £35, the sports car's to about £445.
    /// </summary>
    public static int PriceOf(CarTuning tuning)
    {
        float sum = tuning.SpeedStat + tuning.AccelerationStat + tuning.HandlingStat;
        return (int)MathF.Round(8f * sum * sum * sum * sum / 5f, MidpointRounding.AwayFromZero) * 5;
    }

    /// <summary>Builds the model of garage car <paramref name="index"/> under <paramref name="parent"/>, its wheels on the parent's ground.</summary>
    public static GameObject Build(Scene scene, CarModels models, int index, Transform parent)
    {
        var look = Looks[index];
        var car = scene.Create(Tuning(index).Name, parent);
        car.Transform.LocalScale = look.Scale;
        var shell = car.AddComponent<MeshRenderer>();
        shell.Mesh = models.Combined(look.Body, look.Paint, withWheels: true);
        shell.SharedMaterial = new Material(Color.White, "garage car");
        if (look.TaxiSign)
        {
            var shape = CarShape.Of(look.Body);
            Props.Box(scene, "Roof sign", new Vector3(0, shape.Height + 0.08f, -0.2f), new Vector3(0.7f, 0.16f, 0.28f),
                new Material(new Color(1f, 0.95f, 0.7f), "sign") { Emission = new Color(0.5f, 0.45f, 0.2f) }, isStatic: false, car.Transform);
            Props.Box(scene, "Chequer", new Vector3(0, 0.86f, 0), new Vector3(shape.Width + 0.02f, 0.08f, 3.0f),
                new Material(Color.FromHex("#23262B"), "chequer"), isStatic: false, car.Transform);
        }
        return car;
    }
}
