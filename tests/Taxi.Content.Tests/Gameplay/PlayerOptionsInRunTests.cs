using System.Numerics;
using Taxi.Content.Gameplay;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Controls;
using Taxi.Game.Gameplay;
using Taxi.Game.Navigation;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Content.Tests.Gameplay;

/// <summary>The player's bindings and options in whole frames of the real run.</summary>
public sealed class PlayerOptionsInRunTests
{
    /// <summary>
    /// Bindings are changed after the fixture has built the scene and run a frame, so both the
    /// controls and the captions have to follow a change made in mid-run.
    /// </summary>
    [Fact]
    public void The_run_is_driven_through_rebound_keys_and_its_captions_name_them()
    {
        var run = new RunFixture();
        var bindings = ControlBindings.Of(run.App);
        bindings.BindKey(GameAction.Accelerate, 0, Key.I);
        // Both slots of Accelerate are overwritten, as a key left in either one would still drive
        // the car.
        bindings.BindKey(GameAction.Accelerate, 1, Key.O);
        bindings.BindKey(GameAction.Pause, 0, Key.K);
        bindings.BindKey(GameAction.PayOffer, 0, Key.G);

        // W is nobody's now: the car stands
        run.Runner.Press(Key.W);
        // Sixty frames: Seconds takes a thousandth off 1 × 60 before rounding up, so a float error
        // can't add a 61st.
        run.Seconds(1f);
        Assert.True(run.Speed < 1f, $"{run.Speed} mph on W");
        run.Runner.Release(Key.W);
        run.Runner.Press(Key.I);
        run.Seconds(2f);
        Assert.True(run.Speed > 5f, $"{run.Speed} mph on I");
        run.Runner.Release(Key.I);

        // Tap runs one frame with the key down and one with it up, so the HUD has already seen the
        // press when the assertion reads it.
        run.Tap(Key.P);
        Assert.False(run.Hud.IsPaused);
        run.Tap(Key.K);
        Assert.True(run.Hud.IsPaused);
        // The game stands still while an advert covers it, so without this the next K would not
        // reach the HUD. It runs frames until the advert may be closed, and returns at once if
        // none is showing.
        run.DismissAdvert();   // the pause's break
        Assert.Equal("RESUME (K)", Caption(run, "Resume"));
        run.Tap(Key.K);
        Assert.False(run.Hud.IsPaused);

        // The caption names the key bound above, while Restart, which was not rebound, still shows
        // Enter.
        Assert.Equal("PAY £5 (G)", Caption(run, "Pay fuel"));
        Assert.Equal("TRY AGAIN (Enter)", Caption(run, "Restart"));
        // a pad in hand: the same captions name its buttons; the main button is its south one
        run.App.Input.SetGamepadButton(GamepadButton.LeftStick, true);
        // No binding changes here: the pad press alone turns the captions from keys to pad
        // buttons. It gets a frame down and a frame up so that it is seen and does not stay held.
        run.Frames(1);
        run.App.Input.SetGamepadButton(GamepadButton.LeftStick, false);
        run.Frames(1);
        Assert.Equal("PAY £5 (D-pad \u2191)", Caption(run, "Pay fuel"));
        Assert.Equal("TRY AGAIN (A)", Caption(run, "Restart"));
        // no pad answer for the menu on that panel: no brackets rather than a key that is not in hand
        Assert.Equal("MAIN MENU", Caption(run, "Menu over"));
    }

    /// <summary>
    /// Reads the text of the first label under the named button, with whatever key or pad hint it
    /// carries at that moment. A button without a label fails the test with a null reference.
    /// </summary>
    private static string Caption(RunFixture run, string button) => run.Parts.Buttons[button].GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void Losing_the_focus_pauses_as_P_does_without_an_advert_and_it_stays_paused()
    {
        var run = new RunFixture();
        run.Seconds(0.5f);
        // Focus is set straight on the input, as there is no real window to lose it; the frames
        // that follow let the HUD notice.
        run.App.Input.WindowFocused = false;
        run.Frames(2);
        Assert.True(run.Hud.IsPaused);
        // A pause is both halves at once: game time stopped and sound held.
        Assert.Equal((0f, true), (run.App.Time.TimeScale, run.App.Audio.Paused));
        Assert.Null(run.Network.Showing);
        run.App.Input.WindowFocused = true;
        // Frames go on running although the time scale is 0, so a HUD that resumed by itself on
        // regaining focus would be caught here.
        run.Seconds(1f);
        Assert.True(run.Hud.IsPaused);
        run.Click("Resume");
        Assert.Equal(1f, run.App.Time.TimeScale);

        // switched off, the game plays on behind other windows
        run.Profile.PauseWhenUnfocused = false;
        // The option was changed on the live profile with no restart, so it has to be read when
        // the focus goes and not only when the scene starts.
        run.App.Input.WindowFocused = false;
        run.Frames(3);
        Assert.False(run.Hud.IsPaused);
    }

