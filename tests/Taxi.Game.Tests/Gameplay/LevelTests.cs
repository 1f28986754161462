/*
 * Checks the level's clock, fares, ride offers, endings and shuffling on the small scene that
 * RideFixture builds. Tests configure the fixture, call Start to wake the level, then move time on
 * with RunSeconds or Step and read the results from the level, the run state, the profile and the
 * recorded analytics and web requests. An ending is forced either by letting the clock run out or
 * by setting RidesCompleted to the number of rides. Anything the level reads on waking must be set
 * before Start.
 */
using Taxi.Game.Gameplay;
using Taxi.Game.State;

namespace Taxi.Game.Tests.Gameplay;

public sealed class LevelTests
{
    [Theory]
    [InlineData(0, 180f, 240)]
    [InlineData(1, 180f, 180)]
    [InlineData(1, 90.5f, 90)]
    [InlineData(2, 180f, 180)]   // only 0 is the easier setting
    [InlineData(0, 90.5f, 150)]  // 150.5 rounds to the even neighbour
    public void Easy_difficulty_adds_a_minute_at_creation(int difficulty, float clock, int total)
    {
        // Difficulty 0 turns 180 into 240, while 1 and 2 leave it alone. At difficulty 1, 90.5
        // becomes 90, so the rounding happens without the extra minute too.
        var f = new RideFixture(difficulty: difficulty, clock: clock).Start();
        Assert.Equal(total, f.Level.TotalTime);
        Assert.Same(f.Level, f.Run.CurrentLevel);
    }

    [Theory]
    [InlineData(0, 250f, 12, "£ 12")]   // 12.5 goes to the even neighbour
    [InlineData(1, 270f, 14, "£ 14")]   // 13.5 too
    [InlineData(2, 10f, 0, "£ 0")]
    public void Fares_are_the_distance_over_twenty_rounded_half_to_even(int slot, float distance, int fare, string shown)
    {
        var distances = new float[3];
        distances[slot] = distance;
        var f = new RideFixture(distances: distances).Start();
        // The count of completed rides picks the next offer, so setting it by hand makes
        // ShowMobile present the chosen slot without driving the earlier rides.
        f.Run.RidesCompleted = slot;
        f.Level.ShowMobile();
        Assert.Equal(fare, f.Run.ThisRideFare);
        // The level keeps the exact value, 12.5 for 250 m, while the run state above holds the
        // rounded 12 that is shown. The last argument compares to three decimals.
        Assert.Equal(distance / 20f, f.Level.Fare, 3);
        Assert.Equal(shown, f.Phone.FareLabel!.Text);
        Assert.Equal($"Place {slot}", f.Phone.PickupLocationLabel!.Text);
        Assert.Equal($"Destination {slot}", f.Phone.DropOffLocationLabel!.Text);
    }

    [Fact]
    public void The_first_offer_comes_five_seconds_after_the_start_and_a_declined_one_comes_back_five_seconds_later()
    {
        var f = new RideFixture().Start();
        // Waits of 4.9 s and then 0.2 s bracket the five-second mark with room for frame steps.
        f.Runner.RunSeconds(4.9f);
        Assert.False(f.Phone.IsShown);
        f.Runner.RunSeconds(0.2f);
        Assert.True(f.Phone.IsShown);
        // Three refusals in a row show that the wait restarts each time and that declining does
        // not move on to the next place.
        for (int i = 0; i < 3; i++)
        {
            f.Phone.CancelRide();
            Assert.False(f.Phone.IsShown);
            f.Runner.RunSeconds(4.9f);
            Assert.False(f.Phone.IsShown);
            f.Runner.RunSeconds(0.2f);
            Assert.True(f.Phone.IsShown);
            Assert.Equal("Place 0", f.Phone.PickupLocationLabel!.Text);
        }
        // An offer alone activates no pickup; accepting it does, and aims the arrow at the same
        // object.
        Assert.All(f.Pickups, p => Assert.False(p.GameObject.ActiveSelf));
        f.Phone.AcceptRide();
        Assert.False(f.Phone.IsShown);
        Assert.True(f.Pickups[0].GameObject.ActiveSelf);
        Assert.Same(f.Pickups[0].GameObject, GuideArrow.GetPoint(f.App));
    }

    [Fact]
    public void The_first_offer_waits_five_seconds_of_game_time_however_long_the_game_is_paused()
    {
        var f = new RideFixture().Start();
        f.Runner.RunSeconds(2f);
        f.App.Time.TimeScale = 0f;
        // RunSeconds counts unscaled time, so these ten seconds add nothing to the two already
        // waited.
        f.Runner.RunSeconds(10f);
        Assert.False(f.Phone.IsShown);
        f.App.Time.TimeScale = 0.5f;
        f.Runner.RunSeconds(5.8f);       // 2.9 s of game time: 4.9 in all
        Assert.False(f.Phone.IsShown);
        // At half speed this adds 0.2 s of game time, taking the total from 4.9 to 5.1.
        f.Runner.RunSeconds(0.4f);
        Assert.True(f.Phone.IsShown);
    }

