/*
 * Checks the two menu cameras, one orbiting a target and one following a tagged object, in small
 * scenes built for each test. The scene callback hands the camera out through a captured variable,
 * and the test then steps frames with simulated drags, scrolls or touches. The orbit camera is
 * measured in frames and the follow camera in seconds, so step counts and frame times in these
 * tests are part of what is checked.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.FrontEnd;

namespace Taxi.Content.Tests.FrontEnd;

public class MenuCameraTests
{
    /// <summary>An orbit camera with the initial values round a target at the origin, placed somewhere else.</summary>
    private static (HeadlessRunner Run, MainMenuCamera Cam) Orbit(Action<MainMenuCamera>? set = null)
    {
        // Assigned while Start builds the scene, so it is set by the time it is returned. The
        // optional callback runs last and can override the camera's initial values.
        MainMenuCamera cam = null!;
        var run = HeadlessRunner.Start(1, app => app.Scenes.Register(0, "orbit", s =>
        {
            var target = s.Create("Target");
            var go = s.Create("Camera");
            go.Transform.Position = new Vector3(3, 1, 2);
            go.AddComponent<Camera>();
            cam = go.AddComponent<MainMenuCamera>();
            cam.TargetObject = target.Transform;
            set?.Invoke(cam);
        }));
        return (run, cam);
    }

    private static void Drag(HeadlessRunner run, float dx, float dy, int frames)
    {
        run.Input.SetVirtualButton("TouchButton", true);
        run.Input.SetPadAxis("CameraPad", "Horizontal", dx);
        run.Input.SetPadAxis("CameraPad", "Vertical", dy);
        run.Step(frames);
        // Button and axes are released again, otherwise the following frames would count as
        // touched and the idle wait would never begin.
        run.Input.SetVirtualButton("TouchButton", false);
        run.Input.SetPadAxis("CameraPad", "Horizontal", 0);
        run.Input.SetPadAxis("CameraPad", "Vertical", 0);
    }

    [Fact]
    public void It_settles_at_yaw_225_pitch_14_at_distance_5_and_spins_after_fifty_idle_frames()
    {
        var (run, cam) = Orbit();
        run.Step(50);
        Assert.Equal(225f, cam.Yaw);              // the spin has not started on frame 50
        run.Step(1);
        Assert.True(cam.Yaw > 225f);
        // With the single step before it this makes 80 frames of spin, one short of full speed.
        run.Step(79);
        Assert.True(cam.IdleSpin < 1f);
        run.Step();
        Assert.Equal(1f, cam.IdleSpin);          // full speed on the 81st frame of the spin
        float x = cam.Yaw;
        run.Step();
        // At full speed the spin adds 0.2 degrees a frame.
        Assert.Equal(0.2f, cam.Yaw - x, 4);
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, Vector3.Zero), 2);
        var euler = MathUtil.ToEuler(cam.Transform.Rotation);
        Assert.Equal(14f, euler.X, 0);

        Drag(run, 0.5f, 0f, 1);                    // a touch stops the spin at once and starts the wait again
        Assert.Equal((0f, 0f), (cam.IdleSpin, cam.IdleTimer));
        x = cam.Yaw;
        // Fifty frames are again the whole wait, so the yaw has not moved yet.
        run.Step(50);
        Assert.Equal(x, cam.Yaw);
    }

    [Theory]
    [InlineData(-5f, 80f)]    // dragging down pushes the pitch up to its limit
    [InlineData(5f, -80f)]
    public void Dragging_stops_the_pitch_at_its_limits(float dy, float limit)
    {
        var (run, cam) = Orbit();
        // Long enough to run past the limit, which the pitch must then equal exactly. The sign is
        // reversed: a negative vertical axis raises the pitch.
        Drag(run, 0f, dy, 200);
        Assert.Equal(limit, cam.Pitch);
    }

    [Fact]
    public void Shown_again_the_orbit_camera_starts_over_from_its_first_angle_and_distance()
    {
        var (run, cam) = Orbit();
        // Yaw, pitch and distance are all moved off their first values, so the check after showing
        // the camera again cannot pass by default.
        Drag(run, 0.8f, -0.4f, 30);
        for (int i = 0; i < 20; i++) { run.Input.AddScroll(2f); run.Step(); }
        Assert.NotEqual(225f, cam.Yaw);
        Assert.NotEqual(14f, cam.Pitch);
        Assert.NotEqual(5f, cam.DesiredDistance);
        cam.GameObject.SetActive(false);
        run.Step();
        cam.GameObject.SetActive(true);
        // Read before any further step, so showing the object has to reset the values by itself.
        Assert.Equal((225f, 14f, 5f, 5f), (cam.Yaw, cam.Pitch, cam.CurrentDistance, cam.DesiredDistance));
        run.Step(120);
        Assert.Equal(5f, Vector3.Distance(cam.Transform.Position, Vector3.Zero), 2);
    }

    [Fact]
    public void The_orbit_camera_moves_per_frame_and_the_follow_camera_per_second()
    {
        float Spin(float frameTime)
        {
            var (run, cam) = Orbit();
            run.RunSeconds(2f, frameTime);
            return cam.Yaw - 225f;
        }
        Assert.InRange(Spin(1f / 30f), 0f, 1f);      // 60 frames: the spin has only just begun
        // Of 240 frames 50 are the wait and 80 the run-up, leaving about 110 at 0.2 degrees, or
        // some 22 degrees.
        Assert.True(Spin(1f / 120f) > 20f, "240 frames spin a long way");

        // Returns the share of the height gap left after one second. The camera settles 5 above
        // the object at height 0, so 5 is subtracted; e^-2 is about 0.135.
        float HeightLeft(float frameTime)
        {
            Camera camera = null!;
            var run = HeadlessRunner.Start(1, app => app.Scenes.Register(0, "follow", s =>
            {
                s.Create("Front").Tag = "Forward";
                var back = s.Create("Back");
                back.Tag = "Reverse";
                var go = s.Create("Camera");
                go.Transform.Position = new Vector3(0, 25, -10);
                camera = go.AddComponent<Camera>();
                go.AddComponent<MenuFollowCamera>();
            }));
            run.Step(1, frameTime);
            float start = camera.Transform.Position.Y - 5f;
            run.RunSeconds(1f, frameTime);
            return (camera.Transform.Position.Y - 5f) / start;
        }
        // height damping 2 a second: about e^-2 of the gap is left after a second, at any frame rate
        Assert.InRange(HeightLeft(1f / 30f), 0.10f, 0.16f);
        Assert.InRange(HeightLeft(1f / 120f), 0.10f, 0.16f);
    }

    [Fact]
    public void The_wheel_zooms_within_its_limits_and_no_idle_time_means_no_spin()
    {
        // An idle limit of zero turns the spin off rather than starting it at once, so the yaw is
        // still 225 after 600 frames.
        var (run, cam) = Orbit(c => c.IdleSpinAfter = 0f);
        for (int i = 0; i < 300; i++) { run.Input.AddScroll(3f); run.Step(); }
        Assert.Equal(0.6f, cam.DesiredDistance, 4);
        for (int i = 0; i < 300; i++) { run.Input.AddScroll(-3f); run.Step(); }
        Assert.Equal(20f, cam.DesiredDistance, 4);
        Assert.Equal(225f, cam.Yaw);
        // The angle is brought within one turn before it is limited: -370 becomes -10, where
        // limiting first would give -80.
        Assert.Equal(-10f, MainMenuCamera.ClampAngle(-370f, -80f, 80f));
        Assert.Equal(10f, MainMenuCamera.ClampAngle(370f, -80f, 80f));
    }

    [Fact]
    public void The_follow_camera_trails_the_reverse_object_and_a_pinch_stays_between_20_and_80_degrees()
    {
        Camera camera = null!;
        var run = HeadlessRunner.Start(1, app => app.Scenes.Register(0, "follow", s =>
        {
            s.Create("Front").Tag = "Forward";
            var back = s.Create("Back");
            back.Tag = "Reverse";
            back.Transform.Position = new Vector3(0, 1, 30);
            var go = s.Create("Camera");
            camera = go.AddComponent<Camera>();
            go.AddComponent<MenuFollowCamera>();
        }));
        run.RunSeconds(5f);
        var follow = camera.GetComponent<MenuFollowCamera>()!;
        Assert.Equal("Back", follow.Target!.GameObject.Name);
        var p = camera.Transform.Position;
        // The object stands at height 1 and depth 30; the camera rests 5 above it and 10 behind,
        // at 6 and 20.
        Assert.Equal(new Vector3(0, 6, 20), p, new Vector3Comparer(0.2f));

        // Places the fingers either side of x 500 with the movement that brought them there. For
        // 400 to 100 they stand at 450 and 550 and moved +150 and -150, so they came from 300 and
        // 700.
        void Pinch(float spreadFrom, float spreadTo, int count = 2)
        {
            var touches = new List<Touch>();
            for (int i = 0; i < count; i++)
            {
                float side = i == 0 ? -0.5f : 0.5f;
                touches.Add(new Touch(i, new Vector2(500 + side * spreadTo, 300), new Vector2(side * (spreadTo - spreadFrom), 0), TouchPhase.Moved));
            }
            run.Input.SetTouches(touches);
            run.Step();
        }
        // Closing the fingers widens the view and spreading them narrows it.
        for (int i = 0; i < 20; i++) Pinch(400, 100);
        Assert.Equal(80f, camera.FieldOfView);
        for (int i = 0; i < 20; i++) Pinch(100, 400);
        Assert.Equal(20f, camera.FieldOfView);
        Pinch(100, 400, count: 3);
        // Closing with one finger would raise the angle above 20 if it counted as a pinch.
        Pinch(400, 100, count: 1);
        Assert.Equal(20f, camera.FieldOfView);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, so one constant
        /// serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
