/*
 * Drives the test track scene without a window and checks the taxi, trigger pads, crates, chase
 * camera, sounds, pause panel and on-screen controls. Each test takes its own runner from Open,
 * sets input, advances simulated time and then reads component state, so the order of press, step
 * and assert matters. Objects are found by component type or by name, which makes names such as
 * "Stop box", "Crate" and "Quit" something the scene has to keep.
 */
using System.Numerics;
using Taxi.Content;
using Taxi.Content.TestTrack;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.Tests.TestTrack;

public class TestTrackTests
{
    /// <summary>
    /// Registers the test track as scene 0 and runs one simulated second, so a test starts from a
    /// scene already going and not from its first frame.
    /// </summary>
    private static HeadlessRunner Open()
    {
        var run = HeadlessRunner.Start(5, app => app.Scenes.Register(0, TestTrackScene.Name, DevScenes.All()[TestTrackScene.Name]));
        run.RunSeconds(1f);
        return run;
    }

    private static TrackPad PadNamed(HeadlessRunner run, string name)
        => run.App.FindObject(name)!.GetComponent<TrackPad>()!;

    [Fact]
    public void Driving_into_the_stop_box_lights_it_counts_steps_and_the_taxi_stops_inside()
    {
        var run = Open();
        var car = run.App.FindFirst<VehicleController>()!;
        var box = PadNamed(run, "Stop box");
        Assert.False(box.Lit);

        // drive at 20 mph and brake where the stopping distance (v² / 2a) ends at the box's centre, 35 m ahead:
        // the whole 4.4 m car must come to rest inside the 6 m box
        run.Press(Key.W);
        // CurrentSpeed is in mph, while ForwardSpeed below goes into the formula in metres per
        // second.
        run.RunUntil(() => car.CurrentSpeed >= 20f, 5f);
        run.Release(Key.W);
        float decel = car.Tuning.BrakeDeceleration;
        // The braking point is worked out again at each check, because the taxi's speed changes
        // once the gas is released. At 20 mph, about 8.9 m/s, a deceleration of 8 m/s² would need
        // about 5 m, so braking would start near z = -30.
        run.RunUntil(() =>
        {
            float v = car.ForwardSpeed;
            return car.Transform.Position.Z >= -25f - v * v / (2f * decel);
        }, 10f);
        run.Press(Key.Space);
        run.RunUntil(() => car.CurrentSpeed == 0f, 5f);
        run.RunSeconds(1f);
        run.Release(Key.Space);

        float z = car.Transform.Position.Z;
        // A 4.4 m car in a 6 m box has (6 - 4.4) / 2 = 0.8 m to spare at each end, hence 0.8 m
        // either side of the centre at z = -25.
        Assert.InRange(z, -25.8f, -24.2f);
        Assert.True(box.Lit);
        Assert.Equal(1, box.Enters);
        int stays = box.Stays;
        run.RunSeconds(1f);
        Assert.Equal(stays + 50, box.Stays);   // one per physics step for the taxi's one collider

        run.Press(Key.W);
        run.RunSeconds(2f);
        Assert.False(box.Lit);
        Assert.Equal(1, box.Exits);
    }

    [Fact]
    public void The_taxi_knocks_crates_aside_and_the_chase_camera_follows_from_behind()
    {
        var run = Open();
        var car = run.App.FindFirst<VehicleController>()!;
        var crates = run.App.Scenes.Active!.Objects.Where(o => o.Name == "Crate").ToList();
        // ToList takes the positions now. A lazy query would read them again after the collision
        // and find that no crate had moved.
        var before = crates.Select(c => c.Transform.Position).ToList();
        car.Transform.SetPositionAndRotation(new Vector3(-2.5f, 0, 5), Quaternion.Identity);
        run.Press(Key.W);
        run.RunSeconds(3f);
        run.Release(Key.W);
        run.RunSeconds(1f);
        Assert.Contains(crates, c => Vector3.Distance(c.Transform.Position, before[crates.IndexOf(c)]) > 1f);
        // An up vector with Y above 0.95 leans less than about 18 degrees, so the hit has not
        // tipped the taxi over.
        Assert.True(car.Transform.Up.Y > 0.95f);

        var cam = run.App.FindObject("MainCamera")!.Transform;
        var toCam = cam.Position - car.Transform.Position;
        Assert.InRange(toCam.Y, 2.5f, 3.5f);
        // The offset is flattened, then projected on the car's forward direction: a result below
        // -5 puts the camera more than 5 m behind.
        Assert.True(Vector3.Dot(new Vector3(toCam.X, 0, toCam.Z), car.Transform.Forward) < -5f, "behind the car");
    }

    [Fact]
    public void The_engine_hums_higher_with_speed_the_music_plays_and_a_hit_thuds()
    {
        var run = Open();
        var car = run.App.FindFirst<VehicleController>()!;
        var sounds = car.GetComponent<Scenes.FreeDriveSounds>()!;
        Assert.True(sounds.Engine.IsPlaying && sounds.Engine.Loop);
        Assert.True(sounds.Music.IsPlaying && sounds.Music.IsMusic);
        Assert.False(sounds.Thud.IsPlaying);
        float idle = sounds.Engine.Pitch;

        // into the crates, as above
        car.Transform.SetPositionAndRotation(new Vector3(-2.5f, 0, 5), Quaternion.Identity);
        // The play counter is compared, not IsPlaying, because a short thud may be over by the
        // time it is looked at.
        int thuds = sounds.Thud.PlayVersion;
        run.Press(Key.W);
        run.RunSeconds(1.5f);
        Assert.True(sounds.Engine.Pitch > idle + 0.1f, $"pitch {sounds.Engine.Pitch} at {car.CurrentSpeed} mph");
        run.RunSeconds(1.5f);
        Assert.True(sounds.Thud.PlayVersion > thuds, "hitting the crates thuds");
    }

