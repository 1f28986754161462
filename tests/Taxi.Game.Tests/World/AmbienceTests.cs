/*
 * Checks the street's scenery components one at a time: billboards, road blockers, parked-car
 * alarms and the slow-motion zone. Each test builds a small scene in the callback given to Run,
 * keeps the objects it needs in captured locals, and steps the runner once before checking
 * anything. Where a component answers to collisions or triggers, the test calls the event by hand
 * instead of driving a body into it. Random choices are judged by counts, gathered either over
 * many seeds or over many repeated events.
 */
using Taxi.Engine;
using Taxi.Game.World;
using Taxi.Shared.Pictures;
using static Taxi.Game.Tests.World.WorldFixture;

namespace Taxi.Game.Tests.World;

public class AmbienceTests
{
    /// <summary>
    /// Three adverts make 3 × 2 = 6 ordered pairs of different pictures, so 60 seeds give each pair
    /// about ten chances to turn up.
    /// </summary>
    [Fact]
    public void Billboard_groups_never_show_the_same_picture_and_keep_the_shared_material()
    {
        var pairs = new HashSet<(string, string)>();
        for (int seed = 0; seed < 60; seed++)
        {
            Billboards bb = null!;
            MeshRenderer bystander = null!;
            // One material object serves all 32 boards and the shop sign, so a picture written
            // into it would show up on the sign as well.
            var shared = new Material(Color.White, "board");
            var runner = Run(s =>
            {
                bb = s.Create("billboards").AddComponent<Billboards>();
                bb.Adverts = Enumerable.Range(0, 3).Select(i => new Texture2D(4, 4, $"ad{i}")).ToArray();
                bb.Boards = Enumerable.Range(0, 32).Select(i =>
                {
                    var r = s.Create($"board{i}").AddComponent<MeshRenderer>();
                    r.SharedMaterial = shared;
                    return r;
                }).ToArray();
                bystander = s.Create("shop sign").AddComponent<MeshRenderer>();
                bystander.SharedMaterial = shared;
            }, seed);
            runner.Step();

            // Boards 0 to 15 form one group and 16 to 31 the other; the first board of each stands
            // for its group in the comparisons below.
            var first = bb.Boards[0].SharedMaterial.MainTexture!;
            var second = bb.Boards[16].SharedMaterial.MainTexture!;
            Assert.NotSame(first, second);
            for (int i = 0; i < 16; i++)
            {
                Assert.Same(first, bb.Boards[i].SharedMaterial.MainTexture);
                Assert.Same(second, bb.Boards[i + 16].SharedMaterial.MainTexture);
            }
            // The pictures must sit on materials other than the shared one, which stays blank
            // along with the bystander that still uses it.
            Assert.Null(shared.MainTexture);
            Assert.Null(bystander.SharedMaterial.MainTexture);
            pairs.Add((first.Name, second.Name));
        }
        Assert.Equal(6, pairs.Count); // every ordered pair of distinct pictures turns up
    }

