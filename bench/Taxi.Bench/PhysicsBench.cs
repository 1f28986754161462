using System.Numerics;
using BenchmarkDotNet.Attributes;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Bench;

/// <summary>
/// One physics step of a city: 500 static building boxes on a grid of 60 m blocks, a ground slab,
/// 200 static trigger volumes on the roads, 60 kinematic traffic cars (a solid body and a trigger each)
/// driven round their blocks by their transforms, and the taxi (dynamic, on its vehicle controller) driving
/// flat out down a road through a row of the triggers.
/// Each benchmark call is a whole 0.02 s frame, so exactly one fixed step with the step's callbacks.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsStepBench
{
    private sealed class LoopDriver : Component
    {
        public Vector3 Centre;
        public float Radius = 35f;
        public float Speed = 12f;   // m/s
        public float Angle;

        protected override void FixedUpdate()
        {
            Angle += Speed / Radius * App.Time.DeltaTime;
            var p = Centre + new Vector3(MathF.Cos(Angle), 0, MathF.Sin(Angle)) * Radius;
            Transform.SetPositionAndRotation(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Angle));
        }
    }

    /// <summary>Keeps the taxi driving flat out down its road, putting it back at the far end.</summary>
    private sealed class Lap : Component
    {
        protected override void Update()
        {
            App.Input.SetVirtualAxis(DrivingControls.ThrottleAxis, 1f);
            var p = Transform.Position;
            if (p.Z > 600f) Transform.Position = new Vector3(p.X, p.Y, -600f);
        }
    }

    private sealed class Counter : Component
    {
        public int Stays;
        protected override void OnTriggerStay(Collider other) => Stays++;
    }

    private App _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        _app.Scenes.Register(0, "city", Build);
        _app.Scenes.LoadScene(0);
        for (int i = 0; i < 200; i++) _app.RunFrame(0.02f);   // warm: pairs, pools and caches filled
    }

    private static void Build(Scene s)
    {
        var ground = s.Create("Ground").At(new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(1600, 1, 1400);

        // 25 x 20 blocks of 60 m with 10 m roads between them; one building per block
        int n = 0;
        for (int bx = 0; bx < 25; bx++)
        for (int bz = 0; bz < 20; bz++)
        {
            var b = s.Create("Building" + n++).At(new Vector3(-750 + bx * 70, 0, -700 + bz * 70));
            var c = b.AddComponent<BoxCollider>();
            c.Size = new Vector3(50, 12 + (bx * 7 + bz * 3) % 40, 50);
            c.Center = new Vector3(0, c.Size.Y / 2, 0);
        }

        // triggers along the roads (ride points, road names, refill pads)
        for (int i = 0; i < 200; i++)
        {
            var t = s.Create("Volume" + i).At(new Vector3(-785 + (i % 25) * 70, 1, -665 + (i / 25) * 140));
            var c = t.AddComponent<BoxCollider>();
            c.Size = new Vector3(12, 3, 8);
            c.IsTrigger = true;
            t.AddComponent<Counter>();
        }

        // traffic: each car rounds a block on the road ring around it
        for (int i = 0; i < 60; i++)
        {
            var car = s.Create("Traffic" + i);
            var d = car.AddComponent<LoopDriver>();
            d.Centre = new Vector3(-750 + (i % 12) * 140, 0.75f, -700 + (i / 12) * 140);
            d.Angle = i * 0.7f;
            car.Transform.Position = d.Centre + new Vector3(MathF.Cos(d.Angle), 0, MathF.Sin(d.Angle)) * d.Radius;
            var rb = car.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4.5f);
            var trig = s.Create("TrafficTrigger" + i, car.Transform).At(new Vector3(0, 0, 5f));
            var tc = trig.AddComponent<BoxCollider>();
            tc.Size = new Vector3(3, 2, 5);
            tc.IsTrigger = true;
        }

        // the player's car: the real controller on its springs (four rays a step)
        var taxi = CarBuilder.Build(s, "Taxi", new Vector3(-790, 0, -400), 0f, CarTuning.Garage[0]);
        taxi.Controller.GameObject.AddComponent<Lap>();
    }

    /// <summary>A 0.02 s frame: the fixed updates of 60 traffic cars and the taxi, one physics step with its callbacks.</summary>
    [Benchmark]
    public void Step() => _app.RunFrame(0.02f);
}

/// <summary>
/// The real city as <c>--scene city</c> opens it (its static colliders, traffic, parked cars and volumes)
/// with the taxi driving: one 0.02 s frame, so one physics step with everything the frame does around it.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CityPhysicsFrameBench
{
    private App _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        _app.Scenes.Register(0, Taxi.Content.City.CityScene.Name, Taxi.Content.City.CityScene.Build);
        _app.Scenes.LoadScene(0);
        _app.Input.SetVirtualAxis(DrivingControls.ThrottleAxis, 0.4f);
        for (int i = 0; i < 300; i++) _app.RunFrame(0.02f);
    }

    [Benchmark]
    public void Frame() => _app.RunFrame(0.02f);
}
