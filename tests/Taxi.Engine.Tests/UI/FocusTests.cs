/*
 * Drives the UI through simulated keys, gamepad, stick and mouse, and checks where the
 * FocusNavigator puts the focus, when its outline shows and what gets pressed. Most tests start
 * from Grid, a page of buttons with a slider and a hidden dialog; the others build a small
 * UiFixture of their own. Input is set first and takes effect when the runner steps, so assertions
 * follow a step. Within a test the focus carries over from one action to the next, so the order of
 * actions matters.
 */
using System.Numerics;
using Taxi.Engine.UI;

namespace Taxi.Engine.Tests.UI;

public class FocusTests
{
    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>A 3 × 2 grid of buttons (a b c / d e f) that count their clicks, a slider under them, a dialog hidden above.</summary>
    private sealed class Grid
    {
        /// <summary>
        /// Keyed by button name, as Buttons is; entries are set to zero before any click so that
        /// the handlers can increment them.
        /// </summary>
        public readonly Dictionary<string, int> Clicks = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public Slider Slider = null!;
        public Sprite Dialog = null!;
        public readonly UiFixture F;

        public Grid()
        {
            F = new UiFixture(x =>
            {
                x.Canvas.FocusNavigation = true;
                string names = "abcdef";
                for (int i = 0; i < 6; i++)
                {
                    // Declared inside the loop so that each click handler captures its own name; a
                    // variable shared by the loop would make them count under the last one.
                    string n = names[i].ToString();
                    Clicks[n] = 0;
                    // Three columns 200 apart and two rows 150 apart: for e, i = 4 gives column 1
                    // and row 1, so its position is (300, 250).
                    Buttons[n] = UiFactory.Button(x.Root, n, n, TopLeft, new Vector2(100 + i % 3 * 200, 100 + i / 3 * 150), new Vector2(150, 80), () => Clicks[n]++);
                }
                // Spans x from 100 to 500 below the second row, so both d and e lie straight above
                // it.
                Slider = UiFactory.Slider(x.Root, "slider", TopLeft, new Vector2(100, 420), new Vector2(400, 40), 0.5f);
                Dialog = UiFactory.Panel(x.Root, "dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
                // The scope is what keeps the focus among the dialog's own buttons while the
                // dialog is visible.
                Dialog.GameObject.AddComponent<FocusScope>();
                Clicks["ok"] = Clicks["cancel"] = 0;
                Buttons["ok"] = UiFactory.Button(Dialog.Transform, "ok", "OK", TopLeft, new Vector2(20, 200), new Vector2(150, 60), () => Clicks["ok"]++);
                Buttons["cancel"] = UiFactory.Button(Dialog.Transform, "cancel", "Cancel", TopLeft, new Vector2(220, 200), new Vector2(150, 60), () => Clicks["cancel"]++);
                // Zero alpha hides the dialog and keeps its buttons out of navigation until a test
                // raises it.
                Dialog.Alpha = 0f;
            });
        }

        public FocusNavigator Nav => F.Ui.Navigator;
        public string? Focus => Nav.Focused?.Name;
        public void Tap(Key k) { F.TapKey(k); F.Runner.Step(); }

        /// <summary>
        /// Down and up get a frame each, so the press is seen before it is released; setting both
        /// before one step could hide it.
        /// </summary>
        public void Pad(GamepadButton b)
        {
            F.App.Input.SetGamepadButton(b, true);
            F.Runner.Step();
            F.App.Input.SetGamepadButton(b, false);
            F.Runner.Step();
        }
    }

