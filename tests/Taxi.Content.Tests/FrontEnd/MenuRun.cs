using Taxi.Content.FrontEnd;
using Taxi.Content.Scenes;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Content.Tests.FrontEnd;

/// <summary>
/// The game from its menu, headless: every scene of the flow registered, the profile in memory (set up before
/// the menu starts), whole frames stepped. Gameplay can be swapped for a small scene where a test only needs
/// to arrive there.
/// </summary>
public sealed class MenuRun
{
    public MenuRun(Action<Profile>? profile = null, bool smallGameplay = true, int seed = 21, MemoryProfileStore? store = null,
                   Action<App>? services = null)
    {
        Store = store ?? new MemoryProfileStore();
        Runner = HeadlessRunner.Start(seed, app =>
        {
            var ctx = GameContext.Install(app, Store);
            profile?.Invoke(ctx.Profile);
            app.Services.Set<IUrlOpener>(Links);
            app.Services.Set<IAnalytics>(Analytics);
            services?.Invoke(app);
            GameScenes.Register(app);
            if (smallGameplay) app.Scenes.Register(GameContext.GameplayScene, "gameplay", s => s.Create("Gameplay marker"));
        });
        Settle();   // the panels that open at start have faded in
    }

    public HeadlessRunner Runner { get; }
    public App App => Runner.App;
    public MemoryProfileStore Store { get; }
    public Profile Profile => App.Game().Profile;
    public RecordingLinks Links { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public MainMenuHandles Menu => App.Services.Get<MainMenuHandles>();
    public int Scene => App.Scenes.ActiveIndex;

    /// <summary>Clicks a menu button as the player would (nothing happens while it cannot be clicked).</summary>
    public bool Click(string button)
    {
        bool clicked = Menu.Buttons[button].Click();
        Runner.Step();
        return clicked;
    }

    /// <summary>Lets panel fades finish.</summary>
    public void Settle() => Runner.RunSeconds(0.5f);

    public void Tap(Key key) { Runner.Tap(key); Runner.Step(); }

    public void Pad(GamepadButton b)
    {
        App.Input.SetGamepadButton(b, true);
        Runner.Step();
        App.Input.SetGamepadButton(b, false);
        Runner.Step();
    }

    /// <summary>Types into the focused field; the labels show it two frames later.</summary>
    public void Type(string text) { App.Input.TypeText(text); Runner.Step(3); }

    public Component? Focused => UiSystem.Of(App).Navigator.Focused;
    public string? FocusedName => Focused?.Name;

    public sealed class RecordingLinks : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string url) { Opened.Add(url); return true; }
    }
}