    [Fact]
    public void Escape_pauses_the_clock_and_the_sound_behind_a_panel_and_resumes_or_quits()
    {
        var run = Open();
        var pause = run.App.FindFirst<Scenes.FreeDrivePause>()!;
        var car = run.App.FindFirst<VehicleController>()!;
        var panel = pause.Screen;
        Assert.False(panel.ActiveSelf);

        // W stays held for the rest of the test. That gives the standstill during the pause its
        // meaning, and it moves the car again after resuming without another key press.
        run.Press(Key.W);
        run.RunSeconds(1f);
        run.Tap(Key.Escape);
        run.Step();
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, run.App.Time.TimeScale);
        Assert.True(run.App.Audio.Paused);
        var at = car.Transform.Position;
        run.RunSeconds(1f);
        Assert.Equal(at, car.Transform.Position);   // the car stands still while paused, gas held or not
        Assert.True(panel.ActiveInHierarchy);
        Assert.InRange(panel.GetComponent<Widget>()!.Alpha, 0.99f, 1f);   // faded in on unscaled time

        run.Tap(Key.Escape);
        run.RunSeconds(1f);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, run.App.Time.TimeScale);
        Assert.False(run.App.Audio.Paused);
        Assert.False(panel.ActiveSelf);   // faded out, then put away
        Assert.NotEqual(at, car.Transform.Position);

        // going away while paused gives the clock and the sound back
        pause.Pause();
        run.Step();
        pause.GameObject.SetActive(false);
        Assert.Equal((1f, false), (run.App.Time.TimeScale, run.App.Audio.Paused));
        // Active again, so that the panel can be opened once more for its Quit button.
        pause.GameObject.SetActive(true);

        pause.Pause();
        run.Step();
        Assert.True(run.App.FindObject("Quit")!.GetComponent<Button>()!.Click());
        Assert.True(run.App.QuitRequested);
    }

    [Fact]
    public void The_on_screen_pedals_and_steering_buttons_drive_with_the_mouse()
    {
        var run = Open();
        var car = run.App.FindFirst<VehicleController>()!;
        var controls = run.App.FindFirst<OnScreenControls>()!;
        Assert.Equal(ControlScheme.TouchButtons, DrivingControls.Of(run.App).Scheme);

        PressOn(run, controls.GasButton);
        run.RunSeconds(2f);
        Assert.True(car.CurrentSpeed > 10f);
        Release(run);
        PressOn(run, controls.BrakeButton);
        run.Step(2);
        Assert.True(car.BrakePressed);
        run.RunSeconds(2f);
        Assert.Equal(0f, car.CurrentSpeed);
        Release(run);
        run.Step(2);
        Assert.False(car.BrakePressed);

        DrivingControls.Of(run.App).SelectScheme(ControlScheme.SteeringWheel);
        run.Step(2);
        Assert.False(controls.GasButton.GameObject.Scene.Objects.Single(o => o.Name == "SteerButtons").ActiveInHierarchy);
        Assert.True(controls.Wheel.GameObject.ActiveInHierarchy);
        controls.Wheel.SetAngle(90f);
        run.Step();
        Assert.True(DrivingControls.Of(run.App).ScreenSteer > 0.5f);

        // tilt follows the mouse across the window, once the mouse has moved
        run.App.Input.SetMousePosition(new Vector2(0, 300));
        DrivingControls.Of(run.App).SelectScheme(ControlScheme.Tilt);
        run.Step(2);
        Assert.Equal(0f, DrivingControls.Of(run.App).ScreenSteer);
        run.App.Input.SetMousePosition(new Vector2(run.App.Graphics.ScreenWidth * 0.9f, 300));
        run.Step(2);
        Assert.Equal(1f, DrivingControls.Of(run.App).ScreenSteer);
        run.App.Input.SetMousePosition(new Vector2(run.App.Graphics.ScreenWidth * 0.5f, 300));
        run.Step(2);
        Assert.Equal(0f, DrivingControls.Of(run.App).ScreenSteer);
        // The mouse in the middle gives 0, so the -0.6 read next can only come from the stick.
        run.App.Input.SetGamepadAxis(GamepadAxis.RightX, -0.6f);
        run.Step(2);
        Assert.Equal(-0.6f, DrivingControls.Of(run.App).ScreenSteer, 3);
    }

    /// <summary>
    /// Leaves the left button held on the middle of the widget until Release is called. The
    /// rectangle is read after a step, since layout has to place the button first, and is converted
    /// from canvas to screen coordinates for the mouse.
    /// </summary>
    private static void PressOn(HeadlessRunner run, Button button)
    {
        var w = button.Widget!;
        var canvas = w.Canvas!;
        run.Step();   // lay out
        run.App.Input.SetMousePosition(canvas.CanvasToScreen(w.Rect.Center));
        run.App.Input.SetMouseButton(MouseButton.Left, true);
        run.Step(2);
    }

    private static void Release(HeadlessRunner run)
    {
        run.App.Input.SetMouseButton(MouseButton.Left, false);
        run.Step();
    }
}