    [Theory]
    [InlineData(125.7f, "2:05")]
    [InlineData(9.3f, "0:09")]
    [InlineData(60f, "1:00")]
    [InlineData(0.4f, "0:00")]
    public void The_clock_reads_minutes_and_two_digit_seconds(float left, string text)
    {
        // Both values are floored before formatting: 125.7 gives 2 minutes, and the remaining 5.7
        // gives 5 seconds, padded to 05.
        float m = MathF.Floor(left / 60f);
        Assert.Equal(text, ClockText.Format(m, MathF.Floor(left - m * 60f)));
    }

    [Fact]
    public void The_clock_runs_on_scaled_time_shows_before_counting_and_stops_for_an_empty_tank()
    {
        var f = new RideFixture(clock: 100f).Start();
        f.Runner.RunSeconds(10f);
        Assert.InRange(f.Level.LevelTimer, 89.9f, 90.1f);
        f.App.Time.TimeScale = 0f;
        f.Runner.RunSeconds(5f);
        Assert.InRange(f.Level.LevelTimer, 89.9f, 90.1f);
        f.App.Time.TimeScale = 0.5f;
        // Four seconds at half speed take two from the clock, from 90 down to 88.
        f.Runner.RunSeconds(4f);
        Assert.InRange(f.Level.LevelTimer, 87.9f, 88.1f);
        f.App.Time.TimeScale = 1f;
        f.Level.LevelTimer = 90f;
        // With the timer stopped, five seconds at full speed leave the 90 set above untouched.
        f.Run.StopTimer = true;
        f.Runner.RunSeconds(5f);
        Assert.InRange(f.Level.LevelTimer, 89.9f, 90.1f);
        Assert.Equal(f.Level.TimeLeftText, f.Level.TimerLabel!.Text);
    }

    [Fact]
    public void A_career_clock_that_runs_out_is_a_game_over_with_no_time_bonus()
    {
        var f = new RideFixture(clock: 2f).Start();
        // The extra 0.2 s carries the two-second clock past zero in spite of frame rounding.
        f.Runner.RunSeconds(2.2f);
        Assert.True(f.Run.GameOver);
        Assert.False(f.Run.LevelComplete);
        f.Runner.Step();
        Assert.Equal(0f, f.Run.TimeBonus);
        Assert.Equal("", f.Level.TimerLabel!.Text);
        // Only the start is reported: running out of time in a career sends no completion event.
        Assert.Equal(["level_start"], f.Analytics.Names);
    }

    [Theory]
    [InlineData(42.5f, 42, true)]
    [InlineData(43.5f, 44, true)]
    [InlineData(0.6f, 0, false)]
    [InlineData(1f, 1, true)]        // a second left is the least that counts
    [InlineData(0.99f, 0, false)]
    public void Completing_a_career_level_keeps_the_whole_seconds_left_and_reports_the_level(float left, int added, bool posted)
    {
        var f = new RideFixture(clock: 100f, rides: 1, profile: p => { p.CareerScore = 0; p.PlayerId = "Bo-1"; }).Start();
        f.Run.StopTimer = true;   // the clock holds the value exactly
        f.Level.LevelTimer = left;
        // The fixture was built with one ride, so this count meets the target and the next frame
        // completes the level.
        f.Run.RidesCompleted = 1;
        f.Runner.Step();
        Assert.True(f.Run.LevelComplete);
        Assert.Equal(added, f.Game.Profile.CareerScore);
        // A request is expected just when a score was earned; 0.6 and 0.99 s add nothing and send
        // nothing.
        Assert.Equal(posted, f.Http.Sent.Count == 1);
        Assert.Equal(["level_start", "level_complete", "levelnumber1"], f.Analytics.Names);
        Assert.Equal(1, f.Analytics.Events[0].Parameters["level_index"]);
        Assert.Equal(1, f.Analytics.Events[1].Parameters["level_index"]);
        int rounded = Level.RoundToEven(f.Level.LevelTimer);
        // The time used is the starting 100 less the rounded rest: 42.5 left gives 100 - 42 = 58.
        // With 0.6 left the rest rounds to 1, so 99 is reported although the score gained nothing.
        Assert.Equal(100 - rounded, f.Analytics.Events[2].Parameters["level_time"]);
        // the completion is handled once
        f.Runner.Step(5);
        Assert.Equal(3, f.Analytics.Events.Count);
    }