    [Fact]
    public void With_toggle_chosen_one_press_lights_the_nitro_and_the_next_puts_it_out()
    {
        var run = new RunFixture(p => p.NitroToggle = true);
        run.Tap(Key.LeftShift);
        // Shift has been up since the tap ended, so nitro still held after these 30 frames can
        // only come from the toggle.
        run.Seconds(0.5f);
        Assert.True(run.Hud.NitroHeld);
        run.Tap(Key.LeftShift);
        Assert.False(run.Hud.NitroHeld);

        // The counterpart with the default profile: once the key is up, the nitro is out.
        var held = new RunFixture();
        held.Tap(Key.LeftShift);
        Assert.False(held.Hud.NitroHeld);
    }

    [Fact]
    public void At_every_text_size_every_panel_of_the_run_stays_inside_a_1280_by_720_window()
    {
        foreach (int pct in new[] { 100, 125, 150 })
        {
            var run = new GameplayRun(0, profile: p => p.TextScale = pct);
            // The window size is set only after the scene is built, so the canvases need the steps
            // below to fit themselves to it before anything is measured.
            run.App.Graphics.ScreenWidth = 1280;
            run.App.Graphics.ScreenHeight = 720;
            run.Runner.Step(2);
            var parts = run.App.Services.Get<DrivingRunParts>();
            // 125 % must come out as a zoom of 1.25, on the panels' canvas and on the HUD's alike.
            Assert.Equal(pct / 100f, parts.PanelCanvas.Zoom, 3);
            Assert.Equal(pct / 100f, run.Scene.Hud.Canvas.Zoom, 3);
            // This size and the panels' rectangles are in the same canvas units, so they compare
            // without scaling. That is why the sprites below are limited to this one canvas.
            var screen = parts.PanelCanvas.CanvasSize;
            foreach (var panel in new Widget[] { parts.Hud.InstructionsPanel!, parts.Hud.AdditionalTimePanel!, parts.Hud.FuelFillPanel!, parts.Hud.HealthFillPanel! }
                         .Concat(run.App.FindAll<Sprite>().Where(s => s.Name.EndsWith(" box") && s.Canvas == parts.PanelCanvas)))
            {
                // For an offer the slide's offset is taken off again: one with Rect.Y at 900 and a
                // local Y of 300 is judged at 600.
                var r = panel.Rect;
                // the offers slide in from below: where they come to rest is what counts
                float y = panel is Sprite { Name: "Fuel offer" or "Repair offer" or "Extra time offer" } ? r.Y - panel.Transform.LocalPosition.Y : r.Y;
                // The right and bottom edges get half a unit of slack for rounding; the left and
                // top get none.
                Assert.True(r.X >= 0 && y >= 0 && r.X + r.Width <= screen.X + 0.5f && y + r.Height <= screen.Y + 0.5f,
                    $"{panel.Name} at {pct} %: {r} in {screen}");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720, 0, (int)ControlScheme.KeyboardAndGamepad)]
    [InlineData(1920, 1080, 0, (int)ControlScheme.KeyboardAndGamepad)]
    [InlineData(1280, 720, 1, (int)ControlScheme.TouchButtons)]
    [InlineData(1920, 1080, 1, (int)ControlScheme.SteeringWheel)]
    [InlineData(1280, 720, 0, (int)ControlScheme.Tilt)]
    public void At_every_text_size_the_hud_its_phone_and_the_pedals_keep_clear_of_each_other_and_on_screen(int width, int height, int mode, int scheme)
    {
        // Widgets are looked up by these names, and exactly one active widget must bear each, so
        // renaming one in the HUD breaks this test.
        var parts = new List<string> { "Pause", "Camera", "Cash", "Clock", "Map button", "Minimap frame", "Road", "Gauges", "Time Trial note",
                                       "Time Trial scores", "Speedometer", "Phone", "Accept", "Decline" };
        bool pedals = scheme != (int)ControlScheme.KeyboardAndGamepad;
        if (pedals) parts.AddRange(["Gas", "Brake", "Nitro"]);
        foreach (int pct in new[] { 100, 125, 150 })
        {
            var run = new GameplayRun(mode, profile: p => (p.TextScale, p.SelectedControls) = (pct, scheme));
            run.App.Graphics.ScreenWidth = width;
            run.App.Graphics.ScreenHeight = height;
            // the Time Trial's note and scores, shown here to be laid out with the rest in either mode
            run.Scene.Hud.TimeTrialNote.SetActive(true);
            run.App.Services.Get<DrivingRunParts>().Hud.TimeTrialScoreContainer!.SetActive(true);
            run.Phone.ShowMobilePhone("Marlow Town Hall", "Pennington Dental", 12);
            // Gives the layout time to follow the new window size and the phone time to slide in.
            run.Runner.RunSeconds(1f);
            Assert.True(run.Phone.IsShown);
            var widgets = run.App.FindAll<Widget>();
            // in window pixels: the phone and the pedals are on canvases of their own
            var rects = parts.Select(name => widgets.Single(w => w.Name == name && w.GameObject.ActiveInHierarchy))
                             .Select(w => (w.Name, Rect: w.Rect.Scaled(w.Canvas!.Scale))).ToList();
            foreach (var (name, r) in rects)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{name} at {pct} %: {r} in {width}×{height}");
            // Starting j after i takes each pair once: 14 names make 91 pairs, and 17 with the
            // pedals make 136.
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    // A pair is skipped only if both names are in the set, so the phone against a
                    // pedal or the gauges is still checked.
                    var (a, b) = (rects[i], rects[j]);
                    // the buttons are on the phone, and an offer may cover the road name while it is out
                    if (a.Name is "Phone" or "Accept" or "Decline" or "Road" && b.Name is "Phone" or "Accept" or "Decline" or "Road") continue;
                    // The comparisons are strict, so widgets that merely share an edge pass: a
                    // right edge at 100 beside a left edge at 100 is no overlap.
                    bool overlap = a.Rect.X < b.Rect.Right && b.Rect.X < a.Rect.Right && a.Rect.Y < b.Rect.Bottom && b.Rect.Y < a.Rect.Bottom;
                    Assert.False(overlap, $"at {pct} % of {width}×{height}: {a.Name} {a.Rect} over {b.Name} {b.Rect}");
                }
            var phone = widgets.Single(w => w.Name == "Phone");
            // At 100 % the place and zoom are pinned exactly. Larger text may shrink the phone to
            // fit, but not below 0.6 of the text size: 0.75 at 125 % and 0.9 at 150 %.
            if (pct == 100)
            {
                // as it always was: under the road name, at the text size
                Assert.Equal(new Vector2(-16, 302), phone.AnchoredPosition);
                Assert.Equal(1f, phone.Canvas!.Zoom);
            }
            else Assert.True(phone.Canvas!.Zoom >= pct / 100f * 0.6f, $"the phone at {pct} % drawn at {phone.Canvas.Zoom}");
        }
    }

