/*
 * Runs the front-end menu through simulated clicks, key taps and gamepad presses, then checks what
 * the garage and settings panels show and store. Each test builds a MenuRun with a callback that
 * seeds the player profile, because the stored choices are applied when the menu starts. Clicks
 * name a control, and Settle follows where a panel has to finish opening or closing before the
 * next step. Results are read from the panel objects, the profile and the engine's graphics and
 * audio, so a choice is checked both on screen and in the store.
 */
using Taxi.Engine;
using Taxi.Game.FrontEnd;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.State;

namespace Taxi.Content.Tests.FrontEnd;

public class GarageTests
{
    /// <summary>
    /// Balance and selected car are written before the menu starts, so the returned run has the
    /// garage fully open on that car with that balance.
    /// </summary>
    private static MenuRun Garage(int pounds, int selected = 0)
    {
        var run = new MenuRun(p => { p.MarkRegistered(); p.Pounds = pounds; p.SelectedCar = selected; });
        run.Click("Garage");
        run.Settle();
        return run;
    }

    [Fact]
    public void Browsing_wraps_and_shows_each_cars_real_tuning_price_and_caption()
    {
        var run = Garage(0);
        var g = run.Menu.Garage;
        Assert.Equal("Select", g.SelectButtonLabel.Text);           // car 0 is the selected one
        Assert.False(g.CarPriceObject.ActiveSelf);
        // Going back from slot 0 wraps to slot 5, the last of the six.
        run.Click("Previous car");
        Assert.Equal(5, g.ShownCar);
        Assert.Equal("Select", g.SelectButtonLabel.Text);           // car 5 is free
        Assert.False(g.CarPriceObject.ActiveSelf);
        // From 5 the first click wraps to 0 and the second reaches 1, which is neither the driven
        // car nor the free one and so shows a price.
        run.Click("Next car");
        run.Click("Next car");
        Assert.Equal(1, g.ShownCar);
        var tuning = CarTuning.Garage[1];
        Assert.Equal(tuning.Name, g.CarName.Text);
        Assert.Equal("£ " + g.Cars[1].CarPrice, g.CarPrice.Text);
        Assert.Equal("Hire This Car", g.SelectButtonLabel.Text);
        // The bars are compared exactly, so the panel has to show the tuning table's figures
        // without rescaling them.
        Assert.Equal((tuning.SpeedStat, tuning.AccelerationStat, tuning.HandlingStat), (g.Speed.FillAmount, g.Acceleration.FillAmount, g.Handling.FillAmount));
        // Builds one flag per slot, true at index 1 alone: the browsed car is visible and its
        // neighbours are hidden.
        Assert.Equal(g.Cars.Select((c, i) => i == 1), g.Cars.Select(c => c.GameObject.ActiveSelf));
        // Six distinct triples mean that no two slots share the same set of bars.
        Assert.Equal(6, g.Cars.Select(c => (c.Speed, c.Acceleration, c.Handling)).Distinct().Count());
        // The cash label pads the balance with zeros to seven digits.
        Assert.Equal("0000000", g.PlayerCashLabel.Text);
    }

    [Fact]
    public void After_hiring_the_garage_shows_the_car_as_the_one_driven()
    {
        // The 200 has to cover the price of car 1, otherwise Hire would raise the money message
        // instead.
        var run = Garage(200);
        var g = run.Menu.Garage;
        run.Click("Next car");
        int price = g.Cars[1].CarPrice;
        Assert.Equal(("Hire This Car", true), (g.SelectButtonLabel.Text, g.CarPriceObject.ActiveSelf));
        run.Click("Hire");
        // Checked before Settle: the price is taken and the car selected by the click itself, not
        // when the panel has closed.
        Assert.Equal((200 - price, 1), (run.Profile.Pounds, run.Profile.SelectedCar));
        Assert.Equal(("Select", false), (g.SelectButtonLabel.Text, g.CarPriceObject.ActiveSelf));
        run.Settle();
        // Hiring closes the garage, so it is opened again to check that the state comes from the
        // profile and not from the last click.
        run.Click("Garage");
        run.Settle();
        Assert.Equal((1, "Select", false), (g.ShownCar, g.SelectButtonLabel.Text, g.CarPriceObject.ActiveSelf));
        run.Click("Previous car");                                  // the car left behind costs its price again
        Assert.Equal(("Hire This Car", "£ " + g.Cars[0].CarPrice), (g.SelectButtonLabel.Text, g.CarPrice.Text));
    }

