/*
 * Clicks through the settings pages in a headless menu and checks what reaches the labels, the
 * graphics settings and the stored profile. Open brings a prepared profile to one page by way of
 * Settings; Slot and Message then read what the Controls page shows. Choices are made with
 * MenuRun's click, key and pad calls, so a change goes the way a player's would, and some tests
 * look at the raw store keys as well. Others call DisplayOptions directly to check start-up and
 * the list of window sizes.
 */
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game.Controls;
using Taxi.Game.FrontEnd;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Content.Tests.FrontEnd;

/// <summary>The settings' Controls, Display and Accessibility pages, driven through the menu with real frames.</summary>
public sealed class ControlsPageTests
{
    /// <summary>
    /// Marks the profile as registered, named and past the game mode notice, so the tests can go
    /// straight to Settings. Passing a store lets a test read the choices again from another app.
    /// </summary>
    private static MenuRun Registered(MemoryProfileStore? store = null) => new(p =>
    {
        p.MarkRegistered();
        p.PlayerName = "Ann";
        p.MarkGameModeNotificationSeen();
    }, store: store);

    private static MenuRun Open(string page, MemoryProfileStore? store = null)
    {
        var run = Registered(store);
        run.Click("Settings");
        run.Settle();
        Assert.True(run.Click(page));
        run.Settle();
        return run;
    }

    /// <summary>
    /// Columns 0 and 1 are the keyboard slots, 2 and 3 the pad slots; the action's own name is part
    /// of the button's.
    /// </summary>
    private static string Slot(MenuRun run, GameAction a, int column)
        => run.Menu.Buttons[$"Bind {a} {column}"].GetComponentInChildren<Label>()!.Text;

    private static string Message(MenuRun run) => run.App.FindFirst<RebindControlsPanel>()!.MessageLabel!.Text;

    [Fact]
    public void The_page_lists_every_action_with_its_keys_and_pad_controls()
    {
        var run = Open("Controls page");
        Assert.Equal(("W", "Up", "RT", "LS \u2191"), (Slot(run, GameAction.Accelerate, 0), Slot(run, GameAction.Accelerate, 1), Slot(run, GameAction.Accelerate, 2), Slot(run, GameAction.Accelerate, 3)));
        // The dash stands for an empty slot, which the store holds as None.
        Assert.Equal(("Space", "—", "B"), (Slot(run, GameAction.Brake, 0), Slot(run, GameAction.Brake, 1), Slot(run, GameAction.Brake, 2)));
        foreach (var a in GameActions.All)
            for (int c = 0; c < 4; c++) Assert.True(run.Menu.Buttons.ContainsKey($"Bind {a} {c}"), $"{a} {c}");
    }

    [Fact]
    public void Choosing_waits_for_the_next_key_a_used_key_is_swapped_and_said_Escape_cancels_and_reset_restores()
    {
        var run = Open("Controls page");
        var profile = run.Profile;

        // by the keyboard alone: the focus on nitro's first key, Enter, then Space (the brake's)
        run.Click("Bind Nitro 0");
        Assert.Equal(RebindControlsPanel.WaitingCaption, Slot(run, GameAction.Nitro, 0));
        run.Tap(Key.Space);
        // Nitro starts with LeftShift and RightShift, Brake with Space and nothing. Giving Space
        // to Nitro's first slot hands the LeftShift it held to Brake, so neither action loses a
        // key and Space does not serve both. The label says only Shift, while the store names the
        // side.
        Assert.Equal("Space", Slot(run, GameAction.Nitro, 0));
        Assert.Equal("Shift", Slot(run, GameAction.Brake, 0));
        Assert.Contains("Space was on Brake, which has Shift now", Message(run));
        Assert.Equal("Space,RightShift", profile.Store.GetString("KeyboardNitro"));
        Assert.Equal("LeftShift,None", profile.Store.GetString("KeyboardBrake"));

        // Escape while waiting cancels: nothing changes and the quit question stays away
        run.Click("Bind Camera 0");
        run.Tap(Key.Escape);
        run.Settle();
        Assert.Equal("C", Slot(run, GameAction.Camera, 0));
        Assert.Null(run.App.FindFirst<RebindControlsPanel>()!.Waiting);
        Assert.True(run.Menu.Menu.QuitGamePanel.Value < 0.01f);

        // a pad slot waits for the pad: keys (but Escape) are passed over
        run.Click("Bind Camera 2");
        run.Tap(Key.K);
        Assert.Equal(RebindControlsPanel.WaitingCaption, Slot(run, GameAction.Camera, 2));
        run.Pad(GamepadButton.North);
        Assert.Equal("Y", Slot(run, GameAction.Camera, 2));
        // Y was Recover's pad button, so the swap gives Recover the RB that Camera had, just as
        // with the keys.
        Assert.Equal("RB", Slot(run, GameAction.Recover, 2));

        run.Click("Reset controls");
        Assert.Equal(("Shift", "Space", "RB"), (Slot(run, GameAction.Nitro, 0), Slot(run, GameAction.Brake, 0), Slot(run, GameAction.Camera, 2)));
        Assert.Equal("LeftShift,RightShift", profile.Store.GetString("KeyboardNitro"));
    }

