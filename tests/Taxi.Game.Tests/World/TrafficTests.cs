/*
 * Tests how traffic cars follow their routes, how routes are dealt out, and how a trigger volume
 * holds a car back. A car's CurveTime counts waypoints passed, with the fraction giving the place
 * between two of them, and it keeps growing lap after lap. On each step a moving car searches up
 * to one unit ahead for the point its speed allows, then takes its position and heading from the
 * curve there. The trigger tests call the enter, stay and exit events directly and watch Moving,
 * which decides whether the car advances at all.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.World;
using static Taxi.Game.Tests.World.WorldFixture;

namespace Taxi.Game.Tests.World;

/// <summary>
/// The scenes come from Run, and one step is 1/60 s, so distances per frame below are the speed
/// divided by 60.
/// </summary>
public class TrafficTests
{
    /// <summary>
    /// The least advance the search can return. Halving one unit 14 times leaves a width of 2^-14,
    /// about 0.00006 and the first below 1e-4, and the middle of that lies 2^-15 from whichever end
    /// the search closed on.
    /// </summary>
    private const double Creep = 1.0 / 32768.0; // 2^-15

    [Fact]
    public void Two_waypoint_route_shuttles_along_the_straight_line_and_turns_at_each_end()
    {
        TrafficCar car = null!;
        var runner = Run(s =>
        {
            var route = Route(s, "route", new Vector3(0, 0, 0), new Vector3(10, 0, 0));
            car = Car(s, route, speed: 6f);
        });

        var xs = new List<float>();
        for (int f = 0; f < 600; f++)
        {
            runner.Step();
            var p = car.Transform.Position;
            Assert.Equal(0f, p.Y, 4);
            Assert.Equal(0f, p.Z, 4);
            Assert.InRange(p.X, -1e-3f, 10.001f);
            xs.Add(p.X);
        }

        // It runs out and back along the line for ever. (The search's first probe, half a unit ahead, lands
        // on the way back before the far end is reached, so it turns about a little short of each end.)
        int turns = 0;
        // A turn is a change of sign between one frame's movement and the last. Frames without
        // movement are not counted themselves.
        for (int i = 2; i < xs.Count; i++)
            if (MathF.Sign(xs[i] - xs[i - 1]) != MathF.Sign(xs[i - 1] - xs[i - 2]) && xs[i] != xs[i - 1]) turns++;
        Assert.InRange(turns, 5, 12);
        // The first half second is left out of the minimum, since the car starts at x = 0 and that
        // would satisfy the check without any return trip.
        Assert.True(xs.Max() > 8f && xs.Skip(30).Min() < 2f);
        Assert.Equal(10f - xs.Max(), xs.Skip(30).Min(), 1); // symmetric about the middle

        // It faces the way it drives.
        runner.Step();
        float before = car.Transform.Position.X;
        runner.Step();
        // The heading is compared with movement measured over one frame, so the check holds
        // whichever way the car happens to be going.
        float dir = car.Transform.Position.X - before;
        Assert.True(Vector3.Dot(car.Transform.Forward, new Vector3(MathF.Sign(dir), 0, 0)) > 0.99f);
    }

    [Theory]
    [InlineData(0f, 1f, Creep)]              // standing still: the search still creeps forward
    [InlineData(5f, 0f, Creep)]              // paused clock: likewise
    [InlineData(1e6f, 1f, 1.0 - Creep)]      // every point within reach: just short of one unit ahead
    public void Parameter_advance_per_frame_at_the_extremes(float speed, float timeScale, double perFrame)
    {
        TrafficCar car = null!;
        var runner = Run(s =>
        {
            var route = Route(s, "route", new Vector3(0, 0, 0), new Vector3(20, 0, 0), new Vector3(20, 0, 20), new Vector3(0, 0, 20));
            car = Car(s, route, speed);
        });
        // The scale is set before the first step, so all five frames run under it.
        runner.App.Time.TimeScale = timeScale;
        for (int f = 1; f <= 5; f++)
        {
            runner.Step();
            // The advances add up: after five frames a standing car is at 5 × 2^-15 and an
            // extremely fast one at 5 − 5 × 2^-15.
            Assert.Equal(f * perFrame, car.CurveTime, 9);
        }
    }

    [Fact]
    public void A_car_placed_far_from_its_route_starts_at_the_first_waypoint_facing_along_the_curve()
    {
        TrafficCar car = null!;
        var w = new[] { new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(30, 0, 30), new Vector3(0, 0, 30) };
        var runner = Run(s =>
        {
            car = Car(s, Route(s, "square", w), speed: 8f);
            // The start is about 700 units off the route, so no point of the curve is within one
            // frame's reach and the search closes on its lower end.
            car.Transform.Position = new Vector3(500, 0, 500);
        });
        runner.Step();

        Assert.Equal(Creep, car.CurveTime, 9);
        Assert.True(Vector3.Distance(w[0], car.Transform.Position) < 0.01f);
        // the handle at the first waypoint bisects the corner from the last side into the first
        var tangent = Vector3.Normalize(new Vector3(1, 0, -1));
        Assert.True(Vector3.Dot(car.Transform.Forward, tangent) > 0.99f);
    }

    [Fact]
    public void After_the_last_waypoint_the_car_heads_for_the_first()
    {
        TrafficCar car = null!;
        var w = new[] { new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(30, 0, 30), new Vector3(0, 0, 30) };
        var runner = Run(s => car = Car(s, Route(s, "square", w), speed: 15f));

        // With four waypoints, 3 to 4 is the closing side from the last back to the first. The
        // value is not wrapped, so 4.3 further down means 0.3 along the first side on the second
        // lap.
        Assert.True(runner.RunUntil(() => car.CurveTime > 3.3, 30f));
        var p = car.Transform.Position;
        Assert.InRange(p.X, -1.5f, 1.5f);        // on the closing side, from the last waypoint back to the first
        Assert.InRange(p.Z, 1f, 29f);
        Assert.True(Vector3.Dot(car.Transform.Forward, -Vector3.UnitZ) > 0.9f);

        Assert.True(runner.RunUntil(() => car.CurveTime > 4.3, 30f)); // and on round the loop again
        Assert.InRange(car.Transform.Position.Z, -1.5f, 1.5f);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.9f);
    }

    [Fact]
    public void Car_keeps_constant_speed_and_is_pulled_back_onto_its_curve_when_pushed()
    {
        TrafficCar car = null!;
        var w = new[] { new Vector3(0, 0, 0), new Vector3(40, 0, 0), new Vector3(40, 0, 40), new Vector3(0, 0, 40) };
        var runner = Run(s => { car = Car(s, Route(s, "square", w), speed: 10f); car.TangentLengths = 8f; });
        // The first steps are left out of the measurement, because the car may still be settling
        // onto its curve.
        runner.Step(3);
        for (int f = 0; f < 200; f++)
        {
            var before = car.Transform.Position;
            runner.Step();
            // One frame at speed 10 is about 0.167 units; the range allows 3 % below and 2 %
            // above.
            Assert.InRange(Vector3.Distance(before, car.Transform.Position), 10f / 60f * 0.97f, 10f / 60f * 1.02f);
        }
        var onCurve = car.Plot(car.CurveTime);
        // The push is 0.05 units sideways, off a curve that runs along x here.
        car.Transform.Position += new Vector3(0, 0, 0.05f);
        runner.Step();
        Assert.True(Vector3.Distance(car.Plot(car.CurveTime), car.Transform.Position) < 1e-4f);
        // One frame's travel of 0.167 plus the push of 0.05 stays below 0.25, so a larger distance
        // would mean the car had jumped along its route.
        Assert.True(Vector3.Distance(onCurve, car.Transform.Position) < 0.25f);
    }

    [Fact]
    public void Wheels_turn_twenty_degrees_a_frame_about_their_own_axle_only_while_moving()
    {
        TrafficCar car = null!;
        var runner = Run(s => car = Car(s, Route(s, "r", Vector3.Zero, new Vector3(50, 0, 0)), speed: 1f));
        runner.Step(2);
        // Two moving frames at 20 degrees each make 40, whatever the speed.
        Assert.Equal(40f, car.FrontLeftWheel!.LocalEulerAngles.X, 2);
        Assert.Equal(0f, car.FrontLeftWheel.LocalEulerAngles.Y, 2);
        car.Moving = false;
        runner.Step(3);
        // Three more turning frames would have brought the wheel to 100 degrees; it stays at 40
        // because Moving is false.
        Assert.Equal(40f, car.RearRightWheel!.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void Parameter_keeps_its_resolution_after_hours_of_driving()
    {
        // a car that loops a short route very fast reaches parameters a float could no longer halve to 1e-4
        TrafficCar car = null!;
        var runner = Run(s => car = Car(s, Route(s, "r", Vector3.Zero, new Vector3(1, 0, 0)), speed: 1e6f));
        // Each frame advances almost a full unit, so the value ends near 2999.9. Above 2048
        // neighbouring floats are about 0.00024 apart, coarser than the 1e-4 the search works to,
        // so the parameter has to be a double.
        runner.Step(3000);
        Assert.Equal(3000 * (1.0 - Creep), car.CurveTime, 6);
    }

    [Fact]
    public void Routes_are_shuffled_then_dealt_one_per_listed_car_and_unlisted_cars_keep_theirs()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 12; seed++)
        {
            TrafficLoop[] routes = null!;
            TrafficCar[] cars = null!;
            TrafficCar loner = null!;
            var runner = Run(s =>
            {
                routes = Enumerable.Range(0, 6).Select(i => Route(s, $"route{i}", new Vector3(i * 10, 0, 0), new Vector3(i * 10, 0, 20))).ToArray();
                var wc = s.Create("routes").AddComponent<TrafficLoops>();
                // The component gets its own copy of the array, so shuffling that list cannot
                // reorder the one the test holds.
                wc.WaypointsList = (TrafficLoop[])routes.Clone();
                // The listed cars start with no route and standing still, so a route and Moving
                // set to true after the step must both come from the deal.
                cars = Enumerable.Range(0, 4).Select(i => Car(s, null, 5f, moving: false, name: $"car{i}")).ToArray();
                loner = Car(s, routes[5], 5f, moving: false, name: "loner");
                var tc = s.Create("traffic").AddComponent<TrafficFleet>();
                tc.TrafficCars = cars;
                tc.Waypoints = wc;
            }, seed);
            runner.Step();

            var dealt = cars.Select(c => c.Waypoints!.Name).ToList();
            // Four different names among four cars show that no route was dealt twice.
            Assert.Equal(4, dealt.Distinct().Count());
            Assert.All(cars, c => Assert.True(c.Moving));
            // The loner is not in the fleet's list, so it neither changes route nor starts moving,
            // even though a listed car may be dealt the same route.
            Assert.Equal("route5", loner.Waypoints!.Name);
            Assert.False(loner.Moving);
            seen.Add(string.Join(",", dealt));
        }
        // Dealing four of six routes allows 6 × 5 × 4 × 3 = 360 outcomes, so twelve seeds should
        // seldom repeat one; eight leaves ample room.
        Assert.True(seen.Count >= 8, "the deal should change from run to run");
    }

    [Fact]
    public void Every_order_of_the_routes_is_equally_likely()
    {
        TrafficLoops wc = null!;
        TrafficLoop[] routes = null!;
        var runner = Run(s =>
        {
            routes = Enumerable.Range(0, 3).Select(i => Route(s, $"route{i}", new Vector3(i * 10, 0, 0), new Vector3(i * 10, 0, 20))).ToArray();
            wc = s.Create("routes").AddComponent<TrafficLoops>();
            wc.WaypointsList = (TrafficLoop[])routes.Clone();
        });
        var counts = new Dictionary<string, int>();
        for (int run = 0; run < 3000; run++)
        {
            if (run > 0)
            {
                // Loading the scene again runs the setup again, which gives wc and routes new
                // objects. Without it each shuffle would start from the previous result and could
                // hide a bias.
                runner.App.Scenes.LoadScene(0);   // each run starts from the designer's order
                runner.Step(2);
            }
            else runner.Step();
            string order = string.Join(",", wc.WaypointsList.Select(r => r.Name));
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Three routes have 3! = 6 orders, so 500 of each are expected with a standard deviation
        // of about 20. The band is over three deviations wide on each side.
        Assert.All(counts.Values, c => Assert.InRange(c, 430, 570));
    }
}

/// <summary>
/// These tests show that the volume keeps no count of what is inside it: an enter or stay by the
/// taxi holds the car, and an exit by any taxi collider releases it.
/// </summary>
public class TrafficTriggerTests
{
    private static (HeadlessRunner Runner, TrafficCar Car, TrafficTrigger Trigger, BoxCollider Taxi, BoxCollider TaxiBumper, BoxCollider Other)
        Scene(bool moving)
    {
        TrafficCar car = null!;
        TrafficTrigger trigger = null!;
        BoxCollider taxi = null!, bumper = null!, other = null!;
        var runner = Run(s =>
        {
            car = Car(s, Route(s, "r", Vector3.Zero, new Vector3(100, 0, 0), new Vector3(100, 0, 100)), 10f, moving);
            var vol = s.Create("front", car.Transform);
            vol.Transform.LocalPosition = new Vector3(0, 1, 6);
            var box = vol.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3, 2, 8);
            trigger = vol.AddComponent<TrafficTrigger>();
            trigger.Car = car;
            taxi = Body(s, "Player", "taxi");
            // A second collider with the taxi's tag lets a test have one part of the taxi leave
            // while another is still inside.
            bumper = Body(s, "Player", "taxi bumper");
            other = Body(s, "Untagged", "lorry");
        });
        return (runner, car, trigger, taxi, bumper, other);
    }

    [Fact]
    public void Taxi_in_front_stops_the_car_in_the_step_it_enters_and_releases_it_on_exit()
    {
        var (runner, car, trigger, taxi, bumper, other) = Scene(moving: true);
        runner.Step(10);

        ((Component)trigger).OnTriggerEnter(other);
        ((Component)trigger).OnTriggerStay(other);
        Assert.True(car.Moving);

        ((Component)trigger).OnTriggerEnter(taxi);
        Assert.False(car.Moving);
        var held = car.Transform.Position;
        double heldTime = car.CurveTime;
        runner.Step(30);
        // Exact equality is meant: a held car must not even make the tiny creep that a moving car
        // with zero speed makes.
        Assert.Equal(held, car.Transform.Position);
        Assert.Equal(heldTime, car.CurveTime);

        // one taxi collider leaves while another is still inside: released, then held again next step
        ((Component)trigger).OnTriggerStay(bumper);
        ((Component)trigger).OnTriggerExit(taxi);
        Assert.True(car.Moving);
        ((Component)trigger).OnTriggerStay(bumper);
        Assert.False(car.Moving);

        ((Component)trigger).OnTriggerExit(other);
        // Another vehicle leaving must not release a car that is held for the taxi.
        Assert.False(car.Moving);
        ((Component)trigger).OnTriggerExit(bumper);
        Assert.True(car.Moving);
        runner.Step();
        Assert.True(car.CurveTime > heldTime, "resumes exactly where it halted and drives on");
        // One frame at speed 10 is about 0.167 units. Had the car made up for the 30 frames it
        // waited, it would be about 5 units on.
        Assert.True(Vector3.Distance(held, car.Transform.Position) < 0.2f);
    }

    [Fact]
    public void Car_stopped_from_the_start_moves_once_the_taxi_leaves_its_trigger()
    {
        var (runner, car, trigger, taxi, _, _) = Scene(moving: false);
        runner.Step(20);
        // The value is exactly zero because a car with Moving false skips the search.
        Assert.Equal(0.0, car.CurveTime);
        ((Component)trigger).OnTriggerExit(taxi);
        runner.Step(20);
        Assert.True(car.CurveTime > 0);
        // The exit alone sets the car going; no enter has to come before it.
        Assert.True(car.Moving);
    }
}
