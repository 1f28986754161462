namespace Taxi.Engine.Tests.Rendering;

/// <summary>The governor fed with the frame times of a modelled machine: a fixed cost plus one that grows with the pixels.</summary>
public class FrameRateGovernorTests
{
    private sealed record Run(List<float> Scales, List<float> Frames, int Changes);

    /// <summary>Runs <paramref name="seconds"/> of frames; each takes fixed + perPixels × scale² ms, ± noise, with a hitch now and then.</summary>
    private static Run Drive(float fixedMs, float pixelMs, float seconds, float start = 0.85f, float noise = 0.15f, int seed = 4)
    {
        var g = new FrameRateGovernor(start);
        var rng = new Random(seed);
        var scales = new List<float>();
        var frames = new List<float>();
        for (float t = 0; t < seconds;)
        {
            float ms = (fixedMs + pixelMs * g.Scale * g.Scale) * (1f + noise * (float)(rng.NextDouble() * 2 - 1));
            if (rng.Next(200) == 0) ms *= 3f;   // a garbage collection, a disk wait
            g.Feed(ms / 1000f);
            frames.Add(ms);
            scales.Add(g.Scale);
            t += MathF.Max(ms, 1000f / 60f) / 1000f;
        }
        return new Run(scales, frames, g.Changes);
    }

    private static float Percentile(IEnumerable<float> v, float p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[(int)MathF.Min(s.Count - 1, p * s.Count)];
    }

    [Theory]
    //          fixed, pixels, settles between
    [InlineData(4f, 20f, 0.65f, 0.8f)]     // too slow at full size: settles where it holds 60
    [InlineData(3f, 8f, 1f, 1f)]           // a fast machine: up to the full picture
    [InlineData(6f, 60f, 0.5f, 0.5f)]      // hopeless: the smallest picture, and it stays there
    public void It_settles_where_the_machine_allows_and_then_holds_still(float fixedMs, float pixelMs, float lo, float hi)
    {
        var run = Drive(fixedMs, pixelMs, 120f);
        int settled = run.Scales.Count / 4;   // after the first half minute
        var late = run.Scales.Skip(settled).ToList();
        Assert.InRange(late.Min(), lo - 0.051f, hi);
        Assert.InRange(late.Max(), lo, hi + 0.001f);
        // no pumping: in the last 90 s the scale changes a handful of times at most
        int changes = 0;
        for (int i = settled + 1; i < run.Scales.Count; i++) if (run.Scales[i] != run.Scales[i - 1]) changes++;
        Assert.True(changes <= 6, $"{changes} changes after settling");
        if (hi < 1f && lo > 0.5f)
            Assert.True(Percentile(run.Frames.Skip(settled), 0.5f) <= 1000f / 60f, "holds 60 frames a second");
    }

    [Fact]
    public void Changes_are_small_steps_and_the_scale_stays_within_half_and_full()
    {
        var run = Drive(5f, 30f, 60f, start: 1f, noise: 0.4f);
        Assert.All(run.Scales, s => Assert.InRange(s, 0.5f, 1f));
        for (int i = 1; i < run.Scales.Count; i++)
        {
            float d = run.Scales[i] - run.Scales[i - 1];
            Assert.InRange(d, -FrameRateGovernor.MaxDrop - 1e-4f, FrameRateGovernor.Step + 1e-4f);
        }
        // a drop comes at once when frames get slow, raises no more than one per 1.5 s
        Assert.True(run.Scales[100] < 1f, "dropped within the first two seconds");
    }

    [Fact]
    public void A_load_that_comes_and_goes_is_followed_down_at_once_and_back_up_slowly()
    {
        var g = new FrameRateGovernor(1f);
        for (int i = 0; i < 120; i++) g.Feed(0.008f);
        Assert.Equal(1f, g.Scale);
        for (int i = 0; i < 60; i++) g.Feed(0.030f);      // a busy junction
        Assert.True(g.Scale <= 0.85f, $"down at once ({g.Scale})");
        float low = g.Scale;
        for (int i = 0; i < 120; i++) g.Feed(0.008f);     // two seconds later: still where it was
        Assert.InRange(g.Scale, low, low + FrameRateGovernor.Step + 1e-4f);
        for (int i = 0; i < 60 * 60; i++) g.Feed(0.008f);
        Assert.Equal(1f, g.Scale);
    }

    [Theory]
    //          slow share, changes at most
    [InlineData(0.02f, 4)]   // a hitch or so a second: nothing to chase, only two probes for room, taken back
    [InlineData(0.3f, 8)]    // a busy machine: slow frames every window
    public void Slow_frames_move_it_when_they_keep_missing_the_rate_and_never_make_it_pump(float share, int most)
    {
        // a machine that holds 60 at 90 %, shared with others that take the processor for a frame here and there
        var g = new FrameRateGovernor(0.9f);
        var rng = new Random(3);
        var scales = new List<float>();
        for (float t = 0; t < 120f;)
        {
            float ms = (4f + 14f * g.Scale * g.Scale) * (1f + 0.1f * (float)(rng.NextDouble() * 2 - 1));
            if (rng.NextDouble() < share) ms += 10f + 10f * (float)rng.NextDouble();
            g.Feed(ms / 1000f);
            scales.Add(g.Scale);
            t += MathF.Max(ms, 1000f / 60f) / 1000f;
        }
        Assert.True(g.Changes <= most, $"{g.Changes} changes in two minutes");
        if (share < 0.1f) Assert.InRange(g.Scale, 0.899f, 0.951f);
        else
        {
            // down within the first seconds, and still in the last minute
            Assert.True(scales[150] < 0.9f, $"at {scales[150]} after 150 frames");
            Assert.Single(scales.Skip(scales.Count / 2).Distinct());
        }
    }

    [Fact]
    public void A_second_of_late_frames_drops_it_half_a_second_does_not_and_switched_off_it_ignores_them()
    {
        var g = new FrameRateGovernor(1f);
        for (int i = 0; i < 120; i++) g.Feed(0.012f);
        // half a second with a fifth of the frames late
        for (int i = 0; i < 30; i++) g.Feed(i % 5 == 0 ? 0.030f : 0.012f);
        for (int i = 0; i < 30; i++) g.Feed(0.012f);
        Assert.Equal(1f, g.Scale);
        g.Enabled = false;
        for (int i = 0; i < 600; i++) Assert.False(g.Feed(0.040f));
        Assert.Equal(1f, g.Scale);
        g.Enabled = true;
        for (int i = 0; i < 30; i++) g.Feed(i % 5 == 0 ? 0.030f : 0.012f);
        Assert.Equal(1f, g.Scale);
        for (int i = 0; i < 30; i++) g.Feed(i % 5 == 0 ? 0.030f : 0.012f);
        Assert.True(g.Scale < 1f, "a second of it: down");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Nonsense_frame_times_are_ignored(float t)
    {
        var g = new FrameRateGovernor(0.85f);
        for (int i = 0; i < 300; i++) Assert.False(g.Feed(t));
        Assert.Equal(0.85f, g.Scale, 3);
    }
}
