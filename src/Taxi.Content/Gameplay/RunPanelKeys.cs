using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Controls;
using Taxi.Game.Driving;
using Taxi.Game.State;

namespace Taxi.Content.Gameplay;

/// <summary>
/// The keyboard and gamepad answers of the run's panels, for whichever panel is up (the on-screen buttons do
/// the same): letters shown on the captions (<see cref="Caption"/>, the one place a button learns its key), and
/// Enter or the pad's south button for the main button of the panels that stop the game (on the quit question
/// that is "No": only Y closes the game; on the leave question "Stay": only Y leaves). Q is the main menu on
/// every panel, and asks first; M on the pause panel opens the map, as it does while driving. The offers that can come up while the phone is out (rescues, extra time) keep
/// off Enter and the south button, which accept a ride; on the pad they answer to the d-pad (up pays, down
/// watches). Escape stays the HUD's back key. In a Time Trial the results are titled as its end and hide
/// "Next level".
/// </summary>
public sealed class RunPanelKeys : Component
{
    public GameplayHud? Hud;
    public IReadOnlyDictionary<string, Button> Buttons = new Dictionary<string, Button>();
    public Widget? Instructions, ExtraTime, Fuel, Repair;
    public Button? NextLevel;
    public Label? ResultsTitle;

    public const string TimeTrialTitle = "TIME TRIAL OVER";

    public const Key PauseKey = Key.P, RestartKey = Key.T, MapKey = Key.M, MenuKey = Key.Q, YesKey = Key.Y;

    /// <summary>A button's caption with its key ("MAIN MENU (Q)").</summary>
    public static string Caption(string text, Key key) => Caption(text, KeyName(key));

    public static string Caption(string text, string keyName) => text + " (" + keyName + ")";

    /// <summary>A key's name as captions show it (the same names as the Controls page).</summary>
    public static string KeyName(Key key) => ControlNames.Of(key);

    protected override void Start()
    {
        if (this.Game().Profile.GameMode == GameModes.TimeTrial && NextLevel != null)
        {
            if (ResultsTitle != null) ResultsTitle.Text = TimeTrialTitle;
            NextLevel.GameObject.SetActive(false);
            // the other two buttons move up into its place
            foreach (var name in new[] { "Restart results", "Menu results" })
                if (Buttons.TryGetValue(name, out var b)) b.Transform.LocalPosition -= new Vector3(0, 70, 0);
        }
    }

    // the panels' own keys, which are not rebound (the keys above, with the pad's answer where it has one),
    // as prompts that name them for the device in hand
    public static readonly ControlPrompt MainButton = ControlPrompt.Fixed(Key.Enter, PadControl.South);
    public static readonly ControlPrompt YesPrompt = ControlPrompt.Fixed(YesKey);
    public static readonly ControlPrompt NoPrompt = ControlPrompt.Fixed(Key.Escape, PadControl.East);
    public static readonly ControlPrompt RestartPrompt = ControlPrompt.Fixed(RestartKey);
    public static readonly ControlPrompt MenuPrompt = ControlPrompt.Fixed(MenuKey);
    public static readonly ControlPrompt BackPrompt = ControlPrompt.Fixed(Key.Escape, PadControl.Back);

    /// <summary>
    /// The key each button's caption names, by the button's object name: the one place the HUD's and the
    /// panels' captions take their keys from, so they always say what <see cref="Update"/> answers to.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ControlPrompt> CaptionKeys = new Dictionary<string, ControlPrompt>
    {
        ["Camera"] = ControlPrompt.Of(GameAction.Camera),
        ["Pause"] = ControlPrompt.Of(GameAction.Pause),
        ["Resume"] = ControlPrompt.Of(GameAction.Pause),
        ["Restart paused"] = RestartPrompt,
        ["Map paused"] = ControlPrompt.Of(GameAction.Map),
        ["Menu paused"] = MenuPrompt,
        ["Pay fuel"] = ControlPrompt.Of(GameAction.PayOffer),
        ["Pay repair"] = ControlPrompt.Of(GameAction.PayOffer),
        ["Pay extra time"] = ControlPrompt.Of(GameAction.PayOffer),
        ["Watch fuel"] = ControlPrompt.Of(GameAction.WatchOffer),
        ["Watch repair"] = ControlPrompt.Of(GameAction.WatchOffer),
        ["Watch extra time"] = ControlPrompt.Of(GameAction.WatchOffer),
        ["No thanks"] = ControlPrompt.Of(GameAction.DeclineOffer),
        ["Restart"] = MainButton,
        ["Menu over"] = MenuPrompt,
        ["Next level"] = MainButton,
        ["Restart results"] = RestartPrompt,
        ["Menu results"] = MenuPrompt,
        ["Quit yes"] = YesPrompt,
        ["Quit no"] = NoPrompt,
        ["Leave yes"] = YesPrompt,
        ["Leave no"] = NoPrompt,
        ["Close instructions"] = MainButton,
        ["Accept"] = ControlPrompt.Of(GameAction.AcceptRide),
        ["Decline"] = ControlPrompt.Of(GameAction.DeclineRide),
        ["Map button"] = ControlPrompt.Of(GameAction.Map),
        ["Map back"] = BackPrompt,
    };

