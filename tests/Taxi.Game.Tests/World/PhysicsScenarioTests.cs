/*
 * Runs the traffic car, parked car, slow-motion zone and road-name zone with events raised by the
 * physics world itself, not called by hand. Each test lays out a scene with boxes of known size,
 * then sets a body going by the accelerator key, a velocity or its route. It runs until the
 * component reacts, with a time limit, and checks where the bodies are at that moment. The
 * expected positions follow from the box sizes, so changing a size or a starting point means
 * working out the ranges again.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.World;
using static Taxi.Game.Tests.World.WorldFixture;

namespace Taxi.Game.Tests.World;

/// <summary>The street components with the real physics world and the real taxi, frame by frame.</summary>
public class PhysicsScenarioTests
{
    /// <summary>
    /// The box is 1 m thick and centred at -0.5, which puts its top face at y = 0, the height the
    /// cars stand on.
    /// </summary>
    private static void Ground(Scene s)
    {
        var g = s.Create("Ground").At(new Vector3(0, -0.5f, 0));
        g.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
    }

    /// <summary>A traffic car as the city builds it: kinematic body, solid box, waiting volume in front.</summary>
    private static TrafficCar TrafficCar(Scene s, TrafficLoop route, float speed)
    {
        var car = Car(s, route, speed);
        // Starting on the first waypoint keeps the car on its route from the first frame.
        car.Transform.Position = route.Waypoints[0].Position;
        var col = car.GameObject.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.9f, 0);
        // Centred at 0.9 m, the box spans 0.3 to 1.5 m in height and 2.25 m to front and rear; the
        // tests use both the roof height and the bumper distance.
        col.Size = new Vector3(1.8f, 1.2f, 4.5f);
        var rb = car.GameObject.AddComponent<Rigidbody>();
        // A kinematic body goes where its script puts it and is not pushed about by collisions.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var front = s.Create("Front trigger", car.Transform);
        // The volume's centre is 5.45 m ahead of the car's and the volume is 6 m long, so it
        // covers 2.45 to 8.45 m, which is 0.2 to 6.2 m beyond the bumper. As a child of the car it
        // travels with it.
        front.Transform.LocalPosition = new Vector3(0, 1.35f, 2.25f + 3.2f);
        var tb = front.AddComponent<BoxCollider>();
        tb.IsTrigger = true;
        tb.Size = new Vector3(2.4f, 2f, 6f);
        front.AddComponent<TrafficTrigger>().Car = car;
        return car;
    }

    [Fact]
    public void Traffic_waits_for_a_taxi_standing_in_its_lane_and_drives_on_once_it_has_gone()
    {
        TrafficCar car = null!;
        VehicleController taxi = null!;
        var runner = Run(s =>
        {
            Ground(s);
            car = TrafficCar(s, Route(s, "lane", new Vector3(0, 0, 0), new Vector3(0, 0, 60), new Vector3(0, 0, 120), new Vector3(30, 0, 120)), 9f);
            taxi = CarBuilder.Build(s, "Taxi", new Vector3(0, 0, 40), 0f, CarTuning.Garage[0]).Controller;
        });
        // In this second the car covers about 9 m, so its volume reaches only about z = 17.5, well
        // short of the taxi's tail at 37.8.
        runner.RunSeconds(1f);

        // the car comes up behind the taxi and waits; it stops while the taxi is still near the far end of its
        // volume, so the stop came within a step of the taxi entering it (a step later would be 0.18 m closer)
        Assert.True(runner.RunUntil(() => !car.Moving, 10f));
        runner.RunSeconds(2f);
        Assert.False(car.Moving);
        // The gap runs from the car's front bumper, 2.25 m ahead of its centre, to the taxi's
        // tail, taken as 2.2 m behind its centre.
        float bumperGap = taxi.Transform.Position.Z - 2.2f - (car.Transform.Position.Z + 2.25f);
        Assert.InRange(bumperGap, 6.2f - 0.4f, 6.21f); // the volume reaches 6.2 m ahead of the bumper
        var waiting = car.Transform.Position;

        // the taxi drives off to the side; the car follows on as soon as the taxi is out of its volume
        taxi.Body.Velocity = Vector3.Zero;
        // The volume is 2.4 m wide, so a move of 20 m sideways takes the taxi clear of it in one
        // go.
        taxi.Transform.Position = new Vector3(20, 0.4f, 40);
        Assert.True(runner.RunUntil(() => car.Moving, 1f));
        runner.RunSeconds(1f);
        // One second at 9 m/s is about 9 m, so 5 m leaves room for the moment of setting off.
        Assert.True(car.Transform.Position.Z > waiting.Z + 5f);
    }

    [Fact]
    public void Taxi_hitting_a_parked_car_sets_off_its_alarm_but_a_falling_crate_does_not()
    {
        ParkedCars parked = null!;
        AudioSource alarm = null!;
        GameObject crate = null!;
        var runner = Run(s =>
        {
            Ground(s);
            var go = s.Create("Parked car").At(new Vector3(0, 0, 25));
            var col = go.AddComponent<BoxCollider>();
            col.Center = new Vector3(0, 0.9f, 0);
            col.Size = new Vector3(1.8f, 1.2f, 4.5f);
            var rb = go.AddComponent<Rigidbody>();
            // The parked car stays at z = 25 whatever lands on it or runs into it.
            rb.IsKinematic = true;
            alarm = go.AddComponent<AudioSource>();
            parked = go.AddComponent<ParkedCars>();
            parked.CarAlarmSound = alarm;
            parked.Sounds = [new AudioClip("alarm a", new float[88200]), new AudioClip("alarm b", new float[88200])];
            // The crate's underside starts at 3.6 m, above a roof at 1.5 m. At rest there its
            // centre is at 1.9 m, under the 2.2 m checked below.
            crate = s.Create("Crate").At(new Vector3(0, 4f, 25));
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            crate.AddComponent<Rigidbody>().Mass = 20f;
            CarBuilder.Build(s, "Taxi", Vector3.Zero, 0f, CarTuning.Garage[0]);
        });
        runner.RunSeconds(1.5f); // the crate lands on the roof
        Assert.True(crate.Transform.Position.Y < 2.2f, "the crate came to rest on the parked car");
        Assert.False(alarm.IsPlaying);

        // The key stays down from here on, so the taxi keeps accelerating until it meets the
        // parked car's tail at z = 22.75.
        runner.Press(Key.W);
        Assert.True(runner.RunUntil(() => alarm.IsPlaying, 8f));
        Assert.Contains(alarm.Clip, parked.Sounds);
    }

    [Fact]
    public void Driving_through_a_slow_motion_zone_halves_time_and_leaving_it_restores_it()
    {
        GameObject cam = null!;
        VehicleController taxi = null!;
        var runner = Run(s =>
        {
            Ground(s);
            cam = s.Create("Zone camera");
            cam.AddComponent<Camera>();
            cam.SetActive(false);
            var zone = s.Create("Zone").At(new Vector3(0, 1.5f, 30));
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Centred at z = 30 and 20 m long, the zone runs from z = 20 to z = 40.
            box.Size = new Vector3(10, 3, 20);
            zone.AddComponent<MotionCamera>().Camera = cam;
            taxi = CarBuilder.Build(s, "Taxi", Vector3.Zero, 0f, CarTuning.Garage[0]).Controller;
        });
        runner.RunSeconds(0.5f);
        runner.Press(Key.W);
        Assert.True(runner.RunUntil(() => runner.App.Time.TimeScale == 0.5f, 10f));
        Assert.True(cam.ActiveSelf);
        // The nose reaches the zone when the taxi's centre is about 2.2 m short of z = 20, and the
        // tail leaves it about 2.2 m past z = 40; the two ranges allow for the travel within a
        // step.
        Assert.InRange(taxi.Transform.Position.Z, 17f, 23f);
        Assert.True(runner.RunUntil(() => runner.App.Time.TimeScale == 1f, 20f));
        Assert.False(cam.ActiveSelf);
        Assert.InRange(taxi.Transform.Position.Z, 38f, 44f);
    }

    [Fact]
    public void Road_label_names_the_road_entered_last_and_only_the_taxi_changes_it()
    {
        Label label = null!;
        Rigidbody taxi = null!, lorry = null!;
        var runner = Run(s =>
        {
            label = UiFactory.Label(UiFactory.Canvas(s).Transform, "road", "", Vector2.Zero, Vector2.Zero, new Vector2(300, 40));
            // Market Street runs east; High Street crosses it at x = 30
            foreach (var (name, centre, size) in new[]
            {
                ("Market Street", new Vector3(0, 1, 0), new Vector3(100, 2, 10)),
                ("High Street", new Vector3(30, 1, 0), new Vector3(10, 2, 100)),
            })
            {
                var go = s.Create(name).At(centre);
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Market Street covers x from -50 to 50 and High Street x from 25 to 35, so the
                // taxi is still inside the first when it enters the second.
                box.Size = size;
                var road = go.AddComponent<RoadNameZone>();
                road.RoadName = name;
                road.RoadNameLabel = label;
            }
            Rigidbody Mover(string tag, Vector3 at)
            {
                var go = s.Create(tag).At(at);
                go.Tag = tag;
                go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.5f);
                var rb = go.AddComponent<Rigidbody>();
                // There is no ground in this scene; without gravity both bodies glide level at y =
                // 1.
                rb.UseGravity = false;
                return rb;
            }
            taxi = Mover("Player", new Vector3(-60, 1, 0));
            // The lorry touches High Street after 7.75 m and the taxi touches Market Street after
            // 9.1 m, both at 20 m/s. The lorry is therefore first, and if it counted, the label
            // would read "High Street" at the first check.
            lorry = Mover("Untagged", new Vector3(30, 1, -60));
        });
        runner.Step();
        taxi.Velocity = new Vector3(20, 0, 0);
        lorry.Velocity = new Vector3(0, 0, 20);

        Assert.True(runner.RunUntil(() => label.Text != "", 3f));
        Assert.Equal("Market Street", label.Text);
        Assert.InRange(taxi.Transform.Position.X, -51.5f, -49.5f);   // within a step of touching it
        Assert.True(runner.RunUntil(() => label.Text == "High Street", 6f));  // the crossing, entered last
        // High Street begins at x = 25 and the taxi's box is 0.9 m to each side, so they touch
        // with its centre at x = 24.1.
        Assert.InRange(taxi.Transform.Position.X, 23.5f, 25.5f);
        runner.RunSeconds(1f);                                              // out of the crossing, still in Market Street
        // The crossing ends at x = 35, so past 40 the whole box is out of it, while Market Street
        // goes on to 50.
        Assert.True(taxi.Transform.Position.X > 40f);
        Assert.Equal("High Street", label.Text);                            // never cleared, no second enter
        Assert.True(lorry.Transform.Position.Z > 0f, "the lorry drove through both volumes");
    }
}
