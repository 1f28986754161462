using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.World;

namespace Taxi.Content.Tests.City;

public class TrafficCityTests
{
    /// <summary>The footprint of a traffic car on the ground: centre, half extents along its own axes.</summary>
    private static (Vector2 C, Vector2 Fwd, Vector2 Half) Footprint(CarScript car)
    {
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
        var d = b.C - a.C;
        foreach (var axis in new[] { a.Fwd, new Vector2(-a.Fwd.Y, a.Fwd.X), b.Fwd, new Vector2(-b.Fwd.Y, b.Fwd.X) })
        {
            float ra = Radius(a, axis), rb = Radius(b, axis);
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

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
        Assert.All(cars, c => Assert.True(c.movement));
        // routes are shared, and every car on a shared route has the next one as the car ahead
        var shared = cars.GroupBy(c => c.waypointscontainer).Where(g => g.Count() > 1).ToList();
        Assert.NotEmpty(shared);
        Assert.All(shared.SelectMany(g => g), c => Assert.Contains(c.carAhead!, cars.Where(o => o.waypointscontainer == c.waypointscontainer && o != c)));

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
                    if (Vector2.DistanceSquared(prints[i].C, prints[j].C) > 36f || !Overlap(prints[i], prints[j])) continue;
                    overlaps++;
                    fault ??= $"{cars[i].Name} and {cars[j].Name} overlap at {t:F1} s, {cars[i].Transform.Position}";
                }
            worst = Math.Max(worst, overlaps);
        }
        Assert.Null(fault);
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
}