    [Fact]
    public void Each_road_blocker_is_there_about_half_the_time_independently_of_the_others()
    {
        // With even odds, 400 runs put the standard error of a share near 0.025, so the band of
        // 0.42 to 0.58 is a little over three errors wide on each side.
        const int runs = 400, n = 4;
        var present = new int[n];
        var both = new int[n, n];
        for (int seed = 0; seed < runs; seed++)
        {
            var blockers = new GameObject[n];
            var runner = Run(s =>
            {
                for (int i = 0; i < n; i++)
                {
                    blockers[i] = s.Create($"works{i}");
                    blockers[i].AddComponent<RoadBlockers>();
                }
            }, seed);
            runner.Step();
            for (int i = 0; i < n; i++)
            {
                if (!blockers[i].ActiveSelf) continue;
                present[i]++;
                // The pair counts include j == i and both orders, but only the half with j > i is
                // read afterwards.
                for (int j = 0; j < n; j++) if (blockers[j].ActiveSelf) both[i, j]++;
            }
        }
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(present[i] / (double)runs, 0.42, 0.58);
            // Independent halves coincide a quarter of the time. Blockers sharing one draw would
            // coincide in about half the runs, or in none if opposed, and both fall outside this
            // band.
            for (int j = i + 1; j < n; j++) Assert.InRange(both[i, j] / (double)runs, 0.18, 0.32);
        }
    }

    [Fact]
    public void Parked_car_alarm_sounds_only_for_the_taxi_and_restarts_on_a_second_hit()
    {
        ParkedCars parked = null!;
        AudioSource alarm = null!;
        GameObject taxi = null!, trafficCar = null!;
        var clips = new[] { new AudioClip("alarm a", new float[44100]), new AudioClip("alarm b", new float[44100]) };
        var runner = Run(s =>
        {
            var go = s.Create("parked car");
            alarm = go.AddComponent<AudioSource>();
            parked = go.AddComponent<ParkedCars>();
            parked.CarAlarmSound = alarm;
            parked.Sounds = clips;
            taxi = Body(s, "Player", "taxi").GameObject;
            trafficCar = Body(s, "Untagged", "traffic car").GameObject;
        });
        runner.Step();

        ((Component)parked).OnCollisionEnter(new Collision { GameObject = trafficCar });
        Assert.False(alarm.IsPlaying);
        Assert.Null(alarm.Clip);

        ((Component)parked).OnCollisionEnter(new Collision { GameObject = taxi });
        Assert.True(alarm.IsPlaying);
        Assert.Contains(alarm.Clip, clips);
        // Twenty steps of 1/60 s move the playhead to about 0.33 s, so the zero checked after the
        // second hit can only come from a restart.
        runner.Step(20);
        Assert.True(alarm.Time > 0.2f);
        // IsPlaying is true before and after the second hit, so the restart has to be read from
        // the play count and the time.
        int version = alarm.PlayVersion;

        ((Component)parked).OnCollisionEnter(new Collision { GameObject = taxi });
        Assert.Equal(version + 1, alarm.PlayVersion);
        Assert.Equal(0f, alarm.Time);
        Assert.True(alarm.IsPlaying);
    }

    [Fact]
    public void Each_alarm_picks_its_sound_afresh_from_all_of_them()
    {
        ParkedCars parked = null!;
        AudioSource alarm = null!;
        GameObject taxi = null!;
        var clips = Enumerable.Range(0, 3).Select(i => new AudioClip($"alarm {i}", new float[441])).ToArray();
        var runner = Run(s =>
        {
            var go = s.Create("parked car");
            alarm = go.AddComponent<AudioSource>();
            parked = go.AddComponent<ParkedCars>();
            parked.CarAlarmSound = alarm;
            parked.Sounds = clips;
            taxi = Body(s, "Player", "taxi").GameObject;
        });
        runner.Step();
        var counts = new int[clips.Length];
        for (int i = 0; i < 300; i++)
        {
            ((Component)parked).OnCollisionEnter(new Collision { GameObject = taxi });
            // A clip from outside the list would give index -1 and throw here, which fails the
            // test.
            counts[Array.IndexOf(clips, alarm.Clip)]++;
        }
        // The expected count is 300 / 3 = 100 with a standard deviation of about 8, so the band
        // allows more than three deviations either way.
        Assert.All(counts, c => Assert.InRange(c, 70, 130));
    }

    [Fact]
    public void Slow_motion_zone_halves_time_with_its_own_camera_and_restores_both_on_exit()
    {
        MotionCamera zone = null!;
        GameObject cam = null!;
        BoxCollider taxi = null!, other = null!;
        var runner = Run(s =>
        {
            cam = s.Create("bridge camera");
            cam.AddComponent<Camera>();
            cam.SetActive(false);
            var go = s.Create("bridge zone");
            go.AddComponent<BoxCollider>().IsTrigger = true;
            zone = go.AddComponent<MotionCamera>();
            zone.Camera = cam;
            taxi = Body(s, "Player", "taxi");
            other = Body(s, "Untagged", "bus");
        });
        runner.Step();

        ((Component)zone).OnTriggerEnter(other);
        // An untagged body must change neither the clock nor the camera, on entering here and on
        // leaving further down.
        Assert.Equal(1f, runner.App.Time.TimeScale);
        Assert.False(cam.ActiveSelf);

        ((Component)zone).OnTriggerEnter(taxi);
        Assert.Equal(0.5f, runner.App.Time.TimeScale);
        Assert.True(cam.ActiveSelf);
        double t0 = runner.App.Time.Seconds;
        runner.Step(60);
        // Sixty steps of 1/60 s are one second of frames, which at half scale adds 0.5 s to the
        // game clock.
        Assert.Equal(0.5, runner.App.Time.Seconds - t0, 3);

        ((Component)zone).OnTriggerExit(other);
        Assert.Equal(0.5f, runner.App.Time.TimeScale);
        ((Component)zone).OnTriggerExit(taxi);
        Assert.Equal(1f, runner.App.Time.TimeScale);
        Assert.False(cam.ActiveSelf);
    }
}
