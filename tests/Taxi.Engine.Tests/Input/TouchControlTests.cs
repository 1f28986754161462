/*
 * Drives the on-screen touch controls with made-up touches in a headless run of the engine. Start
 * builds a scene with one pad and one button, and each test sets a touch through Touch, steps the
 * runner so that the controls take it in, and then reads the component or asks the app's input by
 * name. The order is set, step, assert: a touch set without a step after it has not reached the
 * controls yet.
 */
using System.Numerics;
using Taxi.Engine;

namespace Taxi.Engine.Tests.Input;

public class TouchControlTests
{
    /// <summary>
    /// A lambda can't capture out parameters, so the scene callback fills two locals, which are
    /// copied out once the runner has started and the scene exists.
    /// </summary>
    private static HeadlessRunner Start(out TouchPad pad, out TouchButton button)
    {
        TouchPad? p = null;
        TouchButton? b = null;
        var runner = HeadlessRunner.Start(1, app => app.Scenes.Register(0, "s", s =>
        {
            var go = s.Create("controls");
            p = go.AddComponent<TouchPad>();
            p.Area = new ScreenArea(0, 0.5f, 0.5f, 0.5f);           // bottom-left quarter
            b = go.AddComponent<TouchButton>();
            b.Area = new ScreenArea(0.75f, 0.75f, 0.25f, 0.25f);    // bottom-right corner
        }));
        pad = p!;
        button = b!;
        return runner;
    }

    private static void Touch(HeadlessRunner r, Vector2 pos, Vector2 delta, TouchPhase phase)
        => r.Input.SetTouches([new Touch(0, pos, delta, phase)]);

    [Fact]
    public void The_pad_reports_the_fingers_movement_while_it_is_on_the_pad()
    {
        var r = Start(out var pad, out _);
        var input = r.App.Input;
        Touch(r, new(100, 600), Vector2.Zero, TouchPhase.Began);
        r.Step();
        Assert.True(pad.IsTouched);
        Touch(r, new(112, 590), new(12, -10), TouchPhase.Moved);
        r.Step();
        // The axis is the finger's movement as given, not scaled by the size of the pad: a delta
        // of 12 reads as 12.
        Assert.Equal(12f, input.GetPadAxis("CameraPad", "Horizontal"));
        Assert.Equal(10f, input.GetPadAxis("CameraPad", "Vertical"));   // up the screen is positive
        // the finger may leave the pad's area and still drive it until it lifts
        Touch(r, new(900, 100), new(5, 0), TouchPhase.Moved);
        r.Step();
        Assert.Equal(5f, pad.Horizontal);
        Touch(r, new(900, 100), Vector2.Zero, TouchPhase.Ended);
        r.Step();
        Assert.False(pad.IsTouched);
        Assert.Equal(0f, input.GetPadAxis("CameraPad", "Horizontal"));
    }

    /// <summary>
    /// Where the finger begins decides whether the pad follows it, so a later move inside the pad's
    /// area has no effect.
    /// </summary>
    [Fact]
    public void A_finger_that_lands_outside_the_pad_does_not_drive_it()
    {
        var r = Start(out var pad, out _);
        Touch(r, new(1000, 100), Vector2.Zero, TouchPhase.Began);
        r.Step();
        Touch(r, new(300, 600), new(50, 0), TouchPhase.Moved);   // slides onto the pad
        r.Step();
        Assert.False(pad.IsTouched);
        Assert.Equal(0f, pad.Horizontal);
    }

    [Fact]
    public void The_button_is_held_while_touched_inside_its_area()
    {
        var r = Start(out _, out var button);
        var input = r.App.Input;
        Touch(r, new(1200, 680), Vector2.Zero, TouchPhase.Began);
        r.Step();
        Assert.True(button.IsPressed);
        r.Step();
        Assert.True(input.GetVirtualButton("TouchButton"));
        input.ClearTouches();
        // The named button is read two steps after the clear, just as it was read two steps after
        // the touch began.
        r.Step(2);
        Assert.False(input.GetVirtualButton("TouchButton"));
    }
}
