/*
 * Runs an audio source in a headless game and checks how its play state and time move as frames
 * pass. Speaker builds a scene with one source and steps a frame, then the tests play it, let time
 * run and read the clock. Clip length, pitch, looping and the global pause shape that clock, while
 * the game's time scale does not. The last test builds its own scene, because it needs the source
 * to start by itself.
 */
using Taxi.Engine;

namespace Taxi.Engine.Tests;

/// <summary>The playback clock the engine keeps while no audio device reports one.</summary>
public class AudioSourceTests
{
    private static (HeadlessRunner Runner, AudioSource Source) Speaker(float clipSeconds, bool loop = false)
    {
        AudioSource? source = null;
        var runner = HeadlessRunner.Start(5, app => app.Scenes.Register(0, "speaker", scene =>
        {
            var go = scene.Create("speaker");
            source = go.AddComponent<AudioSource>();
            // The clip's length follows from its sample count at 44100 a second: 0.5 s is 22050
            // samples, all silent.
            source.Clip = new AudioClip("tone", new float[(int)(clipSeconds * 44100)]);
            source.Loop = loop;
        }));
        runner.Step();
        return (runner, source!);
    }

    [Fact]
    public void A_one_shot_plays_for_its_length_then_stops()
    {
        var (runner, source) = Speaker(0.5f);
        Assert.Contains(source, runner.App.Audio.ActiveSources);
        Assert.False(source.IsPlaying);
        int version = source.PlayVersion;

        source.Play();
        Assert.True(source.IsPlaying);
        // Play raises the version by one.
        Assert.Equal(version + 1, source.PlayVersion);
        runner.RunSeconds(0.4f);
        Assert.True(source.IsPlaying);
        // The range leaves about one 60 fps frame of slack on either side of 0.4 s.
        Assert.InRange(source.Time, 0.38f, 0.42f);
        // 0.55 s in all, past the clip's 0.5 s, so the source stops by itself and its time returns
        // to zero.
        runner.RunSeconds(0.15f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_loop_keeps_playing_and_wraps_its_time()
    {
        var (runner, source) = Speaker(0.5f, loop: true);
        source.Play();
        runner.RunSeconds(2.2f);
        Assert.True(source.IsPlaying);
        // 2.2 s is four full passes of 0.5 s with 0.2 s left over.
        Assert.InRange(source.Time, 0.15f, 0.25f);
    }

    [Theory]
    [InlineData(2f, 0.3f, false)]  // double speed: a 0.5 s clip is over after 0.25 s
    [InlineData(0.5f, 0.9f, true)] // half speed: still going after 0.9 s
    public void Pitch_changes_how_fast_the_clip_runs(float pitch, float seconds, bool playing)
    {
        var (runner, source) = Speaker(0.5f);
        source.Pitch = pitch;
        source.Play();
        runner.RunSeconds(seconds);
        // At half speed 0.9 s covers 0.45 s of the clip, just short of its end; at double speed
        // 0.3 s covers 0.6 s.
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Global_pause_holds_every_clock_even_at_time_scale_zero()
    {
        var (runner, source) = Speaker(0.5f);
        source.Play();
        runner.RunSeconds(0.2f);
        float at = source.Time;

        runner.App.Audio.Paused = true;
        runner.RunSeconds(1f);
        // A paused source still counts as playing; just its clock stands still.
        Assert.True(source.IsPlaying);
        Assert.Equal(at, source.Time);

        // sound runs on real time: a stopped game clock does not hold it
        runner.App.Audio.Paused = false;
        runner.App.Time.TimeScale = 0f;
        runner.RunSeconds(0.1f);
        // The clock should reach about 0.3 s here, still inside the clip, so the end cannot
        // disturb the comparison.
        Assert.True(source.Time > at + 0.05f);
    }

    [Fact]
    public void Stop_and_replay_and_the_ways_a_source_goes_quiet()
    {
        var (runner, source) = Speaker(0.5f, loop: true);
        source.Play();
        runner.RunSeconds(0.3f);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // Further frames must not bring a stopped loop back.
        runner.Step(5);
        Assert.False(source.IsPlaying);

        source.Play();
        runner.Step();
        Assert.True(source.IsPlaying);
        source.GameObject.SetActive(false);
        // Deactivating silences the source at once, with no frame in between.
        Assert.False(source.IsPlaying);

        source.GameObject.SetActive(true);
        source.Clip = null;
        source.Play(); // nothing to play
        Assert.False(source.IsPlaying);

        source.GameObject.Destroy();
        // The frame after Destroy lets the removal take effect before the list is read.
        runner.Step();
        Assert.DoesNotContain(source, runner.App.Audio.ActiveSources);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_scene_and_a_device_report_wins()
    {
        AudioSource? source = null;
        var runner = HeadlessRunner.Start(5, app => app.Scenes.Register(0, "music", scene =>
        {
            source = scene.Create("music").AddComponent<AudioSource>();
            source.Clip = new AudioClip("track", new float[44100 * 2]);
            source.PlayOnAwake = true;
        }));
        runner.Step();
        Assert.True(source!.IsPlaying);

        // At most a frame of the two-second clip has run, so the engine's own clock would still
        // say playing; the report overrides it.
        source.ReportPlayback(false, 0f); // the device finished it first
        Assert.False(source.IsPlaying);
    }
}
