/*
 * Drives the real car controller in a headless physics scene and checks the resulting speeds,
 * distances and attitudes. Each test makes its own lot, optionally with kerbs, walls or traffic
 * added, presses keys and steps the simulation at 60 frames a second. Keys stay down until
 * released, so a test's phases build on each other. The car starts near the origin facing +Z, with
 * +X to its right. Most limits are ranges, leaving room for tuning while still catching a change
 * in how the car behaves.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Game.Tests.Vehicle;

/// <summary>A flat lot with the taxi on it, driven by the keyboard in whole frames.</summary>
internal sealed class Lot
{
    public HeadlessRunner Run = null!;
    public VehicleController Car = null!;
    public Vector3 Start;

    /// <summary>
    /// Builds the scene and lets it run for a second before handing it over. Extra objects are
    /// added after the car, in the same scene, and the default seed makes repeated lots identical.
    /// </summary>
    public static Lot Make(CarTuning? tuning = null, Action<Scene>? extra = null, int seed = 3)
    {
        var lot = new Lot();
        lot.Run = HeadlessRunner.Start(seed, app => app.Scenes.Register(0, "lot", s =>
        {
            // The box is 1 m thick and centred half a metre down, so its top surface lies at
            // height 0.
            var g = s.Create("Ground").At(new Vector3(0, -0.5f, 0));
            g.AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 4000);
            lot.Car = CarBuilder.Build(s, "Taxi", Vector3.Zero, 0f, tuning ?? CarTuning.Garage[0]).Controller;
            extra?.Invoke(s);
        }), 0, 1f / 60f);
        lot.Run.RunSeconds(1f);   // settle on the springs
        // Taken after settling, so the drop onto the springs does not count as movement.
        lot.Start = lot.Car.Transform.Position;
        return lot;
    }

    public Vector3 Position => Car.Transform.Position;

    /// <summary>Holds the keys until the car reaches <paramref name="mph"/>; returns the seconds it took.</summary>
    public float AccelerateTo(float mph, float maxSeconds = 30f)
    {
        // W is left pressed on return. Callers that want to coast or brake must release it
        // themselves.
        Run.Press(Key.W);
        // Measured on the game's clock, so the result does not depend on how fast the machine runs
        // the frames.
        double t0 = Run.App.Time.Seconds;
        bool ok = Run.RunUntil(() => Car.CurrentSpeed >= mph, maxSeconds);
        float took = (float)(Run.App.Time.Seconds - t0);
        Assert.True(ok, $"never reached {mph} mph (at {Car.CurrentSpeed:F1} after {took:F1} s)");
        return took;
    }
}

public class DrivingTests
{
    [Fact]
    public void Settles_level_on_its_springs_and_reads_zero()
    {
        var lot = Lot.Make();
        Assert.Equal(4, lot.Car.GroundedWheels);
        Assert.Equal(0f, lot.Car.CurrentSpeed);
        Assert.InRange(lot.Position.Y, -0.08f, 0.08f);
        Assert.True(lot.Car.Transform.Up.Y > 0.999f);
        lot.Run.RunSeconds(3f);
        // Two centimetres over three seconds is the allowance for solver jitter.
        Assert.True(Vector3.Distance(lot.Start, lot.Position) < 0.02f, "a parked car does not creep");
    }

    [Fact]
    public void Reaches_30_mph_in_about_three_seconds_straight_ahead()
    {
        var lot = Lot.Make();
        float t = lot.AccelerateTo(30f);
        Assert.InRange(t, 2.3f, 3.7f);
        Assert.True(MathF.Abs(lot.Position.X) < 0.3f, $"drifted sideways to {lot.Position.X}");
        // 30 mph is about 13.4 m/s, so steady acceleration over three seconds would cover roughly
        // 20 m.
        Assert.True(lot.Position.Z > 15f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Tops_out_at_the_tuning_s_top_speed(int car)
    {
        var tuning = CarTuning.Garage[car];
        var lot = Lot.Make(tuning);
        // Uses the arrow key where other tests use W, so both throttle bindings are exercised.
        lot.Run.Press(Key.Up);
        lot.Run.RunSeconds(40f);
        // The band is lopsided: the car may still be creeping up to its top speed after 40 s, but
        // may hardly exceed it.
        Assert.InRange(lot.Car.CurrentSpeed, tuning.TopSpeedMph - 3f, tuning.TopSpeedMph + 0.5f);
    }

    [Fact]
    public void Six_cars_drive_differently_within_60_to_90_mph()
    {
        Assert.Equal(6, CarTuning.Garage.Count);
        Assert.Equal(CarTuning.Garage.Count, CarTuning.Garage.Select(c => c.TopSpeedMph).Distinct().Count());
        Assert.All(CarTuning.Garage, c => Assert.InRange(c.TopSpeedMph, 60f, 90f));
        Assert.All(CarTuning.Garage, c => Assert.InRange(c.SpeedStat, 0f, 1f));
        // An index past the last car falls back to the first. It does not wrap, which would give
        // car 3 for index 9.
        Assert.Same(CarTuning.Garage[0], CarTuning.ForGarageIndex(9));
    }

    [Fact]
    public void Braking_from_30_mph_stops_within_ten_metres()
    {
        var lot = Lot.Make();
        lot.AccelerateTo(30f);
        lot.Run.Release(Key.W);
        // The distance runs from the moment the brake goes down until 2 mph. Stopping from 13.4
        // m/s within 10 m takes about 9 m/s² of braking.
        var at = lot.Position;
        lot.Run.Press(Key.Space);
        Assert.True(lot.Run.RunUntil(() => lot.Car.CurrentSpeed <= 2f, 5f));
        float d = Vector3.Distance(at, lot.Position);
        Assert.InRange(d, 3f, 10f);
        Assert.True(lot.Car.BrakePressed);
        lot.Run.RunSeconds(1f);
        Assert.Equal(0f, lot.Car.CurrentSpeed);
        lot.Run.Release(Key.Space);
        // Key changes reach the controller when a frame runs, so one step is needed before the
        // flag can drop.
        lot.Run.Step();
        Assert.False(lot.Car.BrakePressed);
    }

    [Fact]
    public void Without_control_the_car_ignores_the_keys_brakes_to_a_halt_and_holds()
    {
        var lot = Lot.Make();
        lot.AccelerateTo(25f);
        lot.Car.CanControl = false;   // keys still held
        lot.Run.Press(Key.Left);
        Assert.True(lot.Run.RunUntil(() => lot.Car.CurrentSpeed == 0f, 4f));
        var held = lot.Position;
        var heading = lot.Car.Transform.Forward;
        lot.Run.RunSeconds(3f);
        Assert.True(Vector3.Distance(held, lot.Position) < 0.05f);
        Assert.True(Vector3.Dot(heading, lot.Car.Transform.Forward) > 0.999f, "no steering while held");
        Assert.False(lot.Car.BrakePressed, "the brake control is not pressed, the car brakes by itself");

        // W and Left have been held all along, so returning control is enough to make the car pull
        // away again.
        lot.Car.CanControl = true;
        lot.Run.RunSeconds(1f);
        Assert.True(lot.Car.CurrentSpeed > 5f);
    }

    [Fact]
    public void Reverses_slowly_and_speed_never_reads_negative()
    {
        var lot = Lot.Make();
        lot.Run.Press(Key.S);
        lot.Run.RunSeconds(4f);
        // ForwardSpeed is signed and goes negative in reverse, while CurrentSpeed gives the size
        // of the speed.
        Assert.True(lot.Car.ForwardSpeed < -3f);
        Assert.InRange(lot.Car.CurrentSpeed, 5f, CarTuning.Garage[0].ReverseSpeedMph + 0.5f);
        Assert.True(lot.Position.Z < lot.Start.Z - 5f);
    }

    [Fact]
    public void Turns_tightly_at_low_speed_and_wider_at_speed()
    {
        // Measures the turn by its width along X: the car sets off along +Z, so half a circle
        // spans one diameter.
        float TurnDiameter(float mph)
        {
            var lot = Lot.Make();
            lot.AccelerateTo(mph);
            lot.Run.Release(Key.W);
            lot.Run.Press(Key.D);
            // hold the speed with the throttle in small taps while turning half a circle
            float minX = float.MaxValue, maxX = float.MinValue;
            var f0 = lot.Car.Transform.Forward;
            // At most 20 seconds of frames, so a car that never comes round cannot hang the test.
            for (int i = 0; i < 60 * 20; i++)
            {
                if (lot.Car.CurrentSpeed < mph) lot.Run.Press(Key.W); else lot.Run.Release(Key.W);
                lot.Run.Step();
                minX = MathF.Min(minX, lot.Position.X);
                maxX = MathF.Max(maxX, lot.Position.X);
                // A dot product of -0.99 is about 172°, near enough to a half turn for the width
                // to be complete.
                if (Vector3.Dot(f0, lot.Car.Transform.Forward) < -0.99f) break;
            }
            Assert.True(lot.Car.Transform.Up.Y > 0.95f, "stays upright in the turn");
            return maxX - minX;
        }
        float slow = TurnDiameter(10f);
        float fast = TurnDiameter(45f);
        Assert.InRange(slow, 5f, 14f);
        Assert.True(fast > slow * 2f, $"slow {slow:F1} m, fast {fast:F1} m");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_short_press_at_fifty_mph_is_a_lane_change_and_the_same_press_in_town_a_real_turn(int garage)
    {
        // heading turned and sideways distance covered a second after a 0.4 s press, and the worst slide
        (float Turned, float Across, float Slip, float Speed) Press(float mph)
        {
            var lot = Lot.Make(CarTuning.Garage[garage]);
            lot.AccelerateTo(mph);
            lot.Run.Release(Key.W);
            var x0 = lot.Position.X;
            float slip = 0f;
            lot.Run.Press(Key.Left);
            // 84 frames are 1.4 s: the key is held for frames 0 to 23, which is 0.4 s, and the car
            // then runs on for 60 frames, one second.
            for (int i = 0; i < 84; i++)
            {
                if (i == 24) lot.Run.Release(Key.Left);
                lot.Run.Step();
                var v = lot.Car.Body.Velocity;
                var f = lot.Car.Transform.Forward;
                // Slip is the angle between where the car moves and where it points, both
                // flattened to the ground. Below 1 m/s the direction of travel means little. The
                // clamp matters because rounding can push the dot product just over 1, where Acos
                // returns NaN.
                if (v.Length() > 1f)
                    slip = MathF.Max(slip, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v with { Y = 0 }), Vector3.Normalize(f with { Y = 0 })), -1f, 1f)) * 180f / MathF.PI);
            }
            var fw = lot.Car.Transform.Forward;
            // Left is -X, so both signs are flipped to make a left turn positive. A forward vector
            // of (-0.17, 0, 0.98) gives about 10°.
            return (MathF.Atan2(-fw.X, fw.Z) * 180f / MathF.PI, x0 - lot.Position.X, slip, lot.Car.CurrentSpeed);
        }
        var fast = Press(50f);
        var town = Press(22f);
        Assert.InRange(fast.Turned, 3f, 20f);
        Assert.InRange(fast.Across, 1.5f, 7f);
        Assert.True(fast.Slip < 6f, $"slid {fast.Slip:0.0}° at 50 mph: a spin, not a lane change");
        Assert.True(fast.Speed > 44f, $"down to {fast.Speed:0.0} mph");
        Assert.True(town.Turned > fast.Turned * 1.8f, $"turned {town.Turned:0}° in town against {fast.Turned:0}° at 50 mph");
    }

    [Fact]
    public void The_garage_s_handling_bars_rank_the_cars_as_they_turn()
    {
        // seconds to turn through a right angle with the key held from 25 mph, coasting, and the space it took
        (float Seconds, float Across) Corner(CarTuning tuning)
        {
            var lot = Lot.Make(tuning);
            lot.AccelerateTo(25f);
            lot.Run.Release(Key.W);
            var from = lot.Position;
            lot.Run.Press(Key.Right);
            int frames = 0;
            // 0.999 is within about 2.6° of a full right angle. A car that never gets there stops
            // at 600 frames and counts as 10 s.
            while (lot.Car.Transform.Forward.X < 0.999f && frames < 600) { lot.Run.Step(); frames++; }
            return (frames / 60f, lot.Position.Z - from.Z);
        }
        // ToList drives each car once. Left lazy, the query would repeat all the drives each time
        // it is read below.
        var cars = CarTuning.Garage.Select(t => (t.Name, t.HandlingStat, Turn: Corner(t))).ToList();
        string table = string.Join("; ", cars.Select(c => $"{c.Name} {c.HandlingStat:0.00}: {c.Turn.Seconds:0.00} s, {c.Turn.Across:0.0} m"));
        // Compares each pair both ways but skips bars within 0.05 of each other, so 0.80 against
        // 0.77 says nothing about which must turn faster.
        foreach (var a in cars)
            foreach (var b in cars)
                if (a.HandlingStat > b.HandlingStat + 0.05f)
                    Assert.True(a.Turn.Seconds < b.Turn.Seconds, $"{a.Name} reads better than {b.Name} but turns slower: {table}");
        Assert.All(cars, c => Assert.InRange(c.Turn.Across, 3f, 12f));
    }

    [Theory]
    [InlineData(10f, 20f, false)]   // a wheel clipping it along the road
    [InlineData(20f, 30f, false)]
    [InlineData(45f, 15f, true)]    // driven at it
    [InlineData(20f, 5f, true)]     // edging up onto it at a crawl
    public void A_kerb_clipped_at_a_shallow_angle_holds_the_car_on_the_road_and_is_climbed_when_driven_at(float degrees, float mph, bool climbs)
    {
        // the pavement's kerb 2 m to the right of the car, along its way
        var lot = Lot.Make(extra: s => s.Create("Pavement").At(new Vector3(13f, 0.075f, 100f)).AddComponent<BoxCollider>().Size = new Vector3(20f, 0.15f, 300f));
        // The angle is measured from the road's direction, +Z, towards the kerb: 10° gives roughly
        // (0.17, 0, 0.98).
        var dir = new Vector3(MathF.Sin(degrees * MathF.PI / 180f), 0, MathF.Cos(degrees * MathF.PI / 180f));
        lot.Car.Transform.SetPositionAndRotation(new Vector3(1f, 0.02f, 0), MathUtil.LookRotation(dir));
        // The body's velocity is in metres per second, hence the division. The car starts at full
        // speed because it has only 2 m before the kerb.
        lot.Car.Body.Velocity = dir * (mph / CarTuning.MphPerMetrePerSecond);
        float highest = 0f;
        for (int i = 0; i < 240; i++)
        {
            if (lot.Car.CurrentSpeed < mph) lot.Run.Press(Key.W); else lot.Run.Release(Key.W);
            lot.Run.Step();
            // Keeps the peak height, since a car could mount the kerb and drop off again before
            // the end.
            highest = MathF.Max(highest, lot.Position.Y);
        }
        if (climbs) Assert.True(lot.Position.Y > 0.1f && lot.Position.X > 3.5f, $"did not climb: at {lot.Position}");
        else
        {
            // The pavement is 20 m wide around x = 13, so its edge is at x = 3 and the car's
            // centre must stay 0.6 m short of it.
            Assert.True(highest < 0.06f && lot.Position.X < 3f - 0.6f, $"mounted the kerb: at {lot.Position}, highest {highest:0.00}");
            Assert.True(lot.Car.CurrentSpeed > mph * 0.8f, $"{lot.Car.CurrentSpeed:0.0} mph left of {mph}");
            // 0.1 is under 6° off the road's direction, while the shallow cases start at 10° and
            // 20°.
            Assert.True(lot.Car.Transform.Forward.X < 0.1f, "turned to run along the kerb");
        }
    }

    [Fact]
    public void Climbs_a_kerb_without_getting_stuck()
    {
        var lot = Lot.Make(extra: s =>
        {
            // The kerb spans z 11.85 to 12.15 and the pavement begins at 12.25, both 0.15 m high,
            // so the wheels also cross a 10 cm gap.
            var kerb = s.Create("Kerb").At(new Vector3(0, 0.075f, 12f));
            kerb.AddComponent<BoxCollider>().Size = new Vector3(20, 0.15f, 0.3f);
            var pavement = s.Create("Pavement").At(new Vector3(0, 0.075f, 62.25f));
            pavement.AddComponent<BoxCollider>().Size = new Vector3(20, 0.15f, 100f);
        });
        lot.Run.Press(Key.W);
        lot.Run.RunSeconds(3f);
        lot.Run.Release(Key.W);
        lot.Run.RunSeconds(1f);
        Assert.True(lot.Position.Z > 14f, $"stuck at {lot.Position.Z}");
        // The range lies around the pavement's top at 0.15 m, so the car must be standing on it
        // rather than beside it.
        Assert.InRange(lot.Position.Y, 0.08f, 0.25f);
        Assert.True(lot.Car.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void Bounces_off_a_wall_reports_the_bump_and_stays_upright()
    {
        var lot = Lot.Make(extra: s =>
        {
            var wall = s.Create("Wall").At(new Vector3(0, 1.5f, 25f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 3, 1);
        });
        var bumps = new List<float>();
        // Subscribed before driving off, so no bump can be missed.
        lot.Car.Bumped += mph => bumps.Add(mph);
        lot.AccelerateTo(30f);
        lot.Run.RunSeconds(1.5f);
        lot.Run.Release(Key.W);
        lot.Run.RunSeconds(2f);
        Assert.NotEmpty(bumps);
        // The largest value is tested because weaker contacts may follow the main hit.
        Assert.True(bumps.Max() >= 20f, string.Join(",", bumps));
        // The wall's near face is at z = 24.5, so this asks for the car's centre to end at least 2
        // m in front of it.
        Assert.True(lot.Position.Z < 22.5f, "it did not pass the wall");
        Assert.True(lot.Car.Transform.Up.Y > 0.95f);
    }

    [Theory]
    [InlineData(180f, 0f, false)]  // on its roof
    [InlineData(95f, 30f, false)]  // fallen on its side
    [InlineData(180f, 0f, true)]   // on its roof in an alley too narrow to roll over in
    public void A_car_turned_over_is_back_on_its_wheels_within_a_few_seconds_where_it_lay(float roll, float yaw, bool alley)
    {
        var lot = Lot.Make(extra: alley ? s =>
        {
            foreach (float x in new[] { 3f - 1.18f, 3f + 1.18f }) // 1.96 m between them: wider than the car, too narrow for it to roll
                s.Create("Wall").At(new Vector3(x, 1.5f, 5f)).AddComponent<BoxCollider>().Size = new Vector3(0.4f, 3f, 30f);
        } : null);
        // High enough for the turned car to drop onto the ground, and midway between the alley
        // walls.
        var at = new Vector3(3f, 1.2f, 5f);
        lot.Car.Transform.SetPositionAndRotation(at, MathUtil.Euler(0f, yaw, roll));
        if (alley)
        {
            // the walls hold it on its roof, so only the set-back can help
            lot.Run.RunSeconds(1f);
            Assert.True(lot.Car.Transform.Up.Y < -0.9f, $"it rolled over in the alley (up {lot.Car.Transform.Up.Y:F2})");
        }
        lot.Run.RunSeconds(4f);
        float up = lot.Car.Transform.Up.Y;
        if (alley) Assert.True(up > 0.8f, $"not set back on its wheels: up {up:F2}"); // may lean on a wall
        else
        {
            Assert.True(up > 0.98f, $"not righted: up {up:F2}");
            Assert.Equal(4, lot.Car.GroundedWheels);
        }
        // Height is left out, since the car falls from 1.2 m before it is righted.
        var flat = new Vector2(lot.Position.X - at.X, lot.Position.Z - at.Z);
        Assert.True(flat.Length() < 3f, $"righted {flat.Length():F1} m away");
    }

    /// <summary>Reads the car's own speed when its body begins a contact, as the damage rule does.</summary>
    private sealed class SpeedAtHit : Component
    {
        /// <summary>
        /// One entry per contact, in order, read inside the callback. The value therefore shows
        /// whether the speed is still the one from before the impact.
        /// </summary>
        public readonly List<float> Speeds = new();
        protected internal override void OnCollisionEnter(Collision collision) => Speeds.Add(GetComponent<VehicleController>()!.CurrentSpeed);
    }

    [Fact]
    public void At_a_hit_the_car_s_speed_reads_what_it_hit_at_and_a_standing_car_hit_by_traffic_reads_zero()
    {
        GameObject traffic = null!;
        var lot = Lot.Make(extra: s =>
        {
            var wall = s.Create("Wall").At(new Vector3(0, 1.5f, 30f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 3, 1);
            // The bus's leading side starts at x = -10.75, and 120 steps of 0.1 m bring its centre
            // to x = 0, where the car stands.
            traffic = s.Create("Bus").At(new Vector3(-12f, 1.2f, 0));
            traffic.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 2.4f, 10f);
            traffic.AddComponent<Rigidbody>().IsKinematic = true;
        });
        // Added after the lot has settled, so contacts from the first second are not recorded.
        var probe = lot.Car.GameObject.AddComponent<SpeedAtHit>();

        for (int i = 0; i < 120; i++) { traffic.Transform.Position += new Vector3(0.1f, 0, 0); lot.Run.Step(); }   // 6 m/s into the side
        Assert.NotEmpty(probe.Speeds);
        Assert.Equal(0f, probe.Speeds[0]);

        probe.Speeds.Clear();
        // With the bus gone and the list cleared, the next first entry belongs to the drive into
        // the wall.
        traffic.SetActive(false);
        lot.Car.Transform.SetPositionAndRotation(new Vector3(0, 0, 0), Quaternion.Identity);
        lot.Run.RunSeconds(0.5f);
        lot.AccelerateTo(25f);
        lot.Run.RunUntil(() => probe.Speeds.Count > 0, 5f);
        // A reading taken after the wall had stopped the car would fall below 20.
        Assert.InRange(probe.Speeds[0], 20f, 40f);
    }

    [Fact]
    public void Identical_drives_end_in_identical_places()
    {
        // Covers throttle, steering and braking, with W still held under the brake.
        Vector3 Drive()
        {
            var lot = Lot.Make();
            lot.Run.Press(Key.W);
            lot.Run.RunSeconds(2f);
            lot.Run.Press(Key.A);
            lot.Run.RunSeconds(1.5f);
            lot.Run.Release(Key.A);
            lot.Run.Press(Key.Space);
            lot.Run.RunSeconds(1f);
            return lot.Position;
        }
        // Exact equality without tolerance: the same seed and keys must give the same floats.
        Assert.Equal(Drive(), Drive());
    }

    [Fact]
    public void Nitro_pushes_along_the_car_s_own_heading()
    {
        var lot = Lot.Make();
        lot.Car.Transform.Rotation = MathUtil.Euler(0, 90, 0);   // face +X
        lot.Run.RunSeconds(0.5f);
        var body = lot.Car.Body;
        for (int i = 0; i < 60; i++)
        {
            // The force is given in the car's own axes, so after the turn its local +Z is world
            // +X. 5 m/s² for one second would add 5 m/s without losses, and the check asks for
            // more than 2.
            body.AddRelativeForce(new Vector3(0, 0, 5), ForceMode.Acceleration);
            lot.Run.Step();
        }
        Assert.True(body.Velocity.X > 2f, $"velocity {body.Velocity}");
        // Speed along Z would mean the push had followed the world's axes instead of the car's.
        Assert.True(MathF.Abs(body.Velocity.Z) < 0.3f);
    }
}
