using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Driving;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Game.Tests.Vehicle;

/// <summary>
/// The taxi with its run-state hooks on a lot beside a long wall: it is sent into the wall at an angle and a
/// speed, held there by a driver on the accelerator, and lets go when it touches.
/// </summary>
public class GlancingHitTests
{
    private const float WallX = 4f;

    private sealed class Wall
    {
        public HeadlessRunner Run = null!;
        public VehicleController Car = null!;
        public GameContext Game = null!;
    }

    private static Wall Make()
    {
        var w = new Wall();
        w.Run = HeadlessRunner.Start(5, app =>
        {
            w.Game = GameContext.Install(app, new MemoryProfileStore());
            app.Scenes.Register(0, "wall", s =>
            {
                var g = s.Create("Ground").At(new Vector3(0, -0.5f, 0));
                g.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
                // a building's long face along the car's way, and a wall straight across it further on
                s.Create("Long wall").At(new Vector3(WallX + 0.5f, 1.5f, 250f)).AddComponent<BoxCollider>().Size = new Vector3(1, 3, 500);
                s.Create("End wall").At(new Vector3(-60f, 1.5f, 30f)).AddComponent<BoxCollider>().Size = new Vector3(40, 3, 1);
                var built = CarBuilder.Build(s, "Taxi", Vector3.Zero, 0f, CarTuning.Garage[5]);
                w.Car = built.Controller;
                var hooks = built.Controller.GameObject.AddComponent<PlayerCar>();
                hooks.Body = built.Body;
            });
        }, 0, 1f / 60f);
        w.Run.RunSeconds(0.5f);
        return w;
    }

    /// <summary>Sends the car into the long wall at <paramref name="degrees"/> and <paramref name="mph"/>.</summary>
    private static (float Before, float After, float Into, float Heading, float Lost, Vector3 End) Hit(float degrees, float mph)
    {
        var w = Make();
        var car = w.Car;
        var dir = new Vector3(MathF.Sin(degrees * MathF.PI / 180f), 0, MathF.Cos(degrees * MathF.PI / 180f));
        // far enough out that the car meets the wall with its front corner, headed as it was sent
        car.Transform.SetPositionAndRotation(new Vector3(WallX - 4.5f, 0.05f, 0), MathUtil.LookRotation(dir));
        car.Body.Velocity = dir * (mph / CarTuning.MphPerMetrePerSecond);
        car.Body.AngularVelocity = Vector3.Zero;
        bool hit = false;
        car.Bumped += _ => hit = true;
        var velocity = car.Body.Velocity;
        for (int k = 0; k < 600 && !hit; k++)
        {
            velocity = car.Body.Velocity;
            if (car.CurrentSpeed < mph) w.Run.Press(Key.W); else w.Run.Release(Key.W);
            w.Run.Step();
        }
        Assert.True(hit, $"never reached the wall at {degrees}°, {mph} mph");
        w.Run.Release(Key.W);
        float before = new Vector3(velocity.X, 0, velocity.Z).Length() * CarTuning.MphPerMetrePerSecond;
        float into = velocity.X * CarTuning.MphPerMetrePerSecond;
        w.Run.RunSeconds(0.5f);
        var f = car.Transform.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return (before, car.CurrentSpeed, into, heading, 1f - w.Game.Run.Health, car.Transform.Position);
    }

    [Theory]
    [InlineData(10f, 20f)]
    [InlineData(20f, 20f)]
    [InlineData(30f, 20f)]
    [InlineData(10f, 40f)]
    [InlineData(20f, 40f)]
    [InlineData(30f, 40f)]
    [InlineData(10f, 60f)]
    [InlineData(20f, 60f)]
    [InlineData(30f, 60f)]
    public void A_glancing_hit_slides_along_the_wall_and_is_a_knock_only_if_it_went_in_at_ten_mph(float degrees, float mph)
    {
        var (before, after, into, heading, lost, end) = Hit(degrees, mph);
        Assert.InRange(before, mph - 1.5f, mph + 1.5f);
        // most of the speed kept half a second on, coasting, running along the wall, still this side of it
        Assert.True(after > before * 0.75f, $"{before:0.0} mph before, {after:0.0} after");
        Assert.True(heading > -12f && heading < 6f, $"heading {heading:0.0}° to the wall, {before:0.0} mph before, {after:0.0} after");
        Assert.True(end.X < WallX && end.Z > 5f, $"ended at {end}");
        // a knock by the speed into the wall, not along the road (within a hair of the line, either is right)
        if (MathF.Abs(into - PlayerCar.HardCollisionSpeed) > 0.3f)
            Assert.Equal(into >= PlayerCar.HardCollisionSpeed ? 0.1f : 0f, lost, 3);
    }

    [Fact]
    public void A_head_on_hit_at_twelve_mph_still_costs_a_tenth()
    {
        var w = Make();
        var car = w.Car;
        car.Transform.SetPositionAndRotation(new Vector3(-60f, 0.05f, 10f), Quaternion.Identity);
        w.Run.Step();
        w.Run.Press(Key.W);
        float at = 0f;
        int accuracy = w.Game.Run.Accuracy;
        for (int k = 0; k < 600 && w.Game.Run.Health == 1f; k++)
        {
            at = car.CurrentSpeed;
            if (at < 12.3f) w.Run.Press(Key.W); else w.Run.Release(Key.W);
            w.Run.Step();
        }
        w.Run.Release(Key.W);
        Assert.InRange(at, 11.5f, 13f);
        Assert.Equal(0.9f, w.Game.Run.Health, 4);
        Assert.Equal(accuracy - 10, w.Game.Run.Accuracy);
        w.Run.RunSeconds(1f);
        Assert.True(car.Transform.Position.Z < 29f && car.CurrentSpeed < 3f, $"a head-on hit stops the car: {car.CurrentSpeed:0.0} mph at {car.Transform.Position}");
    }
}
