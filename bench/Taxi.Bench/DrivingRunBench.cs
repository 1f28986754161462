using System.Numerics;
using BenchmarkDotNet.Attributes;
using Taxi.Content.Ads;
using Taxi.Content.City;
using Taxi.Content.Gameplay;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Ads;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Vehicle;

namespace Taxi.Bench;

/// <summary>
/// One host frame of the ride game without drawing, the taxi driving: the game's frame with physics, traffic,
/// the ride game and the whole run HUD, then the UI's draw list as the window builds it. Beside it the bare
/// city with its small free-driving display, the same frame with the nitro burning, and a frame while a
/// rewarded video covers the screen (the network's clock and the advert card painted; the game stands still).
/// <see cref="CameraSweep"/> is the chase camera's clear-line sweeps of one frame alone.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DrivingRunFrameBench
{
    [Params("city", "run", "run+nitro", "run+advert")]
    public string Case { get; set; } = "run";

    private App _app = null!;
    private HouseAdNetwork? _network;
    private readonly AdCardPainter _painter = new();
    private UiSystem _ui = null!;
    private Taxi.Game.State.RunState? _run;

    [GlobalSetup]
    public void Setup()
    {
        _app = new App(1);
        if (Case == "city")
        {
            _app.Scenes.Register(0, CityScene.Name, CityScene.Build);
            _app.Scenes.LoadScene(0);
        }
        else
        {
            var game = GameContext.Install(_app, new MemoryProfileStore());
            _run = game.Run;
            game.Profile.MarkInstructionsSeen();
            game.Profile.Music = 1;
            // a video long enough to stay on screen for the whole measurement
            _network = HouseAdverts.Install(_app, new AdNetworkSettings { LoadDelaySeconds = 0f, RewardedSeconds = 1e6f });
            _app.Scenes.Register(GameContext.GameplayScene, GameplayScene.Name, GameplayScene.Build);
            _app.Scenes.LoadScene(GameContext.GameplayScene);
        }
        _ui = UiSystem.Of(_app);
        _app.Input.SetVirtualAxis(DrivingControls.ThrottleAxis, 0.4f);
        if (Case == "run+nitro") _app.Input.SetKey(Key.LeftShift, true);
        for (int i = 0; i < 300; i++) Frame();
        if (Case == "run+advert")
        {
            Adverts.Instance(_app)!.ShowRewardedAd();
            for (int i = 0; i < 60; i++) Frame();
            if (_network?.IsCovering != true) throw new InvalidOperationException("The advert did not show.");
        }
    }

    [Benchmark]
    public void Frame()
    {
        // the measurement runs for hours of game time: the run must not end, run dry or wreck under it
        if (_run != null)
        {
            _run.CurrentLevel?.SetClock(600f);
            _run.Fuel = 1f;
            _run.Health = 1f;
        }
        if (_network == null)
        {
            _app.RunFrame(0.02f);
            _ui.BuildDrawList();
            return;
        }
        if (HouseAdNetwork.RunFrame(_app, 0.02f)) _ui.BuildDrawList();
        else _painter.Paint(_network.Showing!, 1280f, 720f, _ui.Fonts);
    }

    /// <summary>
    /// The chase camera's clear-line work of one frame on its own (it is inside <see cref="Frame"/> too): the
    /// sphere swept from the taxi to the camera's usual place and to the place it stands now.
    /// </summary>
    [Benchmark]
    public float CameraSweep()
    {
        _chase ??= _app.FindFirst<ChaseCamera>()!;
        var focus = _chase.Focus;
        var usual = _chase.Target!.Transform.Position - _chase.Target.Transform.Forward * _chase.Distance + Vector3.UnitY * _chase.Height - focus;
        var now = _chase.Transform.Position - focus;
        return _chase.ClearDistance(focus, Vector3.Normalize(usual), usual.Length())
               + _chase.ClearDistance(focus, Vector3.Normalize(now), now.Length());
    }

    private ChaseCamera? _chase;

    [GlobalCleanup]
    public void Cleanup() => _network?.Dispose();
}
