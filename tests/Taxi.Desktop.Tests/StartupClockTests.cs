using Taxi.Desktop.Host;

namespace Taxi.Desktop.Tests;

public sealed class StartupClockTests
{
    /// <summary>A machine whose wall clock can be set while its monotonic clock runs on.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        public long Ticks;
        public DateTimeOffset Wall = new(2026, 10, 25, 0, 59, 59, TimeSpan.FromHours(1));
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Ticks;
        public override DateTimeOffset GetUtcNow() => Wall;
    }

    [Theory]
    [InlineData(-3600.0)]   // the clocks go back an hour during start-up
    [InlineData(3600.0)]    // or forward, or the time service steps them
    [InlineData(0.0)]
    public void The_first_frame_figure_counts_only_the_time_that_passed(double wallStep)
    {
        var time = new SteppedClock();
        var clock = new StartupClock(time, secondsBeforeMain: 0.12);
        time.Ticks += 850;
        time.Wall = time.Wall.AddSeconds(wallStep);
        Assert.Equal(0.97, clock.Seconds, 6);
    }

    [Fact]
    public void A_start_time_before_main_that_makes_no_sense_is_held_in_bounds()
    {
        var time = new SteppedClock();
        Assert.Equal(0.0, new StartupClock(time, -3599.9).Seconds, 6);
        Assert.Equal(5.0, new StartupClock(time, 3600.1).Seconds, 6);
    }
}