    [Fact]
    public void The_free_car_is_the_modest_starter_and_prices_rise_with_speed_acceleration_and_handling()
    {
        var g = Garage(0).Menu.Garage;
        // One figure to rank the cars by: the sum of the three bar fills.
        static float Bars(GarageCarDetails c) => c.Speed + c.Acceleration + c.Handling;
        var free = g.Cars[GaragePanel.FreeCar];
        Assert.Equal("Marlow Cab", free.CarName);
        Assert.All(g.Cars.Where(c => c != free), c => Assert.True(Bars(c) > Bars(free), $"{c.CarName} has lower bars than the free car"));
        // Sorted by bars rather than by slot, so the check below ties price to performance
        // wherever a car stands in the row.
        var forHire = g.Cars.Where(c => c != free).OrderBy(Bars).Select(c => c.CarPrice).ToList();
        // With the cheapest above zero and the prices strictly rising, no car but the free one can
        // cost nothing.
        Assert.True(forHire[0] > 0);
        // Pairs each price with the next, so 10, 20, 30 gives (10, 20) and (20, 30). Two equal
        // prices fail as well, and the message lists the prices.
        Assert.True(forHire.Zip(forHire.Skip(1)).All(p => p.First < p.Second), string.Join(", ", forHire));
        // browsing from the first slot goes from the cheapest up
        var bySlot = g.Cars.Take(GaragePanel.FreeCar).Select(c => c.CarPrice).ToList();
        // Take stops before the free car's slot, whose zero price would break the order. Comparing
        // the list with its sorted copy allows equal neighbours, which the stricter check above
        // rules out.
        Assert.Equal(bySlot.Order(), bySlot);
    }

    [Fact]
    public void Left_and_right_browse_the_cars_and_leave_the_focus_on_the_hire_button()
    {
        var run = Garage(0);
        var g = run.Menu.Garage;
        Assert.Equal("Hire", run.FocusedName);
        run.Tap(Key.Right);
        Assert.Equal((1, "Hire"), (g.ShownCar, run.FocusedName));
        run.Tap(Key.Left);
        // The two taps go from 1 to 0 and then wrap to 5, while the focus stays on Hire.
        run.Tap(Key.Left);
        Assert.Equal((5, "Hire"), (g.ShownCar, run.FocusedName));
        run.Pad(GamepadButton.DPadRight);
        Assert.Equal(0, g.ShownCar);
        run.Tap(Key.Down);
        Assert.Equal("Garage back", run.FocusedName);   // up and down still move between the buttons

        // with the not-enough-money message up the keys are the message's
        run.Tap(Key.Right);
        // The tap before this moved to car 1 although the focus was on the back button. That car
        // has a price and the balance is 0, so the click raises the message.
        run.Click("Hire");
        Assert.True(g.ErrorMessage.ActiveSelf);
        // If the garage still took this key, the shown car would become 2.
        run.Tap(Key.Right);
        Assert.Equal(1, g.ShownCar);
    }

    [Fact]
    public void Leaving_a_side_panel_gives_the_focus_back_to_the_button_that_opened_it()
    {
        var run = new MenuRun(p => p.MarkRegistered());
        Assert.Equal("Career", run.FocusedName);
        // Steps are counted from the button the previous row left focused, so the rows depend on
        // their order: two downs from Career reach Garage, and one more reaches Settings.
        foreach (var (steps, panel, back) in new[]
                 { (2, "Garage", "Garage back"), (1, "Settings", "Apply"), (1, "Leaderboard", "Leaderboard back"), (1, "How to play", "Instructions back") })
        {
            for (int i = 0; i < steps; i++) run.Tap(Key.Down);
            Assert.Equal(panel, run.FocusedName);
            run.Tap(Key.Enter);
            run.Settle();
            Assert.NotEqual(panel, run.FocusedName);           // the panel's own controls have it
            run.Click(back);
            run.Settle();
            // The next row starts counting from here, so a lost focus would also upset the rows
            // after it.
            Assert.Equal(panel, run.FocusedName);
        }
    }