    [Fact]
    public void A_time_trial_fills_its_slots_in_blocks_of_five_and_one_and_ends_with_its_clock()
    {
        var f = new RideFixture(mode: GameModes.TimeTrial, clock: 3f, rides: 30, distances: Enumerable.Repeat(100f, 30).ToArray(),
                                profile: p => { p.TimeTrialScore = 77; p.TimeTrialBestScore = 500; p.PlayerId = "Cy-9"; });
        var points = f.Pickups.Select(p => (Taxi.Engine.GameObject?)p.GameObject).ToArray();
        // The groups have to be filled while the level is still asleep, since Start builds the
        // ride slots from them.
        f.Level.PointGroup1 = points[0..5];
        f.Level.PointGroup2 = points[5..10];
        f.Level.PointGroup3 = points[10..15];
        f.Level.PointGroup4 = points[15..20];
        f.Level.PointGroup5 = points[20..25];
        f.Level.PointGroupA = points[25..30];
        f.Start();

        // The 77 left from an earlier run is cleared on starting, while the best score survives.
        Assert.Equal(0, f.Game.Profile.TimeTrialScore);
        // Turns each slot into the index of its pickup, so the group it came from can be told from
        // the number.
        var slots = f.Level.LevelPoints.Select(p => f.Pickups.IndexOf(p!)).ToArray();
        Assert.Equal(30, slots.Distinct().Count());
        for (int block = 0; block < 5; block++)
        {
            // Five slots come from the block's own group and the sixth from group A. For block 1,
            // slots 6 to 10 hold pickups 5 to 9 and slot 11 holds one of 25 to 29.
            Assert.All(slots[(block * 6)..(block * 6 + 5)], s => Assert.InRange(s, block * 5, block * 5 + 4));
            Assert.InRange(slots[block * 6 + 5], 25, 29);
        }

        f.Runner.RunSeconds(3.2f);
        // Here an expired clock counts as completion, where in a career it is a game over.
        Assert.True(f.Run.LevelComplete);
        Assert.False(f.Run.GameOver);
        // the best is posted at the end of every run, improved or not; a Time Trial reports no level events
        Assert.Equal(500, f.Game.Profile.TimeTrialBestScore);
        var sent = Assert.Single(f.Http.Sent);
        Assert.EndsWith("/add/Cy-9/500", sent);
        Assert.Empty(f.Analytics.Events);
    }

    [Theory]
    [InlineData(300, 200, 300)]   // a better run is kept and posted
    [InlineData(150, 200, 200)]   // a worse one posts the best it did not beat
    public void A_time_trial_ended_by_its_last_delivery_keeps_and_posts_its_best_like_one_ended_by_the_clock(int score, int best, int kept)
    {
        var f = new RideFixture(mode: GameModes.TimeTrial, clock: 100f, rides: 3,
                                profile: p => { p.TimeTrialBestScore = best; p.PlayerId = "Di-4"; }).Start();
        // The score is set after Start, because starting a Time Trial resets it to zero.
        f.Game.Profile.TimeTrialScore = score;
        f.Run.RidesCompleted = 3;
        f.Runner.Step();
        Assert.True(f.Run.LevelComplete);
        Assert.Equal(kept, f.Game.Profile.TimeTrialBestScore);
        var sent = Assert.Single(f.Http.Sent);
        Assert.EndsWith($"/add/Di-4/{kept}", sent);
        // Further frames must not post the same result again.
        f.Runner.Step(3);
        Assert.Single(f.Http.Sent);
        Assert.Empty(f.Analytics.Events);
    }

    [Fact]
    public void A_time_trial_with_no_best_yet_posts_nothing_at_its_end()
    {
        var f = new RideFixture(mode: GameModes.TimeTrial, clock: 1f, rides: 3, profile: p => p.PlayerId = "Di-4").Start();
        f.Runner.RunSeconds(1.2f);
        Assert.True(f.Run.LevelComplete);
        // Score and best are both zero at the end, and a zero best is not sent.
        Assert.Equal(0, f.Game.Profile.TimeTrialBestScore);
        Assert.Empty(f.Http.Sent);
    }

    [Fact]
    public void Shuffling_gives_every_order_equally_often()
    {
        var f = new RideFixture().Start();
        var counts = new Dictionary<string, int>();
        // Three pickups have 3! = 6 orders, so 6000 shuffles should give about 1000 of each. The
        // band of 100 either way is over three standard deviations (about 29), and the fixture's
        // fixed seed makes the outcome repeatable.
        var start = f.Pickups.Select(p => (Taxi.Engine.GameObject?)p.GameObject).ToArray();
        for (int i = 0; i < 6000; i++)
        {
            var items = start.ToArray();   // from the same order each time, as each run starts
            f.Level.ShufflePoints(items);
            string order = string.Join(",", items.Select(o => o!.Name));
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 900, 1100));
    }

    [Fact]
    public void Shuffling_keeps_every_point_and_follows_the_games_random_source()
    {
        var a = new RideFixture(seed: 9).Start();
        var b = new RideFixture(seed: 9).Start();
        Taxi.Engine.GameObject?[] Items(RideFixture f) => f.Pickups.Concat(f.DropOffs).Select(p => (Taxi.Engine.GameObject?)p.GameObject).ToArray();
        var x = Items(a);
        var y = Items(b);
        a.Level.ShufflePoints(x);
        b.Level.ShufflePoints(y);
        // Names are compared because the two fixtures hold different objects. Equal seeds must
        // give equal orders.
        Assert.Equal(x.Select(o => o!.Name), y.Select(o => o!.Name));
        // Sorting both sides shows that no point was lost or duplicated.
        Assert.Equal(Items(a).Select(o => o!.Name).Order(), x.Select(o => o!.Name).Order());
    }
}
