/*
 * Feeds mouse positions and button states to the touch emulator frame by frame and checks the
 * fingers it makes of them. The left button acts as one finger and the right button as a pair that
 * pinches. Phases and movements come from the difference between successive updates, so the order
 * of the calls within a test is part of what it checks. The last test goes through a whole App
 * instead, to see the touch arrive in its input.
 */
using System.Numerics;
using Taxi.Desktop.Host;
using Taxi.Engine;

namespace Taxi.Desktop.Tests;

public class TouchEmulatorTests
{
    private readonly InputState _input = new();
    private readonly TouchEmulator _touch = new();

    /// <summary>
    /// One call stands for one frame: leaving a call out or repeating it changes the phase and
    /// delta of the next.
    /// </summary>
    private IReadOnlyList<Touch> Frame(Vector2 mouse, bool left, bool right)
    {
        _touch.Update(_input, mouse, left, right);
        return _touch.Current;
    }

    [Fact]
    public void Left_button_is_one_finger_that_begins_moves_and_ends()
    {
        Assert.Empty(Frame(new(100, 100), false, false));
        var t = Assert.Single(Frame(new(100, 100), true, false));
        Assert.Equal(TouchPhase.Began, t.Phase);
        t = Assert.Single(Frame(new(100, 100), true, false));
        Assert.Equal(TouchPhase.Stationary, t.Phase);
        t = Assert.Single(Frame(new(130, 90), true, false));
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10)), (t.Phase, t.DeltaPosition));
        t = Assert.Single(Frame(new(130, 90), false, false));
        Assert.Equal(TouchPhase.Ended, t.Phase);
        // Ended lasts for a single frame, then the finger is gone.
        Assert.Empty(Frame(new(130, 90), false, false));
    }

    [Fact]
    public void Right_drag_is_a_two_finger_pinch_around_where_it_started()
    {
        var two = Frame(new(400, 300), false, true);
        Assert.Equal(2, two.Count);
        Assert.All(two, t => Assert.Equal(TouchPhase.Began, t.Phase));
        float Spread(IReadOnlyList<Touch> ts) => Vector2.Distance(ts[0].Position, ts[1].Position);
        Assert.Equal(160f, Spread(two), 3);
        // The fingers start 80 to either side of the pointer, which stays their midpoint.
        Assert.Equal(new Vector2(400, 300), (two[0].Position + two[1].Position) / 2);

        var wider = Frame(new(440, 300), false, true);       // drag right: spread
        Assert.Equal(200f, Spread(wider), 3);
        // each finger's movement is what the pinch reads: previous = position - delta
        Assert.Equal(160f, Vector2.Distance(wider[0].Position - wider[0].DeltaPosition, wider[1].Position - wider[1].DeltaPosition), 3);

        var narrower = Frame(new(440, 380), false, true);    // drag down: pinch together
        // The spread is 160 plus the drag to the right minus the drag down: 160 + 40 - 80 = 120.
        Assert.Equal(120f, Spread(narrower), 3);

        var ended = Frame(new(440, 380), false, false);
        Assert.Equal(2, ended.Count);
        Assert.All(ended, t => Assert.Equal(TouchPhase.Ended, t.Phase));
    }

    [Fact]
    public void Touches_reach_the_game_as_raw_touches()
    {
        var app = new App(1);
        var t = new TouchEmulator();
        t.Update(app.Input, new(10, 20), true, false);
        // The touch is read after a frame has run, as game code would see it.
        app.RunFrame(0.016f);
        Assert.Equal(1, app.Input.TouchCount);
        Assert.Equal(new Vector2(10, 20), app.Input.Touches[0].Position);
    }
}