    [Fact]
    public void Arrows_move_to_the_nearest_control_ahead_tab_wraps_and_enter_presses()
    {
        var g = new Grid();
        Assert.Equal("a", g.Focus);               // the first control, outlined from the start
        Assert.True(g.Nav.Visible);
        // The second Right on c expects c again: with nothing further that way the focus stays and
        // does not wrap, unlike Tab.
        foreach (var (key, expect) in new[] { (Key.Right, "b"), (Key.Right, "c"), (Key.Right, "c"), (Key.Down, "f"), (Key.Left, "e"), (Key.Up, "b"), (Key.Down, "e"), (Key.Down, "slider") })
        {
            g.Tap(key);
            Assert.Equal(expect, g.Focus);
        }
        g.Tap(Key.Tab);
        Assert.Equal("a", g.Focus);               // Tab wraps round past the last control
        // Shift is held across the whole tap, which turns Tab backwards: from a, the first
        // control, it wraps to the slider, the last.
        g.F.Runner.Press(Key.LeftShift);
        g.Tap(Key.Tab);
        g.F.Runner.Release(Key.LeftShift);
        Assert.Equal("slider", g.Focus);
        g.Tap(Key.Right);
        // The slider began at 0.5, so one press of Right moves it by 0.05 and leaves the focus
        // where it is.
        Assert.Equal(0.55f, g.Slider.Value, 3);   // left and right change a slider
        g.Tap(Key.Up);                            // d and e are both in line above the slider: the first of them
        g.Tap(Key.Enter);
        Assert.Equal(1, g.Clicks["d"]);
        // The keys that moved the focus must not have pressed anything on the way.
        Assert.Equal(0, g.Clicks.Where(kv => kv.Key != "d").Sum(kv => kv.Value));
    }

    [Fact]
    public void A_shown_dialog_holds_the_focus_and_the_gamepad_moves_and_presses()
    {
        var g = new Grid();
        g.Dialog.Alpha = 1f;
        g.F.Runner.Step(2);
        Assert.Equal("ok", g.Focus);
        // While the dialog shows, the page's buttons and slider are no candidates at all, and the
        // dialog's two come in creation order.
        Assert.Equal(["ok", "cancel"], g.Nav.Candidates.Select(c => c.Name));
        g.Pad(GamepadButton.DPadRight);
        Assert.Equal("cancel", g.Focus);
        // The page has buttons higher up, but Up must not escape the dialog. The focus is checked
        // both while the button is held and after it is let go.
        g.F.App.Input.SetGamepadButton(GamepadButton.DPadUp, true);
        g.F.Runner.Step();
        Assert.Equal("cancel", g.Focus);
        g.F.App.Input.SetGamepadButton(GamepadButton.DPadUp, false);
        g.F.Runner.Step();
        Assert.Equal("cancel", g.Focus);
        g.Pad(GamepadButton.South);
        Assert.Equal(1, g.Clicks["cancel"]);

        g.Dialog.Alpha = 0f;
        g.F.Runner.Step(2);
        Assert.Equal("a", g.Focus);               // back to the page
        // the left stick repeats while held, after a pause
        g.F.App.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.9f);
        g.F.Runner.Step();
        Assert.Equal("b", g.Focus);
        // The first move came at once; just short of RepeatDelay there must be no second one. The
        // next 0.2 seconds carry the hold past the delay, and the focus moves on to c.
        g.F.Runner.RunSeconds(FocusNavigator.RepeatDelay - 0.1f);
        Assert.Equal("b", g.Focus);
        g.F.Runner.RunSeconds(0.2f);
        Assert.Equal("c", g.Focus);
        g.F.App.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
    }

    [Fact]
    public void Hovering_moves_the_focus_and_hides_the_outline_and_the_next_key_only_shows_it()
    {
        var g = new Grid();
        // A rectangle with a border 3 wide is how these tests recognise the focus outline among
        // the draw commands.
        Assert.Contains(g.F.Draw(), c => c.Kind == UiCommandKind.Rect && c.BorderWidth == 3f);
        // Widget rectangles are in canvas units and the mouse is in window pixels, so the point
        // has to be converted.
        g.F.App.Input.SetMousePosition(g.F.Canvas.CanvasToScreen(g.Buttons["e"].Widget!.Rect.Center));
        g.F.Runner.Step(2);
        Assert.Equal("e", g.Focus);
        Assert.False(g.Nav.Visible);
        Assert.DoesNotContain(g.F.Draw(), c => c.Kind == UiCommandKind.Rect && c.BorderWidth == 3f);
        g.Tap(Key.Right);
        // The first key after hovering brings the outline back and is used up by that; the focus
        // moves with the second.
        Assert.Equal(("e", true), (g.Focus, g.Nav.Visible));
        g.Tap(Key.Right);
        Assert.Equal("f", g.Focus);
    }

