/*
 * Crashes the taxi into lamp posts, street furniture, walls and a bridge parapet in the headless
 * city and checks that it comes away, or is put back on a lane. Each test makes its own Drive,
 * which builds the city and gathers the parts the checks read, then calls Place to set position,
 * heading and speed, and lets time pass on the runner. Keys stay down until released, so a later
 * step may rely on one pressed before. AssertOnALane is the shared check after a recovery.
 */
using System.Numerics;
using Taxi.Content.City;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.World;
using T = Taxi.Content.City.CityTables;

namespace Taxi.Content.Tests.City;

/// <summary>The city with its taxi, driven in whole frames: crashes, getting free, recovering, the chase camera.</summary>
public class UnstuckTests
{
    private sealed class Drive
    {
        public readonly HeadlessRunner Run;
        public readonly CityHandles City;
        public readonly VehicleController Car;
        public readonly CarRecovery Recovery;
        public readonly ChaseCamera Camera;

        public Drive()
        {
            Run = HeadlessRunner.Start(11, app => app.Scenes.Register(0, "city", CityScene.Build));
            Run.Step();
            City = Run.App.Services.Get<CityHandles>();
            Car = City.Taxi!.GetComponent<VehicleController>()!;
            Recovery = Run.App.FindFirst<CarRecovery>()!;
            Camera = Run.App.FindFirst<ChaseCamera>()!;
        }

        /// <summary>Puts the taxi at <paramref name="at"/> heading along <paramref name="dir"/> at <paramref name="mph"/>.</summary>
        public void Place(Vector3 at, Vector3 dir, float mph = 0f)
        {
            // Only the level part of the direction counts, at any length, so callers may pass a
            // plain difference of two points. A direction straight up or down has no level part
            // and would give NaN.
            dir = Vector3.Normalize(dir with { Y = 0 });
            Car.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(dir));
            Car.Body.Velocity = dir * mph / CarTuning.MphPerMetrePerSecond;
            Car.Body.AngularVelocity = Vector3.Zero;
            Camera.Snap();
        }