    [Fact]
    public void An_exact_balance_hires_and_switching_back_charges_again()
    {
        // Prices come from a separate run, because the balance of the run under test has to be
        // known before it starts.
        var g0 = Garage(0).Menu.Garage;
        int p2 = g0.Cars[2].CarPrice, p3 = g0.Cars[3].CarPrice;
        // Exactly enough for three hires: p3 + p2 is left after the first, p2 after the second and
        // 0 after the third. A car once left is not kept, so car 2 is paid for twice.
        var run = Garage(p2 + p3 + p2);
        var g = run.Menu.Garage;
        // Opens the garage each time because a hire returns to the main menu. Browsing wraps
        // round, so the loop reaches any of the six slots from wherever the garage opens.
        void Hire(int car)
        {
            run.Click("Garage");
            run.Settle();
            while (g.ShownCar != car) run.Click("Next car");
            run.Click("Hire");
            run.Settle();
        }
        Hire(2);
        Hire(3);
        Hire(2);
        Assert.Equal((0, 2), (run.Profile.Pounds, run.Profile.SelectedCar));
        Assert.True(run.Menu.Menu.MainControls.IsForward);
        Assert.False(g.Panel.IsForward);
        Assert.Equal("0000000", g.PlayerCashLabel.Text);
    }

    [Fact]
    public void Too_little_money_shows_the_message_and_keeps_the_selection_while_car_five_is_free()
    {
        // Seven pounds is less than car 2 costs, and starting on car 1 makes an unwanted change of
        // selection visible.
        var run = Garage(7, selected: 1);
        var g = run.Menu.Garage;
        Assert.Equal(1, g.ShownCar);
        run.Click("Next car");
        run.Click("Hire");
        Assert.True(g.ErrorMessage.ActiveSelf);
        Assert.True(g.Panel.IsForward);
        Assert.Equal((7, 1), (run.Profile.Pounds, run.Profile.SelectedCar));
        run.Click("Money OK");
        Assert.False(g.ErrorMessage.ActiveSelf);
        // Leaving by the back button after browsing to car 2 must not select it.
        run.Click("Garage back");
        Assert.Equal(1, run.Profile.SelectedCar);

        // back on the menu the plinth shows the car still driven, not the one looked at; the garage opens on it again
        run.Settle();
        Assert.Equal(g.Cars.Select((c, i) => i == 1), g.Cars.Select(c => c.GameObject.ActiveSelf));
        run.Click("Garage");
        run.Settle();
        // The garage reopens on slot 2, the last one browsed, although car 1 is still the one
        // driven.
        Assert.Equal(g.Cars.Select((c, i) => i == 2), g.Cars.Select(c => c.GameObject.ActiveSelf));
        while (g.ShownCar != 5) run.Click("Next car");
        run.Click("Hire");
        // The free car is hired without touching the balance, so the same 7 pounds that failed for
        // car 2 is enough here.
        Assert.Equal((7, 5), (run.Profile.Pounds, run.Profile.SelectedCar));
        Assert.Equal("0000007", g.PlayerCashLabel.Text);
    }
}

/// <summary>
/// A setting lives in up to three places: the panel's marker or knob, the engine, and the profile.
/// The tests seed the profile and check that the other two follow, or click and check that the
/// profile does.
/// </summary>
public class SettingsTests
{
    [Fact]
    public void A_fresh_profile_gets_the_defaults_and_medium_quality()
    {
        var run = new MenuRun();
        var p = run.Profile;
        // a new desktop profile drives with the keyboard and a gamepad: no on-screen controls
        Assert.Equal((1f, 3, 1, 1, 0), (p.Volume, p.SelectedControls, p.SelectedQuality, p.Music, p.Difficulty));
        Assert.Equal(1, run.App.Graphics.QualityLevel);
        var s = run.Menu.Settings;
        Assert.Equal([false, true, false], new[] { s.LowQualityDot, s.MediumQualityDot, s.HighQualityDot }.Select(d => d.GameObject.ActiveSelf));
        // Scheme 3 lights the fourth marker, and the other three stay dark.
        Assert.Equal([false, false, false, true], new[] { s.ButtonControlsDot, s.SteeringControlsDot, s.TiltControlsDot, s.NoControlsDot! }.Select(d => d.GameObject.ActiveSelf));
        Assert.True(s.MainMenuMusic.IsPlaying);
        Assert.Equal(SettingsPanel.KnobOn, s.MusicToggle.Transform.LocalPosition);
        Assert.Equal(SettingsPanel.KnobOff, s.DifficultyToggle.Transform.LocalPosition);
    }

