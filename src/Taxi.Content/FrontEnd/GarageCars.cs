using System.Numerics;
using Taxi.Content.City;
using Taxi.Content.Showcase;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.FrontEnd;

/// <summary>
/// How the six garage cars look, in garage order (the same order as <see cref="CarTuning.Garage"/>): a body
/// shape, a paint and a scale, so each car reads differently on the stand. Display models only: no body,
/// collider or controller.
/// </summary>
public static class GarageCars
{
    public readonly record struct Look(CarBody Body, Color Paint, Vector3 Scale, bool TaxiSign);

    public static readonly IReadOnlyList<Look> Looks =
    [
        new(CarBody.Saloon, Color.FromHex("#F5C518"), Vector3.One, TaxiSign: true),            // Marlow Cab
        new(CarBody.Hatchback, Color.FromHex("#2F7FC8"), Vector3.One, TaxiSign: false),        // City Hatch
        new(CarBody.Estate, Color.FromHex("#3E8E5A"), Vector3.One, TaxiSign: false),           // Estate
        new(CarBody.Saloon, Color.FromHex("#B8BEC6"), Vector3.One, TaxiSign: false),           // Saloon
        new(CarBody.Saloon, Color.FromHex("#22252B"), new Vector3(1.04f, 1.02f, 1.1f), false), // Executive
        new(CarBody.Saloon, Color.FromHex("#D3322B"), new Vector3(1.02f, 0.84f, 0.98f), false),// Sports
    ];

    /// <summary>What hiring each car costs, in pounds; car 5 is always free.</summary>
    public static readonly IReadOnlyList<int> Prices = [10, 40, 80, 150, 300, 0];

    /// <summary>Builds the model of garage car <paramref name="index"/> under <paramref name="parent"/>, its wheels on the parent's ground.</summary>
    public static GameObject Build(Scene scene, CarModels models, int index, Transform parent)
    {
        var look = Looks[index];
        var car = scene.Create(CarTuning.Garage[index].Name, parent);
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
