/*
 * Drives the whole city scene headless, frame by frame, and checks how its traffic behaves around
 * the taxi. Each test starts a run of its own, steps it once and then takes the CityHandles from
 * the app's services, so no state passes between tests. The long test turns the cars into flat
 * rectangles with Footprint and tests pairs with Overlap, which measures them with Radius. The
 * other two look at moving cars near the start, and at a queue backing away from the reversing
 * taxi.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.World;

namespace Taxi.Content.Tests.City;

public class TrafficCityTests
{
    /// <summary>The footprint of a traffic car on the ground: centre, half extents along its own axes.</summary>
    private static (Vector2 C, Vector2 Fwd, Vector2 Half) Footprint(TrafficCar car)
    {
        // Half.X is half the width and Half.Y half the length, since the box's Z runs along the
        // car. World Z is stored as Y of the 2D vectors, and the car's height is dropped.
        var box = car.GetComponent<BoxCollider>()!;
        var t = car.Transform;
        var f = t.Forward;
        var fwd = Vector2.Normalize(new Vector2(f.X, f.Z));
        var p = t.Position;
        return (new Vector2(p.X, p.Z), fwd, new Vector2(box.Size.X * 0.5f, box.Size.Z * 0.5f));
    }

    /// <summary>Two turned rectangles overlap unless one of their four axes separates them.</summary>
    private static bool Overlap((Vector2 C, Vector2 Fwd, Vector2 Half) a, (Vector2 C, Vector2 Fwd, Vector2 Half) b)
    {
        // Projects the centre distance and both rectangles on the two side directions of each. One
        // axis with a gap is enough to answer false; for two cars in line, 5 m apart with half
        // lengths of 2 m, the shared forward axis gives 5 > 2 + 2. Rectangles that just touch
        // count as overlapping, as the comparison is strict.
        var d = b.C - a.C;
        foreach (var axis in new[] { a.Fwd, new Vector2(-a.Fwd.Y, a.Fwd.X), b.Fwd, new Vector2(-b.Fwd.Y, b.Fwd.X) })
        {
            float ra = Radius(a, axis), rb = Radius(b, axis);
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the rectangle's shadow on a unit axis: the length part plus the width
    /// part. With Half (1, 2) it is 2 along the car, 1 across it and about 2.1 at 45 degrees.
    /// </summary>
    private static float Radius((Vector2 C, Vector2 Fwd, Vector2 Half) r, Vector2 axis)
        => r.Half.Y * MathF.Abs(Vector2.Dot(r.Fwd, axis)) + r.Half.X * MathF.Abs(Vector2.Dot(new Vector2(-r.Fwd.Y, r.Fwd.X), axis));

    [Fact]
    public void Eighty_cars_drive_for_minutes_without_ever_overlapping_queueing_behind_a_car_held_up_by_the_taxi()
    {
        var run = HeadlessRunner.Start(11, app => app.Scenes.Register(0, "city", CityScene.Build));
        run.Step();
        var city = run.App.Services.Get<CityHandles>();
        var cars = city.Cars;
        Assert.True(cars.Count >= 80);
        Assert.All(cars, c => Assert.True(c.Moving));
        // routes are shared, and every car on a shared route has the next one as the car ahead
        var shared = cars.GroupBy(c => c.Waypoints).Where(g => g.Count() > 1).ToList();
        Assert.NotEmpty(shared);
        Assert.All(shared.SelectMany(g => g), c => Assert.Contains(c.CarAhead!, cars.Where(o => o.Waypoints == c.Waypoints && o != c)));

        // the taxi parks in front of the car ahead of a queue for a minute, then leaves
        run.Step(30);
        var group = shared.OrderByDescending(g => g.Count()).First().ToList();
        var held = group[0];
        var taxi = city.Taxi!;
        var f = held.Transform.Forward;
        taxi.Transform.SetPositionAndRotation(held.Transform.Position + f * 9f + Vector3.UnitY * 0.05f, MathUtil.LookRotation(f));

        int queuedFrames = 0, frames = 0, worst = 0;
        string? fault = null;
        for (float t = 0; t < 240f && fault == null; t += 1f / 60f)
        {
            // The time is a running float sum, so the step nearest to 60 s is found with a window
            // of half a frame either way, not by equality.
            if (MathF.Abs(t - 60f) < 0.5f / 60f) taxi.Transform.Position = city.Layout.TaxiStart + Vector3.UnitY * 0.05f;
            run.Step();
            frames++;
            if (cars.Any(c => c.Queued)) queuedFrames++;
            if (frames % 3 != 0) continue;
            var prints = cars.Select(Footprint).ToArray();
            int overlaps = 0;
            for (int i = 0; i < prints.Length; i++)
                for (int j = i + 1; j < prints.Length; j++)
                {
                    // Pairs with centres more than 6 m apart skip the axis test. The limit has to
                    // stay above the diagonal of the longest car's footprint, or a real overlap
                    // could be passed over.
                    if (Vector2.DistanceSquared(prints[i].C, prints[j].C) > 36f || !Overlap(prints[i], prints[j])) continue;
                    overlaps++;
                    fault ??= $"{cars[i].Name} and {cars[j].Name} overlap at {t:F1} s, {cars[i].Transform.Position}";
                }
            worst = Math.Max(worst, overlaps);
        }
        Assert.Null(fault);
        // Without this the test could pass on roads where no car ever had to wait.
        Assert.True(queuedFrames > 60, $"some car waited behind another ({queuedFrames} frames)");
        Assert.True(cars.Count(c => c.CurveTime > 5) > 70, "and the traffic went on round its routes");
    }

    [Fact]
    public void Around_the_taxi_start_moving_traffic_is_in_view_within_the_first_seconds()
    {
        var run = HeadlessRunner.Start(11, app => app.Scenes.Register(0, "city", CityScene.Build));
        run.Step();
        var city = run.App.Services.Get<CityHandles>();
        var start = city.Layout.TaxiStart;
        run.RunSeconds(3f);
        int near = city.Cars.Count(c => c.CurrentSpeed > 1f && Vector3.Distance(c.Transform.Position, start) < 120f);
        Assert.True(near >= 3, $"{near} moving cars within 120 m of the start");
    }

    [Fact]
    public void Traffic_queued_behind_the_taxi_backs_away_as_it_reverses_and_the_queue_behind_makes_room_too()
    {
        var run = HeadlessRunner.Start(11, app => app.Scenes.Register(0, "city", CityScene.Build));
        run.Step();
        var city = run.App.Services.Get<CityHandles>();
        var taxi = city.Taxi!.GetComponent<Taxi.Game.Platform.Vehicle.VehicleController>()!;
        run.Step(30);
        // the front car of a route's queue, its follower close behind it
        var car = city.Cars.First(c => c.CurrentSpeed > 3f && c.CarBehind != null && c.CarAhead != null
                                       && Vector3.Distance(c.CarAhead.Transform.Position, c.Transform.Position) > 40f);
        var f = car.Transform.Forward;
        taxi.Transform.SetPositionAndRotation(car.Transform.Position + f * 16f + Vector3.UnitY * 0.05f, MathUtil.LookRotation(f));
        run.Press(Key.Space);
        Assert.True(run.RunUntil(() => !car.Moving && car.CurrentSpeed == 0f, 5f), "the car stops behind the taxi");
        run.RunSeconds(2f);
        run.Release(Key.Space);
        // CurveTime is the car's place along its route, so a smaller value later on means it went
        // backwards.
        double waiting = car.CurveTime;
        var from = taxi.Transform.Position;
        int touches = 0;
        bool backed = false, followerBacked = false;
        run.Press(Key.S);
        for (int k = 0; k < 240; k++)
        {
            run.Step();
            if (car.TouchingTaxi) touches++;
            // Latched, because backing off may be over again before the last of the 240 frames.
            backed |= car.BackingOff;
            followerBacked |= car.CarBehind!.BackingOff;
        }
        run.Release(Key.S);
        Assert.True(backed && car.CurveTime < waiting, "the car backed away along its route");
        float reversed = Vector3.Distance(from, taxi.Transform.Position);
        Assert.True(reversed > 8f, $"the taxi reversed only {reversed:0.0} m");
        Assert.True(touches < 30, $"touching the car for {touches} frames");
        Assert.True(Vector3.Distance(car.Transform.Position, car.CarBehind!.Transform.Position) > car.StopDistance - 1f || followerBacked,
                    "the car behind made room or had it");
        // driving off again, the traffic follows on as before
        run.Press(Key.W);
        run.RunSeconds(3f);
        run.Release(Key.W);
        Assert.True(run.RunUntil(() => car.CurrentSpeed > 3f, 10f), "the car drives on once the taxi has gone");
    }
}