    [Fact]
    public void A_text_field_takes_typing_when_reached_and_enter_ends_it_without_pressing_again()
    {
        TextInput field = null!;
        int clicks = 0;
        var f = new UiFixture(x =>
        {
            x.Canvas.FocusNavigation = true;
            field = UiFactory.TextInput(x.Root, "field", TopLeft, new Vector2(100, 100), new Vector2(300, 50));
            UiFactory.Button(x.Root, "go", "Go", TopLeft, new Vector2(100, 200), new Vector2(150, 60), () => clicks++);
        });
        var nav = f.Ui.Navigator;
        // Two kinds of focus are at play: the navigator can rest on the field while the field
        // itself takes no typing. Enter switches typing on.
        Assert.False(field.IsFocused);            // outside a dialog a field waits to be chosen
        f.TapKey(Key.Enter);
        f.Runner.Step();
        Assert.True(field.IsFocused);
        f.Type("Zoë");
        f.TapKey(Key.Enter);
        f.Runner.Step();
        Assert.Equal("Zoë", field.Text);
        Assert.False(field.IsFocused);
        // Enter ended the typing, yet the navigator stays on the field, so Down can go on from
        // there to the button.
        Assert.Same(field, nav.Focused);
        f.TapKey(Key.Down);
        f.TapKey(Key.Enter);
        Assert.Equal(1, clicks);

        // the gamepad types with the letter picker
        f.TapKey(Key.Up);
        // South on a text field opens the letter picker, where Enter starts plain typing.
        f.App.Input.SetGamepadButton(GamepadButton.South, true);
        f.Runner.Step();
        f.App.Input.SetGamepadButton(GamepadButton.South, false);
        f.Runner.Step(2);
        var picker = LetterPicker.Current(f.Ui)!;
        Assert.NotNull(picker);
        Assert.Equal("Key a", nav.Focused!.Name);
        void South() { f.App.Input.SetGamepadButton(GamepadButton.South, true); f.Runner.Step(); f.App.Input.SetGamepadButton(GamepadButton.South, false); f.Runner.Step(); }
        South();                                   // a
        f.App.Input.SetGamepadButton(GamepadButton.DPadRight, true); f.Runner.Step(); f.App.Input.SetGamepadButton(GamepadButton.DPadRight, false); f.Runner.Step();
        South();                                   // b
        // Picked letters are appended to what the keyboard typed before.
        Assert.Equal("Zoëab", field.Text);
        picker.Close();
        f.Runner.Step(2);
        Assert.Null(LetterPicker.Current(f.Ui));
        // Closing the picker hands the focus back to the field it was typing into.
        Assert.Same(field, nav.Focused);
    }

    [Fact]
    public void A_canvas_without_focus_navigation_leaves_the_keys_alone()
    {
        int clicks = 0;
        var f = new UiFixture(x => UiFactory.Button(x.Root, "pause", "Pause", TopLeft, new Vector2(10, 10), new Vector2(100, 50), () => clicks++));
        f.TapKey(Key.Down);
        f.TapKey(Key.Enter);
        // Without FocusNavigation on the canvas nothing is ever focused here, so Enter has no
        // target.
        Assert.Null(f.Ui.Navigator.Focused);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain(f.Draw(), c => c.Kind == UiCommandKind.Rect && c.BorderWidth == 3f);
    }
}
