/*
 * Checks the generated sound clips by their samples: level, loop seams, quiet starts and ends, and
 * how the two alarms differ. Most tests read one bank shared through the fixture; those on seeds
 * and on services make banks of their own. The limits are measured on the raw wave, so a change to
 * a sound can fail here without any change to the code that plays it.
 */
using Taxi.Content.Sounds;
using Taxi.Engine;

namespace Taxi.Content.Tests;

/// <summary>
/// xUnit makes one fixture for the whole test class, so the bank is generated once. Tests share it
/// and must leave the samples as they are.
/// </summary>
public sealed class SoundBankFixture
{
    public SoundBank Bank { get; } = new(SoundBank.DefaultSeed);
}

public class SoundBankTests : IClassFixture<SoundBankFixture>
{
    private readonly SoundBank _bank;

    public SoundBankTests(SoundBankFixture fixture) => _bank = fixture.Bank;

    [Fact]
    public void Every_clip_is_audible_finite_and_never_clips()
    {
        // Adding or removing a clip means changing this number. Names must differ because Find
        // looks clips up by name.
        Assert.Equal(8, _bank.All.Count);
        Assert.Equal(_bank.All.Count, _bank.All.Select(c => c.Name).Distinct().Count());
        foreach (var clip in _bank.All)
        {
            // Longer than a tenth of a second.
            Assert.True(clip.Samples.Length > clip.SampleRate / 10, $"{clip.Name} is too short");
            Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
            float peak = 0;
            double sum = 0, energy = 0;
            foreach (float s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), $"{clip.Name} has a non-finite sample");
                peak = MathF.Max(peak, MathF.Abs(s));
                sum += s;
                energy += s * s;
            }
            Assert.InRange(peak, 0.3f, 1.0f);
            // Root mean square, the steady level of the clip: a full-length sine with a peak of
            // 0.3 gives about 0.21, far above the limit, while a lone spike in silence falls below
            // it.
            double rms = Math.Sqrt(energy / clip.Samples.Length);
            Assert.True(rms > 0.02, $"{clip.Name} is nearly silent (rms {rms:F4})");
            // The mean of the samples should lie near 0; a wave shifted to one side would not.
            Assert.True(Math.Abs(sum / clip.Samples.Length) < 0.02, $"{clip.Name} carries a DC offset");
            Assert.Same(clip, _bank.Find(clip.Name));
        }
    }

    [Fact]
    public void Music_tracks_are_calm_loops_of_twenty_to_forty_seconds()
    {
        foreach (var music in new[] { _bank.MenuMusic, _bank.DrivingMusic })
        {
            Assert.InRange(music.Length, 20f, 40f);
            Assert.True(_bank.IsLoop(music));
        }
        Assert.NotEqual(_bank.MenuMusic.Samples.Length, _bank.DrivingMusic.Samples.Length);
    }

    [Fact]
    public void Looping_clips_meet_themselves_without_a_click()
    {
        foreach (var clip in new[] { _bank.EngineHum, _bank.Alarms[0], _bank.Alarms[1], _bank.MenuMusic, _bank.DrivingMusic })
        {
            var x = clip.Samples;
            int n = x.Length;
            // In a loop the first sample follows the last, so this is the step heard at the join.
            float seam = MathF.Abs(x[0] - x[n - 1]);
            // the steps just before and after the seam show how fast the wave moves there
            float nearby = 0;
            // Fifteen steps on each side of the join.
            for (int i = 1; i < 16; i++)
            {
                nearby = MathF.Max(nearby, MathF.Abs(x[i] - x[i - 1]));
                nearby = MathF.Max(nearby, MathF.Abs(x[n - i] - x[n - i - 1]));
            }
            // The join may be half as big again as its largest neighbour. The added 0.001 leaves
            // room where the wave is almost flat and the steps are near 0.
            Assert.True(seam <= nearby * 1.5f + 1e-3f,
                $"{clip.Name}: jump of {seam:F4} at the seam, steps nearby at most {nearby:F4}");
        }
    }

    [Fact]
    public void One_shots_start_and_end_at_rest()
    {
        foreach (var clip in new[] { _bank.FareChime, _bank.NitroWhoosh, _bank.CollisionThud })
        {
            Assert.False(_bank.IsLoop(clip));
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, $"{clip.Name} starts with a click");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends with a click");
        }
    }

    [Fact]
    public void The_two_alarms_sound_clearly_different()
    {
        var wail = Stats(_bank.Alarms[0]);
        var chirp = Stats(_bank.Alarms[1]);
        // the wail sounds without a break; the chirp beeps with gaps between
        Assert.True(wail.SilentShare < 0.05, $"wail silent share {wail.SilentShare:F2}");
        Assert.True(chirp.SilentShare > 0.25, $"chirp silent share {chirp.SilentShare:F2}");
        // and the chirp is much higher while it sounds
        Assert.True(chirp.CrossingsPerSoundingSecond > 2 * wail.CrossingsPerSoundingSecond,
            $"crossings/s: wail {wail.CrossingsPerSoundingSecond:F0}, chirp {chirp.CrossingsPerSoundingSecond:F0}");
    }

    /// <summary>
    /// Cuts the clip into 10 ms windows and calls one silent when its RMS is below 0.02. Sign
    /// changes are counted in the sounding windows only, so gaps do not lower the pitch figure. A
    /// clip with no sounding window gives 0 / 0, which is NaN and fails the comparisons.
    /// </summary>
    private static (double SilentShare, double CrossingsPerSoundingSecond) Stats(AudioClip clip)
    {
        int window = clip.SampleRate / 100; // 10 ms
        // Samples left over after the last whole window are ignored.
        int windows = clip.Samples.Length / window, silent = 0, crossings = 0;
        for (int w = 0; w < windows; w++)
        {
            double energy = 0;
            int crossingsHere = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
            {
                energy += clip.Samples[i] * clip.Samples[i];
                // Compares with the sample before, even across a window's edge; only the very
                // first sample has none. Zero counts as positive.
                if (i > 0 && (clip.Samples[i - 1] < 0) != (clip.Samples[i] < 0)) crossingsHere++;
            }
            if (Math.Sqrt(energy / window) < 0.02) silent++;
            else crossings += crossingsHere;
        }
        double soundingSeconds = (windows - silent) * 0.01;
        // A wave crosses zero twice in each cycle, hence the half: a 440 Hz tone has 880 crossings
        // a second and gives about 440.
        return (silent / (double)windows, crossings / 2.0 / soundingSeconds);
    }

    [Fact]
    public void The_same_seed_makes_the_same_sounds_and_another_seed_another_tune()
    {
        // Compared sample by sample with no tolerance, so generation must depend on nothing but
        // the seed.
        var again = new SoundBank(SoundBank.DefaultSeed);
        for (int i = 0; i < _bank.All.Count; i++)
            Assert.Equal(_bank.All[i].Samples, again.All[i].Samples);

        // Only the music is required to change with the seed.
        var other = new SoundBank(SoundBank.DefaultSeed + 1);
        Assert.NotEqual(_bank.MenuMusic.Samples, other.MenuMusic.Samples);
        Assert.NotEqual(_bank.DrivingMusic.Samples, other.DrivingMusic.Samples);
    }

    [Fact]
    public void Each_game_keeps_its_own_bank_in_its_services()
    {
        // The bank belongs to the App: asking twice gives the same object, and another App gets
        // its own.
        var a = new App(1);
        var b = new App(2);
        var bankA = SoundBank.For(a);
        Assert.Same(bankA, SoundBank.For(a));
        Assert.Same(bankA, a.Services.Get<SoundBank>());
        Assert.NotSame(bankA, SoundBank.For(b));
    }
}
