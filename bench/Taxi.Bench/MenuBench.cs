using BenchmarkDotNet.Attributes;
using Taxi.Content.Scenes;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Navigation;
using Taxi.Game.Platform;

namespace Taxi.Bench;

/// <summary>
/// A whole headless frame of the main menu (the orbit camera, the menu's components, the music, the UI step
/// with focus navigation over every panel) plus building the draw list the window replays: "menu" for a
/// registered player, "registration" with the newcomer's panel open and its field taking typing.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MenuFrameBench
{
    private App _app = null!;
    private UiSystem _ui = null!;

    [Params("menu", "registration")]
    public string Screen = "menu";

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        var game = GameContext.Install(_app, new MemoryProfileStore());
        if (Screen == "menu") { game.Profile.MarkRegistered(); game.Profile.PlayerName = "Ann"; }
        _app.Services.Set<IAnalytics>(new RecordingAnalytics());
        _app.Services.Set<IHttpClient>(new RecordingHttpClient());
        GameScenes.Register(_app);
        _app.Scenes.LoadScene(GameContext.MainMenuScene);
        _app.RunFrame(1f / 60f);
        // the menu hands over to the city tour after 30 s untouched: held off, so that it is the menu measured
        _app.FindFirst<AttractMode>()!.IdleSeconds = float.PositiveInfinity;
        _ui = UiSystem.Of(_app);
        for (int i = 0; i < 300; i++) Frame();   // panels in, the camera spinning
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_app.Scenes.ActiveIndex != GameContext.MainMenuScene)
            throw new InvalidOperationException($"The benchmark left the menu for scene {_app.Scenes.ActiveIndex}.");
    }

    [Benchmark]
    public void Frame()
    {
        _app.RunFrame(1f / 60f);
        _ui.BuildDrawList();
    }
}
