using System.Numerics;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Game.Platform.Vehicle;

/// <summary>What <see cref="CarBuilder.Build"/> made: the car and the parts other components hook onto.</summary>
public sealed record BuiltCar(
    VehicleController Controller,
    Rigidbody Body,
    GameObject InteriorCamera,
    Transform PassengerPoint,
    Material BrakeLightMaterial,
    Material PaintMaterial);

/// <summary>
/// Builds a drivable low-poly car out of boxes: body, cabin, windows, lights, four turning wheels, a box
/// collider with ground clearance, the rigid body, the vehicle controller, an interior camera at the
/// driver's eyes (inactive) and the spot passengers walk to. The car's object carries the "Player" tag.
/// </summary>
public static class CarBuilder
{
    public static readonly Color TaxiYellow = Color.FromHex("#F5C518");

    /// <summary>Layer of the window panes: the interior camera leaves them out so the driver sees the road.</summary>
    public const int GlassLayer = 8;

    /// <summary>
    /// Layer of the body shell round the driver (body, bumpers, lights, trim, wheels): the interior camera leaves it
    /// out and sees a low band of bonnet (<c>Bonnet lip</c>, hidden inside the shell from outside) instead of
    /// the whole bonnet, so the driver's view is mostly road.
    /// </summary>
    public const int ShellLayer = 12;

    public static BuiltCar Build(Scene scene, string name, Vector3 position, float yawDegrees, CarTuning tuning,
                                 Color? paint = null, Transform? parent = null)
    {
        var car = scene.Create(name, parent);
        car.Tag = "Player";
        car.Transform.SetPositionAndRotation(position, MathUtil.Euler(0, yawDegrees, 0));

        var paintMat = new Material(paint ?? TaxiYellow, name + " paint");
        var dark = new Material(Color.FromHex("#23262B"), "tyre");
        var glass = new Material(new Color(0.22f, 0.32f, 0.42f), "glass");
        var chrome = new Material(new Color(0.75f, 0.76f, 0.78f), "trim");
        var head = new Material(new Color(1f, 0.97f, 0.85f), "headlight") { Emission = new Color(0.6f, 0.58f, 0.5f) };
        var brake = new Material(new Color(0.55f, 0.05f, 0.05f), name + " brake lights") { Emission = Color.Black };

        // body shell
        Part(scene, car, "Body", new Vector3(0, 0.78f, 0), new Vector3(1.8f, 0.62f, 4.4f), paintMat).Layer = ShellLayer;
        Part(scene, car, "Cabin", new Vector3(0, 1.36f, -0.25f), new Vector3(1.62f, 0.56f, 2.2f), paintMat);
        Part(scene, car, "Windscreen", new Vector3(0, 1.36f, 0.87f), new Vector3(1.5f, 0.46f, 0.06f), glass).Layer = GlassLayer;
        Part(scene, car, "RearWindow", new Vector3(0, 1.36f, -1.37f), new Vector3(1.5f, 0.44f, 0.06f), glass).Layer = GlassLayer;
        Part(scene, car, "SideWindows", new Vector3(0, 1.38f, -0.25f), new Vector3(1.64f, 0.36f, 1.9f), glass).Layer = GlassLayer;
        Part(scene, car, "Roof sign", new Vector3(0, 1.72f, -0.2f), new Vector3(0.7f, 0.16f, 0.28f),
             new Material(new Color(1f, 0.95f, 0.7f), "sign") { Emission = new Color(0.5f, 0.45f, 0.2f) });
        Part(scene, car, "FrontBumper", new Vector3(0, 0.55f, 2.22f), new Vector3(1.84f, 0.2f, 0.1f), chrome).Layer = ShellLayer;
        Part(scene, car, "RearBumper", new Vector3(0, 0.55f, -2.22f), new Vector3(1.84f, 0.2f, 0.1f), chrome).Layer = ShellLayer;
        Part(scene, car, "Chequer", new Vector3(0, 0.95f, 0), new Vector3(1.82f, 0.08f, 3.0f), dark).Layer = ShellLayer;
        foreach (var x in new[] { -0.62f, 0.62f })
        {
            Part(scene, car, "Headlight", new Vector3(x, 0.85f, 2.2f), new Vector3(0.36f, 0.14f, 0.04f), head).Layer = ShellLayer;
            Part(scene, car, "BrakeLight", new Vector3(x, 0.88f, -2.2f), new Vector3(0.34f, 0.14f, 0.04f), brake).Layer = ShellLayer;
        }
        // what the driver sees of the bonnet: its near edge, low in the picture (inside the body from outside)
        Part(scene, car, "Bonnet lip", new Vector3(0, 0.99f, 0.5f), new Vector3(1.78f, 0.14f, 0.34f), paintMat);

        // one box for the whole body, lifted clear of kerbs: the springs carry it
        var col = car.AddComponent<BoxCollider>();
        col.Size = new Vector3(1.8f, 1.05f, 4.4f);
        col.Center = new Vector3(0, 0.98f, 0);
        col.Friction = 0.15f;
        col.Bounciness = 0.25f;

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        var vc = car.AddComponent<VehicleController>();
        vc.Tuning = tuning;

        float halfBase = tuning.WheelBase * 0.5f;
        string[] names = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        for (int i = 0; i < 4; i++)
        {
            var wheel = scene.Create(names[i], car.Transform);
            wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -vc.HalfTrack : vc.HalfTrack, vc.WheelRadius, i < 2 ? halfBase : -halfBase);
            // the tyre is a cylinder on its side; a hub cap shows the spin
            // the wheels are part of the shell for the driver: a long car's front tyres would stand up over the
            // bonnet lip, where the body they sit under is left out
            var tyre = scene.Create("Tyre", wheel.Transform);
            tyre.Layer = ShellLayer;
            tyre.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
            tyre.Transform.LocalScale = new Vector3(vc.WheelRadius * 2f, 0.24f, vc.WheelRadius * 2f);
            tyre.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Cylinder;
            tyre.GetComponent<MeshRenderer>()!.SharedMaterial = dark;
            var hub = scene.Create("Hub", wheel.Transform);
            hub.Layer = ShellLayer;
            hub.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.125f : 0.125f, 0, 0);
            hub.Transform.LocalScale = new Vector3(0.02f, 0.36f, 0.12f);
            var hr = hub.AddComponent<MeshRenderer>();
            hr.Primitive = PrimitiveShape.Box;
            hr.SharedMaterial = chrome;
            vc.Wheels[i] = wheel.Transform;
        }

        var interior = scene.Create("InteriorCamera", car.Transform);
        interior.Transform.LocalPosition = new Vector3(-0.38f, 1.32f, 0.15f);   // the driver's eyes
        var ic = interior.AddComponent<Camera>();
        ic.FieldOfView = 70f;
        ic.NearClip = 0.05f;
        ic.Depth = 1f;
        ic.CullingMask = ~((1 << GlassLayer) | (1 << ShellLayer));
        interior.SetActive(false);

        var passenger = scene.Create("PassengerPoint", car.Transform);
        passenger.Tag = "PassengerPoint";
        passenger.Transform.LocalPosition = new Vector3(1.3f, 0, 0);

        return new BuiltCar(vc, rb, interior, passenger.Transform, brake, paintMat);
    }

    private static GameObject Part(Scene scene, GameObject car, string name, Vector3 centre, Vector3 size, Material mat)
    {
        var part = scene.Create(name, car.Transform);
        part.Transform.LocalPosition = centre;
        part.Transform.LocalScale = size;
        var r = part.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveShape.Box;
        r.SharedMaterial = mat;
        return part;
    }
}