        public Vector3 Position => Car.Transform.Position;
    }

    private static (StreetFurniture Lamp, Vector3 Start, Vector3 Dir) LampAhead(Drive d)
    {
        // a lamp on the south side of a block, approached from the road at a shallow angle
        var block = d.City.Layout.Blocks.First(b => b.Kind == BlockKind.Buildings && b.I == 2 && b.J == 2);
        // Matches the row of furniture 0.7 m inside the block's south edge, to within 1 cm, and
        // strictly between its west and east edges.
        var lamp = d.City.Furniture.First(f => MathF.Abs(f.HomePosition.Z - (block.Area.Z0 + 0.7f)) < 0.01f
                                               && f.HomePosition.X > block.Area.X0 && f.HomePosition.X < block.Area.X1);
        var start = new Vector3(lamp.HomePosition.X - 40f, 0.05f, block.Area.Z0 - T.LaneOffset);
        return (lamp, start, lamp.HomePosition - start);
    }

    [Fact]
    public void A_lamp_post_hit_at_55_mph_is_knocked_over_the_taxi_drives_on_and_the_post_comes_back_out_of_sight()
    {
        var d = new Drive();
        var (lamp, start, dir) = LampAhead(d);
        d.Place(start, dir, 55f);
        d.Run.Press(Key.W);
        Assert.True(d.Run.RunUntil(() => lamp.Knocked, 3f), "never reached the lamp");
        d.Run.RunSeconds(1f);
        Assert.True(d.Car.CurrentSpeed > 45f, $"the taxi slowed to {d.Car.CurrentSpeed:F1} mph");
        Assert.True(d.Position.X > lamp.HomePosition.X + 15f, "the taxi is past the lamp");
        Assert.True(Vector3.Distance(lamp.Transform.Position, lamp.HomePosition) > 3f, "the post flew off");
        // An Up.Y under 0.7 means a tilt of more than about 45 degrees.
        Assert.True(lamp.Transform.Up.Y < 0.7f, "the post lies on its side");

        // seen from the taxi it stays down; with the taxi gone elsewhere it stands again where it was
        d.Run.Release(Key.W);
        d.Place(d.City.Layout.TaxiStart, Vector3.UnitX);
        d.Run.RunSeconds(6f);
        Assert.False(lamp.Knocked);
        // Compared exactly: the post has to be set back to its home position, not come to rest
        // near it.
        Assert.Equal(lamp.HomePosition, lamp.Transform.Position);
        Assert.True(lamp.Transform.Up.Y > 0.999f);
        Assert.Equal(1, lamp.Knocks);
    }

    [Fact]
    public void A_lamp_post_nudged_at_walking_pace_stays_standing_and_stops_the_taxi()
    {
        var d = new Drive();
        var (lamp, _, dir) = LampAhead(d);
        // No key is held, so the taxi has only its 3 mph, about 1.3 m/s, to cover the gap; the
        // nose needs less than the 4 m measured from the taxi's position.
        d.Place(lamp.HomePosition - Vector3.Normalize(dir) * 4f + new Vector3(0, 0.2f, 0), dir, 3f);
        d.Run.RunSeconds(3f);
        Assert.False(lamp.Knocked);
        Assert.Equal(lamp.HomePosition, lamp.Transform.Position);
        Assert.True(d.Car.CurrentSpeed < 1f);
    }

    [Theory]
    [InlineData("Litter bin")]
    [InlineData("Bollard")]
    [InlineData("Bench")]
    public void Bins_bollards_and_benches_hit_at_40_mph_go_flying_too(string kind)
    {
        var d = new Drive();
        var piece = d.City.Furniture.First(f => f.Name == kind);
        var at = piece.HomePosition;
        // along the pavement for kerbside things (the shop fronts well clear), along its park's path for a bench
        var dir = kind == "Bench" ? Vector3.UnitZ
                : d.City.Layout.Graph.Lanes.MinBy(l => RoadGraph.DistanceToSegment(at, l.Start, l.End))!.Direction;
        d.Place(at - dir * 10f + new Vector3(0, 0.2f, 0), dir, 40f);
        d.Run.Press(Key.W);
        Assert.True(d.Run.RunUntil(() => piece.Knocked, 1.5f), $"never reached the {kind}");
        d.Run.RunSeconds(0.5f);
        Assert.True(d.Car.CurrentSpeed > 30f, $"the taxi slowed to {d.Car.CurrentSpeed:F1} mph");
        Assert.True(Vector3.Distance(piece.Transform.Position, piece.HomePosition) > 2f, "it flew off");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(30f)]
    public void A_glancing_hit_on_a_shop_front_at_50_mph_slides_along_it(float angle)
    {
        var d = new Drive();
        // the longest south face of a building, on a block that has nothing else along it
        var b = d.City.Layout.Buildings.Where(x => x.Block >= 0).OrderByDescending(x => x.Footprint.Width).First();
        var fp = b.Footprint;
        var hit = new Vector3(fp.X0 + fp.Width * 0.3f, 0.3f, fp.Z0 - 0.9f);
        float rad = angle * MathF.PI / 180f;
        var dir = new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad));
        // Dividing by the sine starts each run 2.5 m out from the line through the hit point,
        // whatever the angle: 5 m back at 30 degrees, about 14.4 m at 10. At 50 mph, some 22 m/s,
        // even the longest takes about 0.65 s of the one second driven.
        d.Place(hit - dir * (2.5f / MathF.Sin(rad)), dir, 50f);
        d.Run.Press(Key.W);
        d.Run.RunSeconds(1f);
        Assert.True(d.Car.CurrentSpeed > 32f, $"{angle}°: down to {d.Car.CurrentSpeed:F1} mph");
        Assert.True(d.Position.X > hit.X + 8f, "it went on along the wall");
    }

    /// <summary>The end of Marlow Bridge's east parapet, where the kerbside path meets it head-on.</summary>
    private static Vector3 ParapetEnd(Drive d) => new(4 * T.Pitch + T.RoadWidth * 0.5f + 2.2f, 0.2f, d.City.Layout.River.Z0 - 0.5f);

    [Theory]
    [InlineData(Key.D)]
    [InlineData(Key.A)]
    public void Pinned_on_a_parapet_end_after_a_57_mph_crash_accelerator_and_full_lock_free_the_taxi_within_3_seconds(Key lockKey)
    {
        var d = new Drive();
        var end = ParapetEnd(d);
        d.Place(end - Vector3.UnitZ * 40f, Vector3.UnitZ, 57f);
        d.Run.Press(Key.W);
        d.Run.RunSeconds(4f);
        Assert.True(d.Car.CurrentSpeed < 1f, "stopped at the parapet");
        var pinned = d.Position;
        // The taxi's position stays a car's front short of the parapet end. A taxi that had
        // slipped past would give a negative gap and fail here.
        Assert.InRange(end.Z - pinned.Z, 1.5f, 3f);

        // W is still down from the crash, so the lock key adds full steering to the accelerator;
        // reverse is not used.
        d.Run.Press(lockKey);
        // Speed and distance have to hold in the same frame, so neither a jolt on the spot nor a
        // slow slide counts as free.
        Assert.True(d.Run.RunUntil(() => d.Car.CurrentSpeed > 5f && Vector3.Distance(d.Position, pinned) > 1.5f, 3f),
            $"still pinned: {d.Car.CurrentSpeed:F1} mph, {Vector3.Distance(d.Position, pinned):F2} m from where it stopped");
    }

    [Fact]
    public void Stuck_for_3_seconds_the_hint_names_reverse_and_recover_and_R_puts_the_taxi_on_the_nearest_lane_facing_along_it()
    {
        var d = new Drive();
        var end = ParapetEnd(d);
        d.Place(end - Vector3.UnitZ * 3.5f, Vector3.UnitZ, 8f);
        d.Run.Press(Key.W);
        d.Run.RunSeconds(2.5f);
        // Brackets the delay: no hint 2.5 s after W goes down, a hint by 4 s.
        Assert.False(d.Recovery.HintShown);
        d.Run.RunSeconds(1.5f);
        Assert.True(d.Recovery.HintShown);
        Assert.Equal("Stuck? Reverse with S / Down, or press R to put the taxi back on the road", d.Recovery.HintText);

        d.Run.Release(Key.W);
        d.Run.Tap(Key.R);
        d.Run.RunSeconds(0.15f);
        Assert.InRange(d.Recovery.Darkness, 0.2f, 0.99f);   // fading out, still where it was
        Assert.True(Vector3.Distance(d.Position, end) < 4f);
        // Long enough for the fade out, the move and the fade back in, so Darkness must be exactly
        // 0 again.
        d.Run.RunSeconds(1.2f);
        Assert.Equal(0f, d.Recovery.Darkness);
        Assert.Equal(1, d.Recovery.Recoveries);
        AssertOnALane(d);
        Assert.True(Vector3.Distance(d.Position, end) < 20f, "the nearest lane, not just any");
        d.Run.RunSeconds(1f);
        Assert.False(d.Recovery.HintShown);
        AssertOnALane(d);   // and it stays there, settled on its wheels
        Assert.Equal(4, d.Car.GroundedWheels);
    }

    [Theory]
    [InlineData(4, 3, 0f)]     // Marlow Square, by the clock tower
    [InlineData(2, 7, 135f)]   // inside a park, turned across
    [InlineData(6, 8, 300f)]   // among the buildings of a block
    public void Recover_from_anywhere_in_a_block_lands_on_a_free_lane_facing_the_traffic(int i, int j, float yaw)
    {
        var d = new Drive();
        var block = d.City.Layout.Blocks.First(b => b.I == i && b.J == j);
        var spot = block.Area.Center;
        // Center is a 2D point whose Y is world Z. Yaw turns from +Z towards +X, so 0 gives (0, 0,
        // 1) and 135 about (0.71, 0, -0.71).
        d.Place(new Vector3(spot.X + 6f, 30f, spot.Y - 6f), new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f)));
        d.Run.RunSeconds(0.5f);
        // Called directly instead of through R, half a second after the taxi was let go 30 m up,
        // so recovery does not depend on starting from a road.
        d.Recovery.Recover();
        d.Run.RunSeconds(1.5f);
        AssertOnALane(d);
        Assert.True(d.City.Layout.Buildings.All(b => !b.Footprint.Inflate(1f).Contains(d.Position)));
    }

    /// <summary>
    /// Finds the lane whose segment lies nearest and checks against that one, so it proves the taxi
    /// is on some lane; a caller that cares which lane must check the distance itself.
    /// </summary>
    private static void AssertOnALane(Drive d)
    {
        var p = d.Position;
        var f = d.Car.Transform.Forward;
        var lane = d.City.Layout.Graph.Lanes.MinBy(l => RoadGraph.DistanceToSegment(p, l.Start, l.End))!;
        Assert.True(RoadGraph.DistanceToSegment(p, lane.Start, lane.End) < 0.4f, $"{p} is off the lane's centre line");
        // 0.99 allows about 8 degrees off the lane and rejects a taxi facing the oncoming way,
        // where the dot product is near -1.
        Assert.True(Vector3.Dot(Vector3.Normalize(f with { Y = 0 }), lane.Direction) > 0.99f, "faces along the lane");
        Assert.InRange(p.Y, -0.1f, 0.3f);
        foreach (var car in d.City.Cars) Assert.True(Vector3.Distance(car.Transform.Position, p) > 4.5f, "clear of traffic");
    }
}
