using System.Numerics;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Driving;
using Taxi.Game.State;

namespace Taxi.Content.Gameplay;

/// <summary>
/// The keyboard and gamepad answers of the run's panels, for whichever panel is up (the on-screen buttons do
/// the same): letters shown on the captions, and Enter or the pad's south button for the main button of the
/// panels that stop the game (on the quit question that is "No": only Y closes the game). The offers that can come up while the phone is out (rescues, extra time) keep
/// off Enter and the south button, which accept a ride; on the pad they answer to the d-pad (up pays, down
/// watches). Escape stays the HUD's back key. In a Time Trial the results are titled as its end and hide
/// "Next level".
/// </summary>
public sealed class RunPanelKeys : Component
{
    public GameplayGUI? hud;
    public IReadOnlyDictionary<string, Button> buttons = new Dictionary<string, Button>();
    public Widget? instructions, extraTime, fuel, repair;
    public Button? nextLevel;
    public Label? resultsTitle;

    public const string TimeTrialTitle = "TIME TRIAL OVER";

    protected override void Start()
    {
        if (this.Game().Profile.GameMode == GameModes.TimeTrial && nextLevel != null)
        {
            if (resultsTitle != null) resultsTitle.Text = TimeTrialTitle;
            nextLevel.GameObject.SetActive(false);
            // the other two buttons move up into its place
            foreach (var name in new[] { "Restart results", "Menu results" })
                if (buttons.TryGetValue(name, out var b)) b.Transform.LocalPosition -= new Vector3(0, 70, 0);
        }
    }

    protected override void Update()
    {
        if (hud == null) return;
        var input = App.Input;
        bool enter = input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South);

        if (hud.IsQuitAsked)
        {
            // quitting closes the whole game, so it takes the Y on its caption; Enter and the south button keep
            // playing, as the menu's own quit question starts on "No"
            if (input.GetKeyDown(Key.Y)) Click("Quit yes");
            else if (enter || input.GetGamepadButtonDown(GamepadButton.East)) Click("Quit no");
            return;
        }
        if (hud.IsPaused)
        {
            if (enter) Click("Resume");
            else if (input.GetKeyDown(Key.T)) Click("Restart paused");
            else if (input.GetKeyDown(Key.M)) Click("Menu paused");
            return;
        }
        if (Showing(instructions))
        {
            if (enter) Click("Close instructions");
            return;
        }
        bool pay = input.GetKeyDown(Key.B) || input.GetGamepadButtonDown(GamepadButton.DPadUp);
        bool watch = input.GetKeyDown(Key.V) || input.GetGamepadButtonDown(GamepadButton.DPadDown);
        if (Showing(extraTime))
        {
            if (watch) Click("Watch extra time");
            else if (pay) Click("Pay extra time");
            else if (input.GetKeyDown(Key.Backspace) || input.GetGamepadButtonDown(GamepadButton.East)) Click("No thanks");
            return;
        }
        if (Up(hud.gameOverPanel))
        {
            if (enter || input.GetKeyDown(Key.T)) Click("Restart");
            else if (input.GetKeyDown(Key.M)) Click("Menu over");
            return;
        }
        if (Up(hud.levelCompletePanel))
        {
            if (enter && nextLevel is { GameObject.ActiveSelf: true }) Click("Next level");
            else if (input.GetKeyDown(Key.T) || (enter && nextLevel is not { GameObject.ActiveSelf: true })) Click("Restart results");
            else if (input.GetKeyDown(Key.M)) Click("Menu results");
            return;
        }
        bool fuelUp = Showing(fuel), repairUp = Showing(repair);
        if (fuelUp || repairUp)
        {
            string which = fuelUp ? "fuel" : "repair";
            if (pay) Click("Pay " + which);
            else if (watch) Click("Watch " + which);
        }
    }

    private void Click(string name)
    {
        if (buttons.TryGetValue(name, out var b)) b.Click();
    }

    private static bool Showing(Widget? w) => w != null && w.Alpha > 0.5f;

    private static bool Up(AlphaTween? t) => t != null && t.IsForward && t.Value > 0.5f;
}

/// <summary>The nitro flame behind the car: two glowing jets that flicker while the nitro burns.</summary>
public sealed class NitroFlame : Component
{
    private Transform[] _jets = [];

    public static GameObject Build(Scene scene, Transform car)
    {
        var flame = scene.Create("Nitro flame", car);
        var core = new Material(new Color(0.75f, 0.92f, 1f), "nitro core") { Emission = new Color(0.6f, 0.85f, 1f), Unlit = true };
        var outer = new Material(new Color(0.25f, 0.62f, 1f, 0.45f), "nitro flame") { Emission = new Color(0.2f, 0.5f, 1f), Unlit = true, Transparent = true };
        var jets = new List<Transform>();
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            var jet = scene.Create("Jet", flame.Transform);
            jet.Transform.LocalPosition = new Vector3(x, 0.5f, -2.25f);
            Part(scene, jet.Transform, outer, new Vector3(0.26f, 0.26f, 1.7f));
            Part(scene, jet.Transform, core, new Vector3(0.12f, 0.12f, 1.05f));
            jets.Add(jet.Transform);
        }
        flame.AddComponent<NitroFlame>()._jets = jets.ToArray();
        flame.SetActive(false);
        return flame;
    }

    private static void Part(Scene scene, Transform parent, Material m, Vector3 scale)
    {
        var go = scene.Create("Flame", parent);
        go.Transform.LocalScale = scale;
        go.Transform.LocalPosition = new Vector3(0, 0, -scale.Z * 0.5f);   // streaming out behind
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveShape.Sphere;
        r.SharedMaterial = m;
    }

    protected override void Update()
    {
        float t = (float)App.Time.UnscaledSeconds;
        for (int i = 0; i < _jets.Length; i++)
        {
            float k = 0.85f + 0.25f * MathF.Sin(t * 41f + i * 1.7f) * MathF.Sin(t * 17f + i);
            _jets[i].LocalScale = new Vector3(1f, 1f, k);
        }
    }
}