    [Fact]
    public void Stored_choices_apply_at_start_and_an_out_of_range_quality_is_left_alone()
    {
        var run = new MenuRun(p =>
        {
            p.MarkRegistered();
            // Quality 7 lies outside 0 to 2 and volume 1.7 lies above full, while the other values
            // are valid opposites of the defaults.
            p.SelectedQuality = 7; p.SelectedControls = 2; p.Music = 0; p.Difficulty = 1; p.Volume = 1.7f;
        });
        var s = run.Menu.Settings;
        Assert.Equal(1, run.App.Graphics.QualityLevel);                 // the engine's own default, untouched
        Assert.All(new[] { s.LowQualityDot, s.MediumQualityDot, s.HighQualityDot }, d => Assert.False(d.GameObject.ActiveSelf));
        // The unusable value stays in the profile and is not replaced by the default.
        Assert.Equal(7, run.Profile.SelectedQuality);
        Assert.True(s.TiltControlsDot.GameObject.ActiveSelf);
        Assert.False(s.MainMenuMusic.IsPlaying);
        Assert.Equal(SettingsPanel.KnobOff, s.MusicToggle.Transform.LocalPosition);
        Assert.Equal(SettingsPanel.KnobOn, s.DifficultyToggle.Transform.LocalPosition);
        Assert.Equal(1f, run.App.Audio.Volume);                        // clamped by the slider
    }

    [Fact]
    public void Choices_apply_at_once_and_the_volume_is_stored_only_on_apply()
    {
        var run = new MenuRun(p => p.MarkRegistered());
        var s = run.Menu.Settings;
        run.Click("Settings");
        run.Settle();
        // High is index 2, and the click both sets the engine and stores the choice without
        // waiting for Apply.
        run.Click("High");
        Assert.Equal((2, 2), (run.App.Graphics.QualityLevel, run.Profile.SelectedQuality));
        run.Click("Wheel");
        Assert.Equal(1, run.Profile.SelectedControls);
        Assert.Equal(ControlScheme.TouchButtons, DrivingControls.Of(run.App).Scheme);   // the next run applies it

        s.VolumeSlider.Value = 0.3f;
        // One frame is allowed for the slider to reach the audio volume. The profile keeps 1 until
        // Apply writes 0.3 to it.
        run.Runner.Step();
        Assert.Equal(0.3f, run.App.Audio.Volume);
        Assert.Equal(1f, run.Profile.Volume);
        run.Click("Apply");
        Assert.Equal(0.3f, run.Profile.Volume);
        Assert.False(run.Menu.Menu.SettingsPanel.IsForward);

        // music off and on again restarts the track from its start
        run.Click("Settings");
        run.Runner.RunSeconds(1f);
        run.Click("Music switch");
        Assert.False(s.MainMenuMusic.IsPlaying);
        Assert.Equal(0, run.Profile.Music);
        // IsPlaying cannot tell a resumed track from a restarted one, so the play counter is
        // compared: it has to rise by exactly one.
        int plays = s.MainMenuMusic.PlayVersion;
        run.Click("Music switch");
        Assert.True(s.MainMenuMusic.IsPlaying);
        Assert.Equal(plays + 1, s.MainMenuMusic.PlayVersion);
        run.Click("Difficulty switch");
        Assert.Equal(1, run.Profile.Difficulty);
        run.Click("Advert breaks switch");
        Assert.True(run.Profile.InterstitialsOff);
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(7, new[] { false, false, false })]    // out of range: no marker changes, nothing is repaired
    [InlineData(-1, new[] { false, false, false })]
    public void A_stored_control_scheme_shows_its_marker_and_one_out_of_range_is_left_alone(int stored, bool[] markers)
    {
        var run = new MenuRun(p => { p.MarkRegistered(); p.SelectedControls = stored; });
        var s = run.Menu.Settings;
        // The stored number picks a marker by position, so 1 gives false, true, false.
        Assert.Equal(markers, new[] { s.ButtonControlsDot, s.SteeringControlsDot, s.TiltControlsDot }.Select(d => d.GameObject.ActiveSelf));
        Assert.Equal(stored, run.Profile.SelectedControls);
    }

