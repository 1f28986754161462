/*
 * Follows rides through their points: stopping, boarding, delivery, payment and reuse. Most tests
 * begin with Accepted, which leaves pickup 0 active, then park the taxi in a point and run until
 * the stop is registered. At a pickup the figure then walks to the door and boards, which
 * activates the drop-off; at a drop-off the fade ends first and the ride is then counted and paid.
 * Timed checks sample just before and just after an expected moment, because the simulation moves
 * in frames.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Game.State;

namespace Taxi.Game.Tests.Gameplay;

public sealed class RidePointTests
{
    private static RideFixture Accepted(int mode = GameModes.Career, float[]? distances = null, Action<Profile>? profile = null)
    {
        var f = new RideFixture(mode: mode, distances: distances, profile: profile).Start();
        // Six seconds leave a margin over the five-second wait for the first offer.
        Assert.True(f.Runner.RunUntil(() => f.Phone.IsShown, 6f));
        f.Phone.AcceptRide();
        // One frame lets the newly activated pickup and its figure take effect before a test looks
        // at them.
        f.Runner.Step();
        return f;
    }

    [Fact]
    public void Standing_in_a_point_fills_the_indicator_at_three_quarters_a_second_and_then_holds_the_taxi()
    {
        var f = Accepted();
        var pick = f.Pickups[0];
        Assert.True(pick.MapIcon == null || pick.MapIcon.IsShown);
        f.Park(RideFixture.PickupAt(0));
        f.Runner.RunSeconds(0.8f);
        Assert.True(f.StopFill.GameObject.ActiveSelf, "the indicator shows while the taxi is inside");
        // 0.75 times 0.8 s is 0.6. The band is wider below, since entering the trigger may take a
        // frame or so to register.
        Assert.InRange(pick.Fill, 0.75f * 0.8f - 0.05f, 0.75f * 0.8f + 0.02f);
        Assert.False(pick.CarArrived);
        f.Runner.RunSeconds(0.6f);   // 0.98 is reached after about 1.31 s
        Assert.True(pick.CarArrived);
        Assert.True(pick.StopHandled);
        Assert.False(f.Car.CanControl);
        Assert.False(f.StopFill.GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_and_coming_back_starts_the_fill_again()
    {
        var f = Accepted();
        var pick = f.Pickups[0];
        f.Park(RideFixture.PickupAt(0));
        f.Runner.RunSeconds(1.2f);
        // About 0.9 after 1.2 s: nearly full, but under the 0.98 that would count as a stop.
        Assert.InRange(pick.Fill, 0.8f, 0.95f);
        // Thirty metres north is z = 70, outside this volume, which ends at 46.
        f.Park(RideFixture.PickupAt(0) + new Vector3(0, 0, 30f));
        f.Runner.Step(3);
        Assert.Equal(0f, pick.Fill);
        Assert.False(f.StopFill.GameObject.ActiveSelf);
        f.Park(RideFixture.PickupAt(0));
        f.Runner.RunSeconds(0.5f);
        // Half a second from empty gives about 0.375; had the earlier 0.9 been kept, the stop
        // would have been complete by now.
        Assert.InRange(pick.Fill, 0.25f, 0.4f);
        Assert.False(pick.CarArrived);
    }

    [Fact]
    public void A_taxi_rolling_through_above_two_mph_never_fills_the_indicator()
    {
        var f = Accepted();
        var pick = f.Pickups[0];
        f.Park(RideFixture.PickupAt(0) - new Vector3(0, 0, 25f));
        f.Runner.Step();
        // Started at z = 15 with 9 m/s and full throttle, the taxi is far above walking pace when
        // it reaches the volume.
        f.Car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 9f);
        f.App.Input.SetVirtualAxis("Throttle", 1f);
        float most = 0f;
        bool wasInside = false;
        for (int i = 0; i < 300 && f.Car.Transform.Position.Z < RideFixture.PickupAt(0).Z + 15f; i++)
        {
            f.Runner.Step();
            // Frames outside the point are skipped, so the maximum covers just the time when
            // filling was possible.
            if (!f.StopFill.GameObject.ActiveSelf) continue;
            wasInside = true;
            most = MathF.Max(most, pick.Fill);
        }
        // Without this check the test would also pass if the taxi never reached the point.
        Assert.True(wasInside, "the taxi drove through the point");
        Assert.Equal(0f, most);
        Assert.False(pick.CarArrived);
    }

    /// <summary>Keeps the taxi rolling north through the pickup at a steady speed for a while.</summary>
    private static void Roll(RideFixture f, float mph, float seconds)
    {
        var body = f.Car.GetComponent<Rigidbody>()!;
        float metresPerSecond = mph / Taxi.Game.Platform.Vehicle.CarTuning.MphPerMetrePerSecond;
        for (float t = 0; t < seconds; t += f.Runner.FrameTime)
        {
            // Speed is set again before each frame, so drag and braking cannot bring it below the
            // value under test. The vertical part is kept so that the taxi still settles on the
            // ground.
            body.Velocity = new Vector3(0, body.Velocity.Y, metresPerSecond);
            body.AngularVelocity = Vector3.Zero;
            f.Runner.Step();
        }
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.6f, false)]   // just above the stop speed
    [InlineData(6f, false)]
    public void The_indicator_fills_only_at_two_mph_or_less(float mph, bool fills)
    {
        var f = Accepted();
        var pick = f.Pickups[0];
        // The taxi's centre is at z = 31, three metres before the volume begins.
        f.Park(RideFixture.PickupAt(0) - new Vector3(0, 0, 9f));   // at rest just short of the volume
        f.Runner.Step(3);
        Assert.False(f.StopFill.GameObject.ActiveSelf);
        Roll(f, mph, 2.5f);   // 1.7 to 6.7 m on, into the volume and not through it
        Assert.True(f.StopFill.GameObject.ActiveSelf, "the taxi is inside the point");
        // The range is wide because filling starts only when the taxi enters, partway through the
        // roll; its top stays under the 0.98 that completes a stop.
        if (fills) Assert.InRange(pick.Fill, 0.2f, 0.97f);
        else Assert.Equal(0f, pick.Fill);
    }

    [Fact]
    public void The_ride_keeps_its_times_fade_three_quarters_fare_one_and_a_half_figure_two_seconds()
    {
        var f = Accepted();
        var pick = f.Pickups[0];
        var passenger = f.Passengers[0];
        // Parked a metre west, the taxi has its door at x = -2.3 and the figure waits at x = -4,
        // which leaves a short walk of about 1.7 m.
        f.Park(RideFixture.PickupAt(0) + new Vector3(-1f, 0, 0));
        Assert.True(f.Runner.RunUntil(() => passenger.OnBoard, 10f));
        // boarding: the screen is dark and the taxi held for 0.75 s
        f.Runner.RunSeconds(0.65f);
        Assert.True(f.Fade.IsForward);
        Assert.False(f.Car.CanControl);
        // 0.65 + 0.2 = 0.85 s, just past the 0.75 s hold.
        f.Runner.RunSeconds(0.2f);
        Assert.False(f.Fade.IsForward);
        Assert.True(f.Car.CanControl);

        var drop = f.DropOffs[0];
        f.Park(drop.Transform.Position);
        // Times below count from this arrival. The fare appears at 0.75 s and stays for 1.5 s, so
        // it goes at 2.25; the figure goes at 2 s.
        Assert.True(f.Runner.RunUntil(() => drop.CarArrived, 3f));
        // the stop: 0.75 s of fade, then the ride is counted and the fare shows until 2.25 s
        f.Runner.RunSeconds(0.65f);
        Assert.True(f.Fade.IsForward);
        Assert.Equal(0, f.Run.RidesCompleted);
        Assert.False(f.FareBox.ActiveSelf);
        f.Runner.RunSeconds(0.2f);                 // 0.85 s
        Assert.False(f.Fade.IsForward);
        Assert.Equal(1, f.Run.RidesCompleted);
        Assert.True(f.FareBox.ActiveSelf);
        f.Runner.RunSeconds(1.05f);                // 1.9 s: the figure still stands at the kerb
        Assert.True(passenger.GameObject.ActiveSelf);
        Assert.True(f.FareBox.ActiveSelf);
        f.Runner.RunSeconds(0.2f);                 // 2.1 s: the figure has gone, the fare still shows
        Assert.False(passenger.GameObject.ActiveSelf);
        Assert.True(f.FareBox.ActiveSelf);
        f.Runner.RunSeconds(0.25f);                // 2.35 s
        Assert.False(f.FareBox.ActiveSelf);
    }

    [Fact]
    public void A_point_shows_its_minimap_mark_only_while_its_part_of_the_ride_lasts()
    {
        var f = Accepted();
        var pick = f.Pickups[0];
        var drop = f.DropOffs[0];
        Assert.True(pick.MapIcon!.IsShown);
        Assert.False(drop.MapIcon!.IsShown);
        Assert.False(f.Pickups[1].MapIcon!.IsShown);
        f.Park(RideFixture.PickupAt(0) + new Vector3(-1f, 0, 0));
        Assert.True(f.Runner.RunUntil(() => f.Passengers[0].OnBoard, 10f));
        // One frame after boarding, the mark must have passed from the pickup to its drop-off.
        f.Runner.Step();
        Assert.False(pick.MapIcon.IsShown);
        Assert.True(drop.MapIcon.IsShown);
        // Waits out the 0.75 s hold, so the boarding has fully ended before the taxi is moved.
        f.Runner.RunSeconds(1f);
        f.Park(drop.Transform.Position);
        // The count changes in the same step that retires the drop-off, so both marks must be gone
        // at this moment.
        Assert.True(f.Runner.RunUntil(() => f.Run.RidesCompleted == 1, 4f));
        Assert.False(drop.MapIcon.IsShown);
        Assert.False(pick.MapIcon.IsShown);
    }

    [Fact]
    public void A_pickup_shows_one_of_its_figures_each_time_chosen_evenly()
    {
        var f = new RideFixture(figures: 3).Start();
        var pick = f.Pickups[0];
        var counts = new int[3];
        for (int i = 0; i < 300; i++)
        {
            // The draw happens on activation, so switching the point off at the end of the loop is
            // what allows a new one.
            pick.GameObject.SetActive(true);
            var shown = f.Figures[0].Where(p => p.GameObject.ActiveSelf).ToArray();
            Assert.Single(shown);
            counts[Array.IndexOf(f.Figures[0], shown[0])]++;
            pick.GameObject.SetActive(false);
        }
        // 300 draws among three figures give about 100 each. The band of 30 is more than three
        // standard deviations, which are about 8.
        Assert.All(counts, c => Assert.InRange(c, 70, 130));
    }

    [Fact]
    public void A_figure_stands_still_while_the_game_is_paused_and_walks_at_half_pace_in_slow_motion()
    {
        var f = Accepted();
        var passenger = f.Passengers[0];
        // Parked on the east side, the taxi has its door about 5.7 m from the figure, too far for
        // it to board during this test.
        f.Park(RideFixture.PickupAt(0) + new Vector3(3f, 0, 0));
        Assert.True(f.Runner.RunUntil(() => f.Pickups[0].CarArrived, 3f));
        f.Runner.Step();
        var a = passenger.Transform.Position;
        f.App.Time.TimeScale = 0f;
        f.Runner.RunSeconds(2f);
        Assert.Equal(a, passenger.Transform.Position);
        Assert.False(passenger.OnBoard);
        f.App.Time.TimeScale = 0.5f;
        f.Runner.RunSeconds(2f);
        // Two seconds at half speed are one second of game time, and so one metre at walking pace.
        Assert.InRange(Vector3.Distance(a, passenger.Transform.Position), 0.9f, 1.1f);
    }

    [Fact]
    public void A_pickup_used_for_a_second_ride_offers_its_figure_and_handles_the_stop_again()
    {
        var f = Accepted(distances: [140f, 300f, 300f]);
        // The second ride slot is pointed at the first pickup, so the next offer brings the same
        // point, figure and drop-off back into use.
        f.Level.LevelPoints[1] = f.Pickups[0];
        var passenger = f.Passengers[0];
        f.Park(RideFixture.PickupAt(0) + new Vector3(-1f, 0, 0));
        Assert.True(f.Runner.RunUntil(() => passenger.OnBoard, 10f));
        f.Runner.RunSeconds(1f);
        f.Park(f.DropOffs[0].Transform.Position);
        Assert.True(f.Runner.RunUntil(() => f.Run.RidesCompleted == 1, 4f));
        Assert.True(f.Runner.RunUntil(() => f.Phone.IsShown, 6f));
        // The taxi is still at the drop-off, 140 m away, so the reactivated pickup must begin with
        // its stop not yet handled.
        f.Phone.AcceptRide();
        f.Runner.Step();
        Assert.True(f.Pickups[0].GameObject.ActiveSelf);
        Assert.True(passenger.GameObject.ActiveSelf, "the figure waits at its point again");
        Assert.False(passenger.OnBoard);
        Assert.False(f.Pickups[0].StopHandled);
        // it waits for the taxi to stop, as the first time
        var waiting = passenger.Transform.Position;
        f.Runner.RunSeconds(1f);
        Assert.Equal(waiting, passenger.Transform.Position);
        // Lowered so that the refill on boarding can be seen; it would otherwise already be full
        // from the first ride.
        f.Run.NitroAmount = 0.5f;
        f.Park(RideFixture.PickupAt(0) + new Vector3(-1f, 0, 0));
        Assert.True(f.Runner.RunUntil(() => passenger.OnBoard, 10f));
        Assert.Equal(1f, f.Run.NitroAmount);
        // Boarding has to activate the drop-off again, although the first delivery switched it
        // off.
        Assert.True(f.DropOffs[0].GameObject.ActiveSelf);
        // and the drop-off, used again, takes the second delivery
        f.Runner.RunSeconds(1f);
        f.Park(f.DropOffs[0].Transform.Position);
        Assert.True(f.Runner.RunUntil(() => f.Run.RidesCompleted == 2, 4f));
    }

    [Fact]
    public void A_passenger_touched_before_the_taxi_stops_waits_then_walks_over_and_boards()
    {
        var f = Accepted();
        var pick = f.Pickups[0];
        var passenger = f.Passengers[0];
        Assert.True(passenger.GameObject.ActiveSelf, "the point shows its figure");
        Assert.Equal(FigureAnimation.Idle, passenger.Animation!.Current);
        // the taxi stops with its side against the figure: the touch comes before the stop and does not count
        f.Park(RideFixture.PickupAt(0) + new Vector3(-2.8f, 0, 0));
        // A few frames let the contact register while the indicator is still far from full.
        f.Runner.Step(5);
        Assert.False(passenger.OnBoard);
        var start = passenger.Transform.Position;
        f.Run.NitroAmount = 0.25f;   // a spent gauge: the boarding, not the run's reset, must fill it
        Assert.True(f.Runner.RunUntil(() => pick.CarArrived, 3f));
        // The stop releases the figure even though it already touches the taxi, so no new contact
        // is needed to start the walk.
        f.Runner.RunSeconds(0.2f);
        Assert.Equal(FigureAnimation.Walk, passenger.Animation.Current);
        Assert.True(f.Runner.RunUntil(() => passenger.OnBoard, 8f), "the figure gets in at the door");
        Assert.True(Vector3.Distance(start, passenger.Transform.Position) > 0f);

        Assert.Equal(1f, f.Run.NitroAmount);
        // On board, the figure is moved to a set parking place and detached from its pickup, which
        // has just been switched off.
        Assert.Equal(Passenger.Parked, passenger.Transform.Position);
        Assert.Null(passenger.Transform.Parent);
        Assert.False(pick.GameObject.ActiveSelf);
        Assert.True(f.DropOffs[0].GameObject.ActiveSelf);
        // The arrow already aims at the drop-off when boarding ends, with no call from the test.
        Assert.Same(f.DropOffs[0].GameObject, GuideArrow.GetPoint(f.App));
        Assert.True(f.Fade.IsForward);
        // the fade's delayed call runs although the pickup point has gone: the driver gets the taxi back
        f.Runner.RunSeconds(0.8f);
        Assert.False(f.Fade.IsForward);
        Assert.True(f.Car.CanControl);
    }

    [Fact]
    public void The_walk_is_one_metre_a_second_straight_to_the_door()
    {
        var f = Accepted();
        var passenger = f.Passengers[0];
        f.Park(RideFixture.PickupAt(0) + new Vector3(3f, 0, 0));   // the door is about 5.7 m from the figure
        Assert.True(f.Runner.RunUntil(() => f.Pickups[0].CarArrived, 3f));
        var a = passenger.Transform.Position;
        f.Runner.RunSeconds(2f);
        // Two seconds at one metre a second. Measuring the straight distance between the ends also
        // rules out a detour.
        Assert.InRange(Vector3.Distance(a, passenger.Transform.Position), 1.9f, 2.1f);
    }

    [Fact]
    public void A_delivery_pays_the_fare_counts_the_ride_and_offers_the_next_one_five_seconds_later()
    {
        var f = Accepted(distances: [140f, 300f, 300f], profile: p => p.Pounds = 5);
        // 140 m over twenty is 7, which on top of the 5 pounds in the profile gives the 12
        // expected later.
        Assert.Equal(7, f.Run.ThisRideFare);
        f.Park(RideFixture.PickupAt(0) + new Vector3(-1f, 0, 0));
        Assert.True(f.Runner.RunUntil(() => f.Passengers[0].OnBoard, 10f));
        f.Runner.RunSeconds(1f);
        var drop = f.DropOffs[0];
        f.Park(drop.Transform.Position);
        Assert.True(f.Runner.RunUntil(() => drop.CarArrived, 3f));
        Assert.True(f.Fade.IsForward);
        Assert.Equal(FigureAnimation.Idle, f.Passengers[0].Animation!.Current);
        // The figure is put on the kerb spot, 4 m west of the drop-off's centre, as soon as the
        // stop registers.
        Assert.Equal(drop.DropOffPoint!.Transform.Position, f.Passengers[0].Transform.Position);
        // Arrival is not yet delivery: the count and the payment wait for the fade.
        Assert.Equal(0, f.Run.RidesCompleted);

        f.Runner.RunSeconds(0.8f);
        Assert.Equal(1, f.Run.RidesCompleted);
        Assert.False(drop.GameObject.ActiveSelf);
        Assert.True(f.Car.CanControl);
        Assert.Equal(12, f.Game.Profile.Pounds);
        Assert.True(f.FareBox.ActiveSelf);
        Assert.Equal("007", f.FareAmount.Text);
        Assert.Same(drop.GameObject, GuideArrow.GetPoint(f.App)); // the arrow keeps the last point until the next pickup

        // still standing there: the stop is handled once
        f.Runner.RunSeconds(1f);
        Assert.Equal(1, f.Run.RidesCompleted);

        Assert.False(f.Phone.IsShown);
        // This makes 0.8 + 1 + 3.2 = 5 s since the stop. The delivery came at about 0.75 s, so the
        // next offer is due near 5.75 s and the phone must still be hidden.
        f.Runner.RunSeconds(3.2f);
        Assert.False(f.FareBox.ActiveSelf);                      // the pop-up shows for 1.5 s
        Assert.False(f.Passengers[0].GameObject.ActiveSelf);     // the figure goes 2 s after the stop
        // The figure returns to its pickup as a child, ready to be shown if that point is used
        // again.
        Assert.Same(f.Pickups[0].Transform, f.Passengers[0].Transform.Parent);
        Assert.False(f.Phone.IsShown);
        f.Runner.RunSeconds(0.8f);                               // 5 s after the delivery
        Assert.True(f.Phone.IsShown);
        Assert.Equal("Place 1", f.Phone.PickupLocationLabel!.Text);
        // Still 12 after the long wait at the drop-off, so the fare was paid once.
        Assert.Equal(12, f.Game.Profile.Pounds);
    }

    /// <summary>
    /// Short amounts are filled with leading zeros up to three digits, and longer ones are left
    /// whole: 7 becomes 007 and 1234 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(7, "007")]
    [InlineData(125, "125")]
    [InlineData(1234, "1234")]
    [InlineData(0, "000")]
    public void The_fare_pops_up_with_at_least_three_digits(int fare, string text) => Assert.Equal(text, RidePoint.FareDigits(fare));

    [Fact]
    public void A_time_trial_delivery_adds_the_seconds_left_to_the_score_and_a_minute_or_more_to_the_clock()
    {
        var f = Accepted(mode: GameModes.TimeTrial);
        f.Park(RideFixture.PickupAt(0) + new Vector3(-1f, 0, 0));
        Assert.True(f.Runner.RunUntil(() => f.Passengers[0].OnBoard, 10f));
        f.Runner.RunSeconds(1f);
        // Stopped so that the clock still reads exactly 45.5 when the delivery is counted.
        f.Run.StopTimer = true;
        f.Level.LevelTimer = 45.5f;
        f.Park(f.DropOffs[0].Transform.Position);
        Assert.True(f.Runner.RunUntil(() => f.Run.RidesCompleted == 1, 4f));
        // 45.5 rounds to 46, its even neighbour, on a score that started from zero.
        Assert.Equal(46, f.Game.Profile.TimeTrialScore);
        // The delivery adds 60 to 79 seconds, so the clock ends between 45.5 + 60 and 45.5 + 79.
        Assert.InRange(f.Level.LevelTimer, 105.5f, 124.5f);
    }

    [Fact]
    public void Time_trial_deliveries_add_sixty_to_seventy_nine_whole_seconds_each_drawn_afresh()
    {
        var f = Accepted(mode: GameModes.TimeTrial);
        f.Run.StopTimer = true;   // the clock moves only by the deliveries
        var drop = f.DropOffs[0];
        var added = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // The taxi must first leave the volume, which reaches 6 m north of the centre, so that
            // parking again counts as a new entry.
            f.Park(drop.Transform.Position + new Vector3(0, 0, 30f));
            f.Runner.Step(2);
            // The drop-off is activated by hand, which skips the pickup and lets sixty deliveries
            // run quickly.
            drop.GameObject.SetActive(true);
            float before = f.Level.LevelTimer;
            f.Park(drop.Transform.Position);
            // Delivery switches the point off, so its inactive state marks the end. Filling takes
            // about 1.31 s and the fade 0.75 s, well within the four-second limit.
            Assert.True(f.Runner.RunUntil(() => !drop.GameObject.ActiveSelf, 4f), $"delivery {i}");
            float a = f.Level.LevelTimer - before;
            // The gain must be a whole number; the tolerance absorbs float error from subtracting
            // clock readings.
            Assert.Equal(MathF.Round(a), a, 0.01f);
            added.Add(MathF.Round(a));
        }
        // There are twenty possible amounts, and both ends must turn up in sixty draws. With even
        // chances a given amount would be missed about 5% of the time, so changing the fixture's
        // seed could upset these two checks.
        Assert.Equal(60f, added.Min());
        Assert.Equal(79f, added.Max());
        Assert.True(added.Distinct().Count() >= 15, "each delivery draws its own amount");
    }
}
