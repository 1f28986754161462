using BenchmarkDotNet.Attributes;
using Taxi.Content.City;
using Taxi.Content.Gameplay;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Bench;

/// <summary>
/// A whole headless frame of the ride game (physics, traffic, the level clock, the phone, the ride points,
/// a waiting or walking passenger, the arrow, the minimap's camera rig and the HUD's layout) beside the bare
/// city's frame of the same run. "ride" has an accepted ride with its pickup point active; "between rides"
/// is the wait for the next offer with the phone out. The taxi drives with a light throttle throughout.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class GameplayFrameBench
{
    private App _app = null!;

    [Params("city", "between rides", "ride")]
    public string Scene = "city";

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        if (Scene == "city")
        {
            _app.Scenes.Register(0, CityScene.Name, CityScene.Build);
            _app.Scenes.LoadScene(0);
        }
        else
        {
            var game = GameContext.Install(_app, new MemoryProfileStore());
            game.Profile.LevelNumber = 9;
            game.Profile.Difficulty = 1;
            game.Profile.MarkInstructionsSeen();
            _app.Services.Set<IAnalytics>(new RecordingAnalytics());
            _app.Services.Set<IHttpClient>(new RecordingHttpClient());
            game.Run.ResetForRunStart();
            _app.Scenes.Register(GameContext.GameplayScene, GameplayScene.Name, GameplayScene.Build);
            _app.Scenes.LoadScene(GameContext.GameplayScene);
        }
        _app.Input.SetVirtualAxis(DrivingControls.ThrottleAxis, 0.4f);
        for (int i = 0; i < 300; i++) _app.RunFrame(0.02f);   // 6 s: the first offer is out
        if (Scene == "ride")
        {
            _app.Services.Get<GameplayHandles>().Hud.Phone.AcceptRide();
            for (int i = 0; i < 60; i++) _app.RunFrame(0.02f);
        }
    }

    [Benchmark]
    public void Frame() => _app.RunFrame(0.02f);
}
