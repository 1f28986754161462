/*
 * Checks how keys and pad controls are bound to actions, stored in the profile, read during play
 * and named in prompts. Game installs a context over an in-memory store and hands back the
 * bindings with that store, so a test can compare what is in force with what was saved. The input
 * tests put a HeadlessRunner over the same app, because presses, holds and the device in use are
 * settled frame by frame: set the input, step, then read.
 */
using Taxi.Engine;
using Taxi.Game.Controls;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Game.Tests.Controls;

/// <summary>Rebinding, the profile's copy of the bindings, and prompts for the device in hand.</summary>
public sealed class ControlBindingsTests
{
    /// <summary>
    /// Stored values are written before the context is installed, so the bindings find them when
    /// they are first read.
    /// </summary>
    private static (App App, ControlBindings Bindings, MemoryProfileStore Store) Game(Action<IProfileStore>? stored = null)
    {
        var store = new MemoryProfileStore();
        stored?.Invoke(store);
        var app = new App(1);
        GameContext.Install(app, store);
        return (app, ControlBindings.Of(app), store);
    }

    /// <summary>
    /// Expected text is Action=first,second with a space between actions. In a swap the other
    /// action gets the key given up: Nitro takes Space from Brake, and Brake receives Nitro's
    /// LeftShift. Where sharing is allowed the other action keeps its key, and a reserved key
    /// leaves everything as it was.
    /// </summary>
    public static TheoryData<string, GameAction, int, Key, string> Rebinds => new()
    {
        // what is done, the action and slot bound, the key, and every action's first two keys afterwards that changed
        { "a free key", GameAction.Nitro, 0, Key.J, "Nitro=J,RightShift" },
        { "a key of another action: the two swap", GameAction.Nitro, 0, Key.Space, "Nitro=Space,RightShift Brake=LeftShift,None" },
        { "the action's own other key: its slots swap", GameAction.Accelerate, 0, Key.Up, "Accelerate=Up,W" },
        { "an offer may share a driving key", GameAction.DeclineOffer, 0, Key.Space, "DeclineOffer=Space,None Brake=Space,None" },
        { "an offer may not share the phone's keys", GameAction.PayOffer, 0, Key.Y, "PayOffer=Y,None AcceptRide=B,Enter" },
        { "Escape stays the back key", GameAction.Pause, 0, Key.Escape, "Pause=P,None" },
        { "F11 stays full screen", GameAction.Pause, 0, Key.F11, "Pause=P,None" },
    };

    /// <summary>
    /// Checks the named actions first, then each pair of slots. Two slots may hold the same key
    /// only if GameActions.Clash says their actions do not get in each other's way; empty slots are
    /// passed over, as many actions have one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rebinds))]
    public void Rebinding_a_key(string what, GameAction action, int slot, Key key, string expected)
    {
        var (_, b, store) = Game();
        b.BindKey(action, slot, key);
        foreach (var part in expected.Split(' '))
        {
            var (name, keys) = (part.Split('=')[0], part.Split('=')[1]);
            var a = Enum.Parse<GameAction>(name);
            // The comparison is repeated in the message because Assert.True would not show the
            // keys found.
            Assert.True(keys == $"{b.KeyOf(a, 0)},{b.KeyOf(a, 1)}", $"{what}: {name} has {b.KeyOf(a, 0)},{b.KeyOf(a, 1)}");
            // what the player sees is what the next run reads
            if (store.HasKey(GameActions.KeyboardKey(a))) Assert.Equal(keys, store.GetString(GameActions.KeyboardKey(a)));
        }
        // no key is ever doubled where it would do two things at once
        foreach (var a in GameActions.All)
            foreach (var o in GameActions.All)
                for (int i = 0; i < 2; i++)
                    for (int j = 0; j < 2; j++)
                        if ((a, i) != (o, j) && GameActions.Clash(a, o) && b.KeyOf(a, i) != Key.None)
                            Assert.False(b.KeyOf(a, i) == b.KeyOf(o, j), $"{what}: {a} and {o} both have {b.KeyOf(a, i)}");
    }

