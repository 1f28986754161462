using Taxi.Engine;

namespace Taxi.Engine.Tests.Input;

public class InputStateTests
{
    private static HeadlessRunner Start() => HeadlessRunner.Start(1, app => app.Scenes.Register(0, "s", _ => { }));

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
        input.AddScroll(2f);
        r.Step();
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(3f, input.GetAxis("Mouse ScrollWheel"));
        r.Release(Key.W);
        input.SetGamepadAxis(GamepadAxis.LeftY, 0.8f);   // stick pulled back
        r.Step();
        Assert.Equal(-0.8f, input.GetAxis("Vertical"), 4);
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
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
        input.SetGamepadButton(GamepadButton.Back, true);
        r.Step();
        Assert.True(input.BackPressed);
    }
}
