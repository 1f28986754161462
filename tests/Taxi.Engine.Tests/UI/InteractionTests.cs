/*
 * Feeds mouse, keyboard and touch-like input to small canvases and checks what buttons, text
 * inputs, sliders and toasts do with it. Each test builds its own UiFixture, sets input or calls a
 * control, steps the runner, then reads control state, callback counts or the draw list. Pointer
 * state lasts between steps, so a press stays down until the test releases it. Points such as
 * (640, 360) are the middle of the 1280 by 720 window these tests use unless they pass another
 * size.
 */
using System.Numerics;
using Taxi.Engine.UI;

namespace Taxi.Engine.Tests.UI;

public class InteractionTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        public void Operation() => Calls.Add(Tag);
        /// <summary>
        /// The message is looked up in the app log afterwards, to show that the exception was
        /// reported and not lost.
        /// </summary>
        public void Throw() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ButtonRunsEveryBoundOperationInOrderEvenAfterOneThrows()
    {
        Button button = null!;
        Recorder menu = null!, settings = null!;
        var calls = new List<string>();
        var f = new UiFixture(x =>
        {
            menu = x.Scene.Create("menu").AddComponent<Recorder>();
            settings = x.Scene.Create("settings").AddComponent<Recorder>();
            button = UiFactory.Button(x.Root, "apply", "Apply", Centre, Vector2.Zero, new Vector2(200, 60));
        });
        button.AddOperation(() => calls.Add("settings.SettingsApplyButton"));
        // The failing operation sits between two good ones, so the test shows both that earlier
        // work is kept and that later work still runs.
        button.AddOperation(menu.Throw);
        button.AddOperation(() => calls.Add("menu.SettingsApplyButton"));

        f.Click(button.Widget!);
        Assert.Equal(new[] { "settings.SettingsApplyButton", "menu.SettingsApplyButton" }, calls);
        Assert.True(f.App.Log.Contains("boom"));

        // press and release elsewhere is no click; press outside and release over it neither
        calls.Clear();
        // Press on the button, drag off it, then release: the operations must not run. Each change
        // gets its own frame so that the button sees the whole sequence.
        f.App.Input.SetMousePosition(new Vector2(640, 360));
        f.Runner.Step();
        f.App.Input.SetMouseButton(MouseButton.Left, true);
        f.Runner.Step();
        f.App.Input.SetMousePosition(new Vector2(10, 10));
        f.Runner.Step();
        f.App.Input.SetMouseButton(MouseButton.Left, false);
        f.Runner.Step();
        f.ClickAt(new Vector2(10, 10));
        Assert.Empty(calls);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsStillAClick()
    {
        Button button = null!;
        int clicks = 0;
        var f = new UiFixture(x => button = UiFactory.Button(x.Root, "ok", "OK", Centre, Vector2.Zero, new Vector2(200, 60)));
        button.AddOperation(() => clicks++);
        f.App.Input.SetMousePosition(new Vector2(640, 360));
        // Lets the button find the pointer over it before the press arrives.
        f.Runner.Step();
        // the host saw the button go down and up again between two frames: it queues the press
        f.App.Input.QueueMouseButtonPress(MouseButton.Left);
        // Two frames run before the count is read, and the queued press must give exactly one
        // click, neither lost nor doubled.
        f.Runner.Step();
        f.Runner.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheToastLineMovesUpOffAButtonUnderIt()
    {
        Button under = null!;
        // The anchor also serves as pivot, so the bottom edge lies at 720 - 110 = 610 and the top
        // at 558. The toast's usual top, 590, falls in between, which forces it to move.
        var f = new UiFixture(x => under = UiFactory.Button(x.Root, "back", "Back", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(600, 52)));
        f.Ui.ShowToast("Carried over from your last run: fuel 40 %, health 70 %");
        f.Runner.Step();
        // ToastRect is read after the draw list is built, here and again below, so that it
        // reflects the current layout.
        f.Ui.BuildDrawList();
        var t = f.Ui.ToastRect;
        var b = under.Widget!.Rect;
        Assert.True(t.Width > 0f);
        // Two rectangles overlap when all four comparisons hold; a gap along either axis makes one
        // of them false. The width check above keeps an empty toast from passing.
        Assert.False(t.X < b.Right && b.X < t.Right && t.Y < b.Bottom && b.Y < t.Bottom, $"toast {t} over the button {b}");

        under.GameObject.SetActive(false);                      // nothing there: the toast keeps its line
        f.Runner.Step();
        f.Ui.BuildDrawList();
        Assert.Equal(720f - 130f, f.Ui.ToastRect.Y, 1);
    }

    [Fact]
    public void HeldButtonReportsPressAndReleaseAndShowsItsState()
    {
        Button nos = null!;
        bool held = false;
        var f = new UiFixture(x => nos = UiFactory.Button(x.Root, "nos", "", Centre, Vector2.Zero, new Vector2(100, 100)));
        // Press and release are reported separately from clicks, so a control can act for as long
        // as it is held down.
        nos.OnPress.Add(() => held = true);
        nos.OnRelease.Add(() => held = false);
        f.App.Input.SetMousePosition(new Vector2(640, 360));
        f.Runner.Step();
        Assert.True(nos.IsHovered);
        // The first draw command is the button's own rectangle, whose plain width is 100.
        Assert.True(f.Draw()[0].Width > 100f);       // grows under the pointer
        f.App.Input.SetMouseButton(MouseButton.Left, true);
        // Several frames pass so that the drawn width can get from above 100 to below it.
        f.Runner.Step(5);
        Assert.True(held);
        Assert.True(f.Draw()[0].Width < 100f);       // shrinks while pressed
        f.App.Input.SetMouseButton(MouseButton.Left, false);
        f.Runner.Step();
        Assert.False(held);
    }

    /// <summary>
    /// The ways the test below puts a button out of action: through its object, its parent's or its
    /// own alpha, its interactable flag, its component or its whole canvas.
    /// </summary>
    public enum Hidden { ObjectInactive, ParentAlphaZero, OwnAlphaZero, NotInteractable, ComponentDisabled, CanvasInactive }

    [Theory]
    [InlineData(Hidden.ObjectInactive)]
    [InlineData(Hidden.ParentAlphaZero)]
    [InlineData(Hidden.OwnAlphaZero)]
    [InlineData(Hidden.NotInteractable)]
    [InlineData(Hidden.ComponentDisabled)]
    [InlineData(Hidden.CanvasInactive)]
    public void InvisibleButtonsDoNothing(Hidden how)
    {
        Sprite panel = null!;
        Button button = null!;
        int clicks = 0;
        var f = new UiFixture(x =>
        {
            panel = UiFactory.Panel(x.Root, "pause", Centre, Vector2.Zero, new Vector2(600, 400));
            button = UiFactory.Button(panel.Transform, "resume", "Resume", Centre, Vector2.Zero, new Vector2(200, 60), () => clicks++);
        });
        // Taken while the button is still visible, so the click lands where it was and does not
        // depend on layout after hiding.
        var rect = button.Widget!.Rect;
        switch (how)
        {
            case Hidden.ObjectInactive: button.GameObject.SetActive(false); break;
            case Hidden.ParentAlphaZero: panel.Alpha = 0f; break;
            case Hidden.OwnAlphaZero: button.Widget!.Alpha = 0f; break;
            case Hidden.NotInteractable: button.Interactable = false; break;
            case Hidden.ComponentDisabled: button.Enabled = false; break;
            case Hidden.CanvasInactive: f.Canvas.GameObject.SetActive(false); break;
        }
        f.ClickAt(f.Canvas.CanvasToScreen(rect.Center));
        // Click called from code must refuse as well and say so by returning false; the pointer is
        // not the one route that is guarded.
        Assert.False(button.Click());
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void VisiblePanelsBlockWhatLiesUnderThemAndHiddenOnesDoNot()
    {
        Sprite cover = null!;
        int clicks = 0;
        var f = new UiFixture(x =>
        {
            UiFactory.Button(x.Root, "under", "Go", Centre, Vector2.Zero, new Vector2(200, 60), () => clicks++);
            // Created after the button under the same parent, so it lies on top, and at 800 by 600
            // it covers the button completely.
            cover = UiFactory.Panel(x.Root, "cover", Centre, Vector2.Zero, new Vector2(800, 600));
        });
        var centre = new Vector2(640, 360);
        f.ClickAt(centre);
        Assert.Equal(0, clicks);
        // The panel has no click action of its own, yet the pointer counts as being over the UI.
        Assert.True(f.Ui.PointerOverUi);
        // Zero alpha makes the panel transparent to the pointer too, so the same click now reaches
        // the button.
        cover.Alpha = 0f;
        f.ClickAt(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_raised_while_live_lies_on_top_of_a_canvas_below_it()
    {
        int below = 0, above = 0;
        var f = new UiFixture(x => UiFactory.Button(x.Root, "below", "Go", Centre, Vector2.Zero, new Vector2(200, 60), () => below++));
        // made while the scene runs (as a pause panel is), and only then given its order
        var top = UiFactory.Canvas(f.Scene, "top");
        UiFactory.Button(top.Transform, "above", "Resume", Centre, Vector2.Zero, new Vector2(200, 60), () => above++);
        // The order is set after the canvas and its button exist, so the system has to sort again
        // and not just when a canvas is added.
        top.SortOrder = 10;
        f.Canvas.SortOrder = 5;
        f.Runner.Step();
        // Canvases run from the lowest order to the highest: 5 comes before 10, and the last one
        // gets the pointer first.
        Assert.Equal([f.Canvas, top], f.Ui.Canvases);
        f.ClickAt(new Vector2(640, 360));
        Assert.Equal((0, 1), (below, above));
        // Now 20 beats 10 and the same point hits the other button, while the count for the upper
        // one stays at 1.
        f.Canvas.SortOrder = 20;
        f.ClickAt(new Vector2(640, 360));
        Assert.Equal((1, 1), (below, above));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 1920 by 720 that is the
    /// smaller of 1.5 and 1, so 1; for 1280 by 1024 it is the smaller of 1 and about 1.42, again 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1f)]    // wide: height decides, the canvas widens
    [InlineData(1280, 1024, 1f)]   // tall: width decides
    public void CanvasScalingMapsPointerAndDrawingToTheWindow(int width, int height, float scale)
    {
        Button corner = null!;
        int clicks = 0;
        var f = new UiFixture(x =>
            corner = UiFactory.Button(x.Root, "pause", "II", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(80, 80), () => clicks++),
            width, height);
        Assert.Equal(scale, f.Canvas.Scale, 4);

        // the button hugs the top-right corner of the window whatever its size
        var drawn = f.Draw()[0];
        // Margins and size grow with the scale: at 2560 by 1440 the scale is 2, so the right edge
        // is 2560 - 40 = 2520, the width 160 and the left edge 2360.
        Assert.Equal(width - 20 * scale, drawn.X + drawn.Width, 2);
        Assert.Equal(20 * scale, drawn.Y, 2);
        Assert.Equal(80 * scale, drawn.Width, 2);

        // In window pixels, the middle of the button: at scale 2 this is (2440, 120), within 2360
        // to 2520. The miss below is at x = 2320, just left of the edge.
        var inside = new Vector2(width - 60 * scale, 60 * scale);
        f.ClickAt(new Vector2(width - 120 * scale, 60 * scale));   // left of it
        Assert.Equal(0, clicks);
        f.ClickAt(inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TextInputShowsCaptionTakesTypingUpToItsLimitAndSubmits()
    {
        TextInput name = null!;
        string? submitted = null;
        var f = new UiFixture(x => name = UiFactory.TextInput(x.Root, "name", Centre, Vector2.Zero, new Vector2(400, 50), maxLength: 10));
        // The handler receives the text as it stood when Enter was pressed.
        name.OnSubmit.Add(t => submitted = t);
        Assert.Contains("click to type", f.DrawnTexts());

        // Typing goes to a focused input and is otherwise ignored, not stored for later.
        f.Type("ignored");                   // not focused yet
        Assert.Equal("", name.Text);
        f.Click(name);
        Assert.True(name.IsFocused);
        Assert.Contains("click to type", f.DrawnTexts());   // until something is typed

        f.Type("£5 Zoë");
        f.Type("\u0001é");                   // control characters are dropped
        Assert.Equal("£5 Zoëé", name.Text);
        Assert.Contains("£5 Zoëé", f.DrawnTexts());
        // Seven characters are in already, so three of these six fit and the rest is cut off.
        f.Type("ñandú!");
        Assert.Equal("£5 Zoëéñan", name.Text);  // 10 characters at most
        // The Backspace key and a typed backspace character each delete one character, taking the
        // text from ten to eight.
        f.TapKey(Key.Backspace);
        f.Type("\b");
        Assert.Equal("£5 Zoëéñ", name.Text);

        f.TapKey(Key.Enter);
        Assert.Equal("£5 Zoëéñ", submitted);
        Assert.False(name.IsFocused);

        // Emptied first so that the x typed after the focus is gone would show up.
        name.Text = "";
        f.Click(name);
        f.ClickAt(new Vector2(5, 5));        // clicking elsewhere ends the focus
        f.Type("x");
        Assert.Equal("", name.Text);
        Assert.Contains("click to type", f.DrawnTexts());

        // The limit holds for text set from code as well, not just for typing.
        name.Text = "a very long name indeed";
        Assert.Equal("a very lon", name.Text);
    }

    [Fact]
    public void TextInputWritesItsTextOrCaptionIntoItsLabel()
    {
        TextInput input = null!;
        Label playerName = null!;
        var f = new UiFixture(x =>
        {
            input = UiFactory.TextInput(x.Root, "name input", Centre, Vector2.Zero, new Vector2(400, 50));
            playerName = UiFactory.Label(input.Transform, "playerName", "", Vector2.Zero, Vector2.Zero, new Vector2(380, 40));
            // With a label assigned, the input writes its text or caption there and leaves the
            // drawing to the label.
            input.Label = playerName;
        });
        Assert.Equal("click to type", playerName.Text);
        f.Click(input);
        Assert.Equal("click to type", playerName.Text);
        f.Type("Zoë");
        Assert.Equal("Zoë", playerName.Text);
        // Comparing the whole list of drawn texts catches the input drawing a second copy itself.
        Assert.Equal(new[] { "Zoë" }, f.DrawnTexts());        // drawn once, by the label
        // Three backspaces in one batch clear the three letters, and an empty text brings the
        // caption back.
        f.Type("\b\b\b");
        Assert.Equal("click to type", playerName.Text);
    }

    [Fact]
    public void SliderFollowsTheDragAndKeepsItsValueInRange()
    {
        Slider volume = null!;
        var seen = new List<float>();
        var f = new UiFixture(x => volume = UiFactory.Slider(x.Root, "volume", Vector2.Zero, new Vector2(100, 100), new Vector2(232, 32), 1f));
        volume.OnValueChanged.Add(seen.Add);
        // the knob travels between x = 116 and x = 316 (half the height in from each end)
        f.App.Input.SetMousePosition(new Vector2(166, 116));
        f.App.Input.SetMouseButton(MouseButton.Left, true);
        f.Runner.Step();
        // The travel is 316 - 116 = 200 long and the pointer is 50 along it, so 50 / 200 = 0.25.
        // Pressing sets the value at once, without a drag.
        Assert.Equal(0.25f, volume.Value, 4);
        // The pointer has left the slider on both axes, but the held button keeps the drag going
        // and the value stops at 1.
        f.App.Input.SetMousePosition(new Vector2(900, 500));   // dragging past the end
        f.Runner.Step();
        Assert.Equal(1f, volume.Value);
        f.App.Input.SetMouseButton(MouseButton.Left, false);
        f.Runner.Step();
        // One entry per change: releasing the button at an unchanged value must not report it
        // again.
        Assert.Equal(new[] { 0.25f, 1f }, seen.ToArray(), new ToleranceComparer());

        // Values set from code are clamped to the range 0 to 1 just as dragged ones are.
        volume.Value = -3f;
        Assert.Equal(0f, volume.Value);
        volume.Value = 7f;
        Assert.Equal(1f, volume.Value);
    }

    /// <summary>
    /// Lets the list comparison above accept floats that differ by rounding, closer than 0.0001.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values that count as equal must share a hash code; a constant guarantees that where a
        /// hash of the float would not.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void ToastShowsFromAnyThreadForItsTimeWhilePaused()
    {
        var f = new UiFixture(_ => { });
        // Game time stands still, so the toast has to count down on time that the scale does not
        // touch.
        f.App.Time.TimeScale = 0f;
        var t = new Thread(() => f.Ui.ShowToast("Sorry! No Ad Available Right Now. Try Again Later"));
        t.Start();
        // Joining makes sure the message has been handed over before the frame that should show
        // it.
        t.Join();
        f.Runner.Step();
        Assert.True(f.Ui.Toast.IsShowing);
        Assert.Contains("Sorry! No Ad Available Right Now. Try Again Later", f.DrawnTexts());
        f.Runner.RunSeconds(3.3f);                    // a message stays three and a half seconds
        Assert.True(f.Ui.Toast.IsShowing);
        // The two runs add up to 3.6 seconds, bracketing the 3.5 second limit from both sides.
        f.Runner.RunSeconds(0.3f);
        Assert.False(f.Ui.Toast.IsShowing);
        Assert.Empty(f.Draw());

        f.Ui.ShowToast("Saved", ToastState.ShortSeconds); // a short one two
        f.Runner.RunSeconds(1.9f);
        Assert.True(f.Ui.Toast.IsShowing);
        // The same bracket around two seconds: showing after 1.9, gone after 2.1.
        f.Runner.RunSeconds(0.2f);
        Assert.False(f.Ui.Toast.IsShowing);
    }

    [Fact]
    public void ToastsRaisedTogetherEachShowForTheirTimeInTurn()
    {
        var f = new UiFixture(_ => { });
        f.Runner.Step();
        // two in one frame, from two threads: neither is lost
        var t = new Thread(() => f.Ui.ShowToast("Link copied", ToastState.ShortSeconds));
        t.Start();
        // The join fixes the order, so the link message is first in line and is the one expected
        // first.
        t.Join();
        f.Ui.ShowToast("Sorry! No Ad Available Right Now. Try Again Later");
        f.Runner.Step();
        Assert.Equal("Link copied", f.Ui.Toast.Text);
        f.Runner.RunSeconds(1.9f);
        Assert.Equal("Link copied", f.Ui.Toast.Text);
        // About 2.1 seconds have passed, so the first message is over and the second has just
        // begun; its own 3.5 seconds count from here and not from when it was raised.
        f.Runner.RunSeconds(0.2f);
        Assert.Equal("Sorry! No Ad Available Right Now. Try Again Later", f.Ui.Toast.Text);
        f.Runner.RunSeconds(3.3f);                        // the second has its own whole time
        Assert.True(f.Ui.Toast.IsShowing);
        f.Runner.RunSeconds(0.3f);
        Assert.False(f.Ui.Toast.IsShowing);

        // many while no frame runs (an advert covering the screen): the latest few wait, each once
        for (int i = 1; i <= 7; i++) f.Ui.ShowToast($"push {i}", 1f);
        // The same text as the last one waiting, so it must not take a second place in the queue.
        f.Ui.ShowToast("push 7", 1f);
        var shown = new List<string>();
        // Long enough for four messages of one second each, with room to spare that would reveal a
        // fifth.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            f.Runner.Step();
            // Adds a text when it differs from the last one recorded, turning many frames of one
            // toast into a single entry.
            if (f.Ui.Toast.IsShowing && (shown.Count == 0 || shown[^1] != f.Ui.Toast.Text)) shown.Add(f.Ui.Toast.Text);
        }
        // Four messages wait at most: the oldest three were dropped, and the rest keep the order
        // they were raised in.
        Assert.Equal(["push 4", "push 5", "push 6", "push 7"], shown);

        // the one showing, said again, starts its time afresh rather than showing twice
        f.Ui.ShowToast("Saved", 1f);
        f.Runner.RunSeconds(0.8f);
        f.Ui.ShowToast("Saved", 1f);
        // 1.6 seconds after the first call its one second would be over; the toast still shows
        // because the repeat restarted it 0.8 seconds ago.
        f.Runner.RunSeconds(0.8f);
        Assert.Equal("Saved", f.Ui.Toast.Text);
        Assert.True(f.Ui.Toast.IsShowing);
        f.Runner.RunSeconds(0.4f);
        Assert.False(f.Ui.Toast.IsShowing);
    }
}
