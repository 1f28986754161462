/*
 * Checks how raw key, mouse and gamepad changes become the per-frame input that game code reads.
 * Tests feed changes into InputState between frames and then call Step, which makes them visible
 * as axes, held buttons and presses. The second class deals with taps that begin and end between
 * two frames, which the held state alone would miss, so they are queued as presses as well.
 */
using Taxi.Engine;

namespace Taxi.Engine.Tests.Input;

public class InputStateTests
{
    private static HeadlessRunner Start() => HeadlessRunner.Start(1, app => app.Scenes.Register(0, "s", _ => { }));

    /// <summary>
    /// Opposite inputs cancel out, whether they are two keys or a key and the stick, and a sum such
    /// as 1 + 0.6 is capped at 1.
    /// </summary>
    public static TheoryData<Key[], float, float> Axes => new()
    {
        // keys held, left stick x, expected Horizontal
        { [Key.D], 0f, 1f },
        { [Key.Left], 0f, -1f },
        { [Key.A, Key.D], 0f, 0f },
        { [], 0.1f, 0f },          // inside the dead zone
        { [], 0.6f, 0.6f },
        { [Key.D], 0.6f, 1f },     // keys and stick together stay within -1..1
        { [Key.Right], -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Horizontal_combines_keys_and_the_left_stick(Key[] keys, float stickX, float expected)
    {
        var r = Start();
        foreach (var k in keys) r.Press(k);
        r.App.Input.SetGamepadAxis(GamepadAxis.LeftX, stickX);
        r.Step();
        Assert.Equal(expected, r.App.Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Vertical_is_up_positive_and_the_scroll_wheel_counts_for_one_frame()
    {
        var r = Start();
        var input = r.App.Input;
        r.Press(Key.W);
        input.AddScroll(1f);
        // Scroll amounts arriving before the same frame add up, 1 + 2 = 3, and a frame without new
        // scrolling reads 0.
        input.AddScroll(2f);
        r.Step();
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(3f, input.GetAxis("Mouse ScrollWheel"));
        r.Release(Key.W);
        input.SetGamepadAxis(GamepadAxis.LeftY, 0.8f);   // stick pulled back
        r.Step();
        // The stick reports pulling back as positive, so the axis flips its sign: 0.8 becomes
        // -0.8.
        Assert.Equal(-0.8f, input.GetAxis("Vertical"), 4);
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
        // An unknown axis name reads as 0 and does not throw.
        Assert.Equal(0f, input.GetAxis("NoSuchAxis"));
    }

    [Fact]
    public void Back_is_Escape_or_the_pads_back_button_once_per_press()
    {
        var r = Start();
        var input = r.App.Input;
        r.Press(Key.Escape);
        r.Step();
        Assert.True(input.BackPressed);
        r.Step();
        Assert.False(input.BackPressed);   // held, not pressed again
        r.Release(Key.Escape);
        input.SetGamepadButton(GamepadButton.East, true);
        r.Step();
        Assert.False(input.BackPressed);   // East brakes; it is not back
        // East is still held at this point, so the press seen next comes from the Back button
        // alone.
        input.SetGamepadButton(GamepadButton.Back, true);
        r.Step();
        Assert.True(input.BackPressed);
    }
}

public class QueuedPressTests
{
    /// <summary>Counts presses of one button the way a pause toggle does, reading pressed-this-frame.</summary>
    private sealed class PressCounter : Component
    {
        /// <summary>
        /// The readers default to false, so nothing is counted until Rig plugs in the button of the
        /// chosen device.
        /// </summary>
        public Func<InputState, bool> Pressed = _ => false;
        public Func<InputState, bool> Held = _ => false;
        public int Presses, HeldFrames;
        protected internal override void Update()
        {
            if (Pressed(App.Input)) Presses++;
            if (Held(App.Input)) HeldFrames++;
        }
    }

    public enum Device { Key, Mouse, Pad }

    /// <summary>
    /// Builds a game with one counter and hides the device behind two actions, hold and queue, so
    /// the same test body can run for a key, a mouse button and a pad button.
    /// </summary>
    private static (HeadlessRunner, PressCounter, Action<bool>, Action) Rig(Device device)
    {
        PressCounter? counter = null;
        var runner = HeadlessRunner.Start(1, app => app.Scenes.Register(0, "s", s => counter = s.Create("c").AddComponent<PressCounter>()));
        var input = runner.App.Input;
        // one button of each device: read pressed, read held, set held, queue a press
        (Func<InputState, bool>, Func<InputState, bool>, Action<bool>, Action) button = device switch
        {
            Device.Key => (i => i.GetKeyDown(Key.Escape), i => i.GetKey(Key.Escape),
                d => input.SetKey(Key.Escape, d), () => input.QueueKeyPress(Key.Escape)),
            Device.Mouse => (i => i.GetMouseButtonDown(MouseButton.Left), i => i.GetMouseButton(MouseButton.Left),
                d => input.SetMouseButton(MouseButton.Left, d), () => input.QueueMouseButtonPress(MouseButton.Left)),
            _ => (i => i.GetGamepadButtonDown(GamepadButton.Start), i => i.GetGamepadButton(GamepadButton.Start),
                d => input.SetGamepadButton(GamepadButton.Start, d), () => input.QueueGamepadButtonPress(GamepadButton.Start)),
        };
        (counter!.Pressed, counter.Held, var hold, var queue) = button;
        return (runner, counter, hold, queue);
    }

    [Theory]
    [InlineData(Device.Key)]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Pad)]
    public void Ten_taps_shorter_than_a_frame_count_ten_presses(Device device)
    {
        var (runner, counter, hold, queue) = Rig(device);
        // taps of 12 ms every 30 ms against 50 ms frames: one or two taps fall in each frame and every one
        // is over before the frame reads the input, as the window delivers them
        const float frame = 0.05f;
        int tap = 0;
        // Taps start at 0, 0.03, 0.06, 0.09 s and so on, so the first two frames receive two each.
        // The last starts at 0.27 s, so eight frames take in all ten, but at one press a frame
        // they cannot give them all out.
        for (int f = 0; f < 8; f++)
        {
            float start = f * frame, end = start + frame;
            for (; tap < 10 && tap * 0.03f < end; tap++)
            {
                // The button is up again before the frame reads it, so only the queued press
                // carries the tap over.
                hold(true); queue(); hold(false);
            }
            runner.Step(1, frame);
        }
        runner.Step(10, frame); // presses carried over come out one a frame
        Assert.Equal(10, counter.Presses);
        Assert.Equal(10, counter.HeldFrames);
    }

    [Theory]
    [InlineData(Device.Key)]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Pad)]
    public void A_press_both_queued_and_held_counts_once_and_its_release_is_seen(Device device)
    {
        var (runner, counter, hold, queue) = Rig(device);
        var input = runner.App.Input;
        // Both calls describe the same physical press, so the queued one must not come out as a
        // second press while the button stays down.
        hold(true); queue();
        runner.Step(5);
        Assert.Equal(1, counter.Presses);
        Assert.Equal(5, counter.HeldFrames);
        hold(false);
        runner.Step();
        Assert.Equal(5, counter.HeldFrames);
        if (device == Device.Key) Assert.True(input.GetKeyUp(Key.Escape));
        // The pad has no release check of its own here; for it, the unchanged HeldFrames is what
        // shows the release.
        if (device == Device.Mouse) Assert.True(input.GetMouseButtonUp(MouseButton.Left));

        // a tap over before the frame: pressed and held that frame, released the next
        queue();
        runner.Step();
        Assert.Equal(2, counter.Presses);
        runner.Step();
        if (device == Device.Key) Assert.True(input.GetKeyUp(Key.Escape));
        runner.Step(3);
        Assert.Equal(2, counter.Presses);
        // Five frames from the long press plus one from the tap give 6; the tap must not stay held
        // after its frame.
        Assert.Equal(6, counter.HeldFrames);
    }
}