    [Fact]
    public void Display_choices_are_stored_and_set_at_once_and_a_new_game_over_the_profile_starts_with_them()
    {
        var store = new MemoryProfileStore();
        var run = Open("Display page", store);
        var g = run.App.Graphics;
        run.Click("Mode Full screen");
        run.Click("Cap 144");
        // The switches toggle and start on, so one click turns each off.
        run.Click("Vertical sync switch");
        run.Click("Auto resolution switch");
        run.Click("Auto-pause switch");
        run.Click("Larger window");
        run.App.FindAll<Slider>().First(s => s.Name == "Field of view slider").Value = 1f;
        run.Runner.Step(2);
        Assert.Equal((WindowMode.FullScreen, 144, false, false), (g.WindowMode, g.FrameCap, g.VSync, g.AdaptiveResolution));
        Assert.Equal((1366, 768), (g.RequestedWidth, g.RequestedHeight));

        var next = new Taxi.Engine.App(2);
        Taxi.Game.GameContext.Install(next, store);
        // ApplyStored gets nothing but the app, so Install must have put the profile in place
        // first. The store is all that this app shares with the one clicked through above.
        DisplayOptions.ApplyStored(next);
        var h = next.Graphics;
        Assert.Equal((WindowMode.FullScreen, 144, false, false), (h.WindowMode, h.FrameCap, h.VSync, h.AdaptiveResolution));
        Assert.Equal((1366, 768), (h.RequestedWidth, h.RequestedHeight));
        var p = new Profile(store);
        Assert.Equal(90f, p.FieldOfView);
        Assert.False(p.PauseWhenUnfocused);

        // unlimited, then back to the window
        run.Click("Cap None");
        run.Click("Mode Window");
        Assert.Equal((WindowMode.Windowed, 0), (g.WindowMode, g.FrameCap));
        // p reads through to the shared store, so it sees a click made after it was created.
        // Unlimited is stored as 0, which differs from the null of a cap never chosen.
        Assert.Equal(0, p.FrameCap);
    }

    [Fact]
    public void A_fresh_profile_keeps_the_games_own_display_defaults()
    {
        var run = Registered();
        var g = run.App.Graphics;
        // With nothing chosen, applying the stored options must leave the graphics settings as
        // they were: no cap set (null) and no window size asked for (0, 0).
        DisplayOptions.ApplyStored(run.App);
        Assert.Equal((WindowMode.Windowed, (int?)null, true, true), (g.WindowMode, g.FrameCap, g.VSync, g.AdaptiveResolution));
        Assert.Equal((0, 0), (g.RequestedWidth, g.RequestedHeight));
        Assert.True(run.Profile.PauseWhenUnfocused);
        Assert.Equal(100, run.Profile.TextScale);
        Assert.False(run.Profile.ColourBlindMarkers);
    }

    [Fact]
    public void Window_sizes_come_from_those_that_fit_the_monitor_and_include_its_own()
    {
        // 1600x900 is left out as too wide for this monitor, and 1440x900 appears because it is
        // the monitor's own size; the wider monitor's list lacks it.
        Assert.Equal([(1280, 720), (1366, 768), (1440, 900)], DisplayOptions.WindowSizes(1440, 900));
        Assert.Equal([(1280, 720), (1366, 768), (1600, 900), (1920, 1080)], DisplayOptions.WindowSizes(1920, 1080));
        // A monitor size of 0 by 0 rules nothing out: the list is as long as the common sizes.
        Assert.Equal(DisplayOptions.CommonSizes.Length, DisplayOptions.WindowSizes(0, 0).Count);
    }

    [Fact]
    public void Accessibility_choices_are_stored()
    {
        var run = Open("Accessibility page");
        run.Click("Marker shapes switch");
        run.Click("Text 150");
        run.Click("Less shake switch");
        run.Click("Less slow motion switch");
        run.Click("Nitro switch");
        var p = run.Profile;
        Assert.Equal((true, 150, true, true, true), (p.ColourBlindMarkers, p.TextScale, p.ReduceShake, p.ReduceSlowMotion, p.NitroToggle));
        Assert.Equal(150, p.Store.GetInt("TextScale"));
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1440, 900)]
    public void The_page_buttons_sit_inside_the_settings_panel_clear_of_its_other_controls(int width, int height)
    {
        var run = Registered();
        run.App.Graphics.ScreenWidth = width;
        run.App.Graphics.ScreenHeight = height;
        run.Click("Settings");
        run.Settle();
        var panel = run.App.FindAll<Widget>().Single(w => w.Name == "Settings panel");
        var screen = panel.Canvas!.CanvasSize;
        var box = panel.Rect;
        Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= screen.X + 0.5f && box.Bottom <= screen.Y + 0.5f, $"the panel {box} in {screen}");
        string[] pages = ["Controls page", "Display page", "Accessibility page"];
        var inPanel = new List<Widget>();
        panel.GameObject.GetComponentsInChildren(inPanel);
        var others = inPanel
            .Where(w => w != panel && !pages.Any(name => w.Transform.IsChildOf(run.Menu.Buttons[name].Transform)))
            .ToList();
        foreach (var name in pages)
        {
            var r = run.Menu.Buttons[name].Widget!.Rect;
            Assert.True(r.X >= box.X && r.Y >= box.Y && r.Right <= box.Right && r.Bottom <= box.Bottom, $"{name} {r} outside the panel {box}");
            foreach (var w in others)
            {
                var o = w.Rect;
                // Strict comparisons let controls share an edge: spans 100 to 200 and 200 to 300
                // do not overlap. Both axes must overlap for a clash.
                bool overlap = r.X < o.Right && o.X < r.Right && r.Y < o.Bottom && o.Y < r.Bottom;
                Assert.False(overlap, $"{name} {r} over {w.Name} {o}");
            }
        }
    }
}