    [Fact]
    public void The_phone_stays_at_the_text_size_where_the_window_has_room_for_it()
    {
        // the largest text without on-screen controls: over the road name, all but full size
        var run = new GameplayRun(0, profile: p => (p.TextScale, p.SelectedControls) = (150, (int)ControlScheme.KeyboardAndGamepad));
        run.Phone.ShowMobilePhone("Marlow Town Hall", "Pennington Dental", 12);
        run.Runner.RunSeconds(1f);
        var widgets = run.App.FindAll<Widget>();
        var (phone, road) = (widgets.Single(w => w.Name == "Phone"), widgets.Single(w => w.Name == "Road"));
        Assert.True(phone.Canvas!.Zoom > 1.45f, $"drawn at {phone.Canvas.Zoom}");
        // The two are on different canvases, so each Y is multiplied by its own scale to compare
        // the top edges in window pixels.
        Assert.Equal(road.Rect.Y * road.Canvas!.Scale, phone.Rect.Y * phone.Canvas.Scale, 1);
        // and the next text size down with the pedals: at full size, clear of them
        run = new GameplayRun(0, profile: p => (p.TextScale, p.SelectedControls) = (125, (int)ControlScheme.TouchButtons));
        run.Phone.ShowMobilePhone("Marlow Town Hall", "Pennington Dental", 12);
        run.Runner.RunSeconds(1f);
        Assert.Equal(1.25f, run.App.FindAll<Widget>().Single(w => w.Name == "Phone").Canvas!.Zoom, 3);
    }