    [Fact]
    public void Pad_controls_swap_the_same_way_and_the_pads_Back_is_kept()
    {
        var (_, b, store) = Game();
        // North belonged to Recover, which gets Camera's RightShoulder in exchange, and the store
        // must hold both slots of it.
        b.BindPad(GameAction.Camera, 0, PadControl.North);
        Assert.Equal(PadControl.North, b.PadOf(GameAction.Camera, 0));
        Assert.Equal(PadControl.RightShoulder, b.PadOf(GameAction.Recover, 0));
        Assert.Equal("RightShoulder,None", store.GetString(GameActions.GamepadKey(GameAction.Recover)));
        // Back is refused, so Camera keeps the North it was just given.
        b.BindPad(GameAction.Camera, 0, PadControl.Back);
        Assert.Equal(PadControl.North, b.PadOf(GameAction.Camera, 0));
    }

    [Fact]
    public void Reset_puts_every_binding_back_and_stores_it()
    {
        var (app, b, store) = Game();
        b.BindKey(GameAction.Nitro, 0, Key.Space);
        b.BindPad(GameAction.Brake, 0, PadControl.South);
        // Taken after the two rebinds, so only the reset can account for the rise.
        int version = b.Version;
        b.ResetToDefaults();
        Assert.True(b.Version > version);
        foreach (var a in GameActions.All)
        {
            Assert.Equal(GameActions.DefaultKeys(a), (b.KeyOf(a, 0), b.KeyOf(a, 1)));
            Assert.Equal(GameActions.DefaultPad(a), (b.PadOf(a, 0), b.PadOf(a, 1)));
        }
        // The defaults are written out as text, so the stored copy no longer holds the rebound
        // key.
        Assert.Equal("LeftShift,RightShift", store.GetString("KeyboardNitro"));
    }

    [Fact]
    public void Stored_bindings_are_read_back_and_a_bad_one_falls_back_to_the_default_with_one_log_line()
    {
        // Two good entries and five bad ones, each bad in its own way. The number matters because
        // Enum parsing in .NET accepts digits as a value, so it has to be turned away separately.
        var (app, b, _) = Game(s =>
        {
            s.SetString("KeyboardNitro", "J,None");
            s.SetString("GamepadNitro", "RightTrigger");
            s.SetString("KeyboardBrake", "Banana");          // names no key
            s.SetString("KeyboardCamera", "7");              // a number is no name
            s.SetString("KeyboardMap", "Escape");            // the back key cannot be bound
            s.SetString("KeyboardPause", "P,Q,R");           // three keys where two fit
            s.SetString("GamepadPause", "");                 // nothing at all
        });
        // A single name fills the first slot and leaves the second empty; it does not mix in the
        // default's second key.
        Assert.Equal((Key.J, Key.None), (b.KeyOf(GameAction.Nitro, 0), b.KeyOf(GameAction.Nitro, 1)));
        Assert.Equal((PadControl.RightTrigger, PadControl.None), (b.PadOf(GameAction.Nitro, 0), b.PadOf(GameAction.Nitro, 1)));
        Assert.Equal(Key.Space, b.KeyOf(GameAction.Brake, 0));
        Assert.Equal(Key.C, b.KeyOf(GameAction.Camera, 0));
        Assert.Equal(Key.M, b.KeyOf(GameAction.Map, 0));
        Assert.Equal(Key.P, b.KeyOf(GameAction.Pause, 0));
        Assert.Equal(PadControl.Start, b.PadOf(GameAction.Pause, 0));
        foreach (var key in new[] { "KeyboardBrake", "KeyboardCamera", "KeyboardMap", "KeyboardPause", "GamepadPause" })
            Assert.Equal(1, app.Log.Count($"\"{key}\""));
        // Five lines for five bad entries, so the two good ones log nothing.
        Assert.Equal(5, app.Log.Count("names no key"));
    }