    /// <summary>
    /// The values -1 and 3 lie just outside the valid range on either side. For them the engine
    /// stays at 1, its own default.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, new[] { false, false, false })]
    [InlineData(3, 1, new[] { false, false, false })]
    [InlineData(0, 0, new[] { true, false, false })]
    [InlineData(2, 2, new[] { false, false, true })]
    public void A_stored_quality_sets_the_engine_and_its_marker_unless_out_of_range(int stored, int engine, bool[] markers)
    {
        var run = new MenuRun(p => { p.MarkRegistered(); p.SelectedQuality = stored; });
        var s = run.Menu.Settings;
        Assert.Equal(engine, run.App.Graphics.QualityLevel);
        Assert.Equal(markers, new[] { s.LowQualityDot, s.MediumQualityDot, s.HighQualityDot }.Select(d => d.GameObject.ActiveSelf));
        Assert.Equal(stored, run.Profile.SelectedQuality);
    }

    /// <summary>Knobs sit at +25 (right, on) or -25 (left, off), whatever the store holds, and a click moves them over.</summary>
    [Theory]
    [InlineData("Music switch", ProfileKeys.Music, 1, 25f, 0, -25f)]
    [InlineData("Music switch", ProfileKeys.Music, 0, -25f, 1, 25f)]
    [InlineData("Music switch", ProfileKeys.Music, 2, -25f, 1, 25f)]         // anything but 1 is off
    [InlineData("Difficulty switch", ProfileKeys.Difficulty, 1, 25f, 0, -25f)]
    [InlineData("Difficulty switch", ProfileKeys.Difficulty, 0, -25f, 1, 25f)]
    [InlineData("Difficulty switch", ProfileKeys.Difficulty, 2, -25f, 1, 25f)]
    [InlineData("Advert breaks switch", ProfileKeys.InterstitialsOff, 0, 25f, 1, -25f)]
    [InlineData("Advert breaks switch", ProfileKeys.InterstitialsOff, 1, -25f, 0, 25f)]
    [InlineData("Route line switch", ProfileKeys.RouteLine, 1, 25f, 0, -25f)]
    [InlineData("Route line switch", ProfileKeys.RouteLine, 0, -25f, 1, 25f)]
    public void Each_switch_knob_shows_the_stored_setting_and_moves_with_a_click(string name, string key, int stored, float knobAt, int afterClick, float knobAfter)
    {
        // Writing by raw key lets one test serve every switch and also seed numbers such as 2 that
        // no click would store.
        var run = new MenuRun(p => { p.MarkRegistered(); p.Store.SetInt(key, stored); });
        var knob = Knob(run, name);
        Assert.Equal(new System.Numerics.Vector3(knobAt, 0, 0), knob.LocalPosition);
        // Showing a setting must not tidy it: a stored 2 stays 2 until the click, which turns it
        // to 1 because 2 counted as off.
        Assert.Equal(stored, run.Profile.Store.GetInt(key));
        if (key == ProfileKeys.Music) Assert.Equal(stored == 1, run.Menu.Settings.MainMenuMusic.IsPlaying);
        run.Click("Settings");
        run.Settle();
        run.Click(name);
        // The advert key works the other way round from its knob: 0 puts the knob at +25, and a
        // click stores 1 and moves it to -25.
        Assert.Equal(afterClick, run.Profile.Store.GetInt(key));
        Assert.Equal(new System.Numerics.Vector3(knobAfter, 0, 0), knob.LocalPosition);
        if (key == ProfileKeys.Music) Assert.Equal(afterClick == 1, run.Menu.Settings.MainMenuMusic.IsPlaying);
    }

    /// <summary>
    /// Finds the knob for a switch name; two are fields of the settings panel and two belong to
    /// components on its game object. Any unlisted name falls through to the advert knob, so a new
    /// switch needs its own arm.
    /// </summary>
    private static Taxi.Engine.Transform Knob(MenuRun run, string name)
    {
        var s = run.Menu.Settings;
        return name switch
        {
            "Music switch" => s.MusicToggle.Transform,
            "Difficulty switch" => s.DifficultyToggle.Transform,
            "Route line switch" => s.GameObject.GetComponent<Taxi.Game.Navigation.RouteLineSwitch>()!.Knob.Transform,
            _ => s.GameObject.GetComponent<AdvertBreaksSwitch>()!.Knob.Transform,
        };
    }
}