    /// <summary>Makes every caption among <paramref name="buttons"/> that ends in a key in brackets name its bound key.</summary>
    public static void FollowBindings(IReadOnlyDictionary<string, Button> buttons)
    {
        foreach (var (name, button) in buttons)
        {
            if (!CaptionKeys.TryGetValue(name, out var prompt)) continue;
            var label = button.GetComponentInChildren<Label>();
            if (label != null && label.Text.EndsWith(')')) KeyHint.Follow(label, prompt);
        }
    }

    /// <summary>The same for one button built outside the run's panels (the ride HUD's).</summary>
    public static void FollowBinding(Button button, string name) => FollowBindings(new Dictionary<string, Button> { [name] = button });

    protected override void Update()
    {
        if (Hud == null) return;
        var input = App.Input;
        var controls = ControlBindings.Of(App);
        bool enter = MainButton.PressedFixed(input);

        if (Hud.IsLeaveAsked)
        {
            // Escape is the HUD's back key, which stays here too
            if (input.GetKeyDown(YesKey)) Click("Leave yes");
            else if (enter || input.GetKeyDown(Key.N) || input.GetGamepadButtonDown(GamepadButton.East)) Click("Leave no");
            return;
        }
        if (Hud.IsQuitAsked)
        {
            // quitting closes the whole game, so it takes the Y on its caption; Enter and the south button keep
            // playing, as the menu's own quit question starts on "No"
            if (YesPrompt.PressedFixed(input)) Click("Quit yes");
            else if (enter || NoPrompt.PressedFixed(input)) Click("Quit no");
            return;
        }
        if (Hud.IsPaused)
        {
            if (enter) Click("Resume");
            else if (input.GetKeyDown(RestartKey)) Click("Restart paused");
            else if (controls.Pressed(GameAction.Map)) Click("Map paused");
            else if (input.GetKeyDown(MenuKey)) Click("Menu paused");
            return;
        }
        if (Showing(Instructions))
        {
            if (enter) Click("Close instructions");
            return;
        }
        bool pay = controls.Pressed(GameAction.PayOffer);
        bool watch = controls.Pressed(GameAction.WatchOffer);
        if (Showing(ExtraTime))
        {
            if (watch) Click("Watch extra time");
            else if (pay) Click("Pay extra time");
            else if (controls.Pressed(GameAction.DeclineOffer)) Click("No thanks");
            return;
        }
        if (Up(Hud.GameOverPanel))
        {
            if (enter || input.GetKeyDown(RestartKey)) Click("Restart");
            else if (input.GetKeyDown(MenuKey)) Click("Menu over");
            return;
        }
        if (Up(Hud.LevelCompletePanel))
        {
            if (enter && NextLevel is { GameObject.ActiveSelf: true }) Click("Next level");
            else if (input.GetKeyDown(RestartKey) || (enter && NextLevel is not { GameObject.ActiveSelf: true })) Click("Restart results");
            else if (input.GetKeyDown(MenuKey)) Click("Menu results");
            return;
        }
        bool fuelUp = Showing(Fuel), repairUp = Showing(Repair);
        if (fuelUp || repairUp)
        {
            string which = fuelUp ? "fuel" : "repair";
            if (pay) Click("Pay " + which);
            else if (watch) Click("Watch " + which);
        }
    }

    private void Click(string name)
    {
        if (Buttons.TryGetValue(name, out var b)) b.Click();
    }

    private static bool Showing(Widget? w) => w != null && w.Alpha > 0.5f;

    private static bool Up(AlphaTween? t) => t != null && t.IsForward && t.Value > 0.5f;
}