    [Fact]
    public void The_game_reads_the_bound_keys_held_pressed_and_how_far_a_trigger_is_pulled()
    {
        var (app, b, _) = Game();
        var runner = new HeadlessRunner(app);
        b.BindKey(GameAction.Brake, 0, Key.K);
        runner.Press(Key.K);
        runner.Step();
        // Pressed is true for the frame the key goes down, Held for as long as it stays down; the
        // next step tells them apart.
        Assert.True(b.Pressed(GameAction.Brake));
        Assert.True(b.Held(GameAction.Brake));
        runner.Step();
        Assert.False(b.Pressed(GameAction.Brake));
        Assert.True(b.Held(GameAction.Brake));
        runner.Release(Key.K);
        runner.Press(Key.Space);   // no longer the brake's
        runner.Step();
        Assert.False(b.Held(GameAction.Brake));

        app.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.3f);
        runner.Step();
        // A light pull already gives its amount, but does not count as held. The point where it
        // does lies between 0.3 and 0.8.
        Assert.Equal(0.3f, b.Amount(GameAction.Accelerate), 3);
        Assert.False(b.Held(GameAction.Accelerate));
        app.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.8f);
        runner.Step();
        // Passing that point counts as a press for one frame, like a key.
        Assert.True(b.Pressed(GameAction.Accelerate));
        runner.Step();
        Assert.False(b.Pressed(GameAction.Accelerate));
    }

    [Fact]
    public void Prompts_name_the_keys_of_the_device_used_last_with_the_pads_own_names()
    {
        var (app, b, _) = Game();
        var runner = new HeadlessRunner(app);
        var prompts = ControlPrompts.Of(app);
        var pay = ControlPrompt.Of(GameAction.PayOffer);
        // Before any input the prompts name keyboard keys. Text gives one key, AllText every bound
        // one, joined by a slash.
        Assert.Equal("B", prompts.Text(pay));
        Assert.Equal("Y / Enter", prompts.AllText(GameAction.AcceptRide));

        int before = prompts.Version;
        app.Input.SetGamepadButton(GamepadButton.South, true);
        runner.Step();
        // The version moves when the device changes, so a screen can compare numbers to see that
        // its prompt texts are out of date.
        Assert.NotEqual(before, prompts.Version);
        Assert.Equal(InputDevice.Gamepad, prompts.Device);
        Assert.Equal("D-pad \u2191", prompts.Text(pay));
        Assert.Equal("A", prompts.Text(ControlPrompt.Of(GameAction.AcceptRide)));
        app.Input.GamepadName = "Sony Interactive Entertainment Wireless Controller (DualSense)";
        // No frame runs after the name is set, so the pad's name is looked at when the text is
        // asked for. The same lower button is A, Cross or B depending on the pad.
        Assert.Equal("Cross", prompts.Text(ControlPrompt.Of(GameAction.AcceptRide)));
        Assert.Equal("R2 / LS \u2191", prompts.AllText(GameAction.Accelerate));
        app.Input.GamepadName = "Nintendo Switch Pro Controller";
        Assert.Equal("B", prompts.Text(ControlPrompt.Of(GameAction.AcceptRide)));

        // a stick resting a little off centre is not a press; a key is, and the keys come back
        app.Input.SetGamepadButton(GamepadButton.South, false);
        // 0.2 is too small to make the pad the device in use, so the tapped key decides.
        app.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.2f);
        runner.Step();
        runner.Tap(Key.Q);
        Assert.Equal(InputDevice.Keyboard, prompts.Device);
        Assert.Equal("Stuck? Reverse with S / Down", prompts.Fill("Stuck? Reverse with {Reverse}"));
        b.BindKey(GameAction.PayOffer, 0, Key.F);
        // A new binding shows in the prompt at once, without a step.
        Assert.Equal("F", prompts.Text(pay));
        // A name in braces that is not known stays as written, and the rest of the text is still
        // filled in.
        Assert.Equal("{Nothing} and Esc", prompts.Fill("{Nothing} and {Back}"));
    }

    [Fact]
    public void A_capture_takes_the_next_press_and_nothing_else_sees_it()
    {
        var (app, _, _) = Game();
        var runner = new HeadlessRunner(app);
        (Key, PadControl)? got = null;
        app.Input.CaptureNextPress((k, p) => got = (k, p));
        runner.Step();
        // A frame without a press leaves the capture waiting.
        Assert.Null(got);
        runner.Press(Key.Escape);
        runner.Step();
        Assert.Equal((Key.Escape, PadControl.None), got);
        // The captured Escape must not also act as Back, or choosing a key would close the screen
        // doing the asking.
        Assert.False(app.Input.BackPressed);
        // A capture ends with its first press, so the next one has to be asked for again.
        Assert.False(app.Input.Capturing);
        // Escape is let go first, so that the second capture can only be answered by the trigger.
        runner.Release(Key.Escape);
        runner.Step();

        got = null;
        app.Input.CaptureNextPress((k, p) => got = (k, p));
        app.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.9f);
        runner.Step();
        // One half of the pair is filled and the other is None, which tells the caller whether a
        // key or a pad control was pressed.
        Assert.Equal((Key.None, PadControl.LeftTrigger), got);
        Assert.False(app.Input.WasPressed(PadControl.LeftTrigger));
    }
}