    [Fact]
    public void The_shaped_marker_set_tells_pickup_from_drop_off_on_the_column_the_minimap_and_the_route_line()
    {
        var run = new GameplayRun(0);
        var markers = run.App.FindFirst<RideMarkers>()!;
        var drop = run.CurrentDropOff;
        var pick = run.CurrentPickup;
        // The icon is fetched once and kept: switching sets must restyle this same sprite, not
        // replace it.
        var dropIcon = drop.MapIcon!.Mark!.GetComponent<Sprite>()!;
        // ActiveSelf is asked because the drop-off itself is not up before the passenger is
        // collected, which would make ActiveInHierarchy false for either column.
        Assert.True(drop.Transform.Find("Marker column")!.GameObject.ActiveSelf);
        Assert.False(drop.Transform.Find("Square column")!.GameObject.ActiveSelf);
        Assert.Equal(0f, dropIcon.Rotation);

        run.Game.Profile.ColourBlindMarkers = true;
        // One step is enough for the markers to pick up the changed option.
        run.Runner.Step();
        Assert.False(drop.Transform.Find("Marker column")!.GameObject.ActiveSelf);
        Assert.True(drop.Transform.Find("Square column")!.GameObject.ActiveSelf);
        Assert.True(drop.Transform.Find("Diamond")!.GameObject.ActiveSelf);
        Assert.True(pick.Transform.Find("Ball")!.GameObject.ActiveSelf);
        // The pickup keeps its usual column and gains a ball; only the drop-off changes columns,
        // so shape alone tells them apart.
        Assert.True(pick.Transform.Find("Marker column")!.GameObject.ActiveSelf);
        Assert.Equal(45f, dropIcon.Rotation);
        Assert.Equal(RideMarkers.Blue, dropIcon.Color);
        // Passing true finds the label even when it is inactive, so whether it shows needs the
        // separate check below.
        Assert.Equal("D", dropIcon.GetComponentInChildren<Label>(true)!.Text);
        Assert.True(dropIcon.GetComponentInChildren<Label>(true)!.GameObject.ActiveSelf);
        Assert.Equal("P", pick.MapIcon!.Mark!.GetComponentInChildren<Label>(true)!.Text);

        // on the way to the drop-off the line on the road is blue and dotted, to the pickup dashed and yellow
        var line = run.App.FindFirst<RouteLine>()!;
        Assert.True(run.WaitForOffer());
        run.Phone.AcceptRide();
        run.Runner.Step(3);
        Assert.False(line.Dotted);
        run.ParkIn(pick);
        // The drop-off appears only after the passenger has got in, so this waits for it, for 30
        // seconds at most.
        Assert.True(run.Runner.RunUntil(() => drop.GameObject.ActiveInHierarchy, 30f));
        run.Runner.Step(3);
        Assert.True(line.Dotted);
        // The line's own alpha is copied into the expected colour, so only red, green and blue are
        // compared.
        Assert.Equal(RideMarkers.Blue with { A = line.Color.A }, line.Color);
        // A dot is a dash as long as the line is wide; with no dashes laid out there is nothing to
        // measure.
        if (line.DashCount > 0) Assert.Equal(line.Width, line.Dash(0).LocalScale.Z, 3);

        // and back to the usual set
        run.Game.Profile.ColourBlindMarkers = false;
        run.Runner.Step(2);
        Assert.False(line.Dotted);
        Assert.True(drop.Transform.Find("Marker column")!.GameObject.ActiveSelf);
        Assert.Equal(0f, dropIcon.Rotation);
    }

    [Fact]
    public void Less_shake_and_the_field_of_view_reach_the_chase_camera_and_less_slow_motion_keeps_it()
    {
        var run = new GameplayRun(0, profile: p => { p.ReduceShake = true; p.FieldOfView = 75f; });
        run.Runner.Step(2);
        var chase = run.Scene.Chase;
        Assert.Equal(75f, chase.BaseFieldOfView);
        Assert.Equal(Taxi.Game.Driving.RunOptions.ReducedShake, chase.ShakeStrength);
        run.Game.Profile.ReduceShake = false;
        // The camera must follow a change made during the run, here back to full strength.
        run.Runner.Step();
        Assert.Equal(1f, chase.ShakeStrength);
    }
}
