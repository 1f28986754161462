using System.Numerics;
using Taxi.Content.Gameplay;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Gameplay;

/// <summary>
/// The real gameplay scene, headless, with the run the profile asks for, a recording analytics service and
/// an HTTP client that records instead of sending. Helpers put the taxi where a driver would bring it.
/// Without a car given it drives the free starter, the Marlow Cab, as a newcomer does.
/// </summary>
public sealed class GameplayRun
{
    public GameplayRun(int mode, int level = 0, int car = Taxi.Game.FrontEnd.GaragePanel.FreeCar, int difficulty = 1, int seed = 5, Action<Profile>? profile = null, Action<App>? setup = null)
    {
        var app = new App(seed);
        Game = GameContext.Install(app, new MemoryProfileStore());
        Game.Profile.GameMode = mode;
        Game.Profile.LevelNumber = level;
        Game.Profile.SelectedCar = car;
        Game.Profile.Difficulty = difficulty;
        Game.Profile.MarkInstructionsSeen();   // the first run ever would wait behind the instructions
        profile?.Invoke(Game.Profile);
        app.Services.Set<IAnalytics>(Analytics);
        app.Services.Set<IHttpClient>(Http);
        setup?.Invoke(app);
        // the HUD would reset the run as it starts; without it here the run starts clean by hand
        Game.Run.ResetForRunStart();
        app.Scenes.Register(GameContext.GameplayScene, GameplayScene.Name, GameplayScene.Build);
        app.Scenes.LoadScene(GameContext.GameplayScene);
        app.Scenes.ApplyPending();
        Runner = new HeadlessRunner(app);
        Runner.Step();
        Scene = app.Services.Get<GameplayHandles>();
    }

    public HeadlessRunner Runner { get; }
    public App App => Runner.App;
    public GameContext Game { get; }
    public RunState Run => Game.Run;
    public GameplayHandles Scene { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingHttpClient Http { get; } = new();

    public Level Level => (Level)Run.CurrentLevel!;
    public Phone Phone => Scene.Hud.Phone;
    public GameObject Car => Scene.Modes.ActiveCar!;
    public Taxi.Game.Platform.Vehicle.VehicleController Controller => Car.GetComponent<Taxi.Game.Platform.Vehicle.VehicleController>()!;

    /// <summary>The pickup point of the ride offered or driven now.</summary>
    public RidePoint CurrentPickup => Level.LevelPoints[Run.RidesCompleted]!;
    public RidePoint CurrentDropOff => CurrentPickup.DropOffPoint!.GetComponent<RidePoint>()!;

    /// <summary>Runs until the phone is out (at most <paramref name="seconds"/>).</summary>
    public bool WaitForOffer(float seconds = 30f) => Runner.RunUntil(() => Phone.IsShown, seconds);

    /// <summary>Puts the taxi at rest in the middle of a ride point, facing along the road, as a driver who has just pulled up.</summary>
    public void ParkIn(RidePoint point)
    {
        var body = Car.GetComponent<Rigidbody>()!;
        Car.Transform.SetPositionAndRotation(point.Transform.Position + Vector3.UnitY * 0.1f, point.Transform.Rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Moves the taxi well away from every ride point (back to the start).</summary>
    public void DriveAway()
    {
        var body = Car.GetComponent<Rigidbody>()!;
        Car.Transform.SetPositionAndRotation(Scene.PlayerPosition.Position, Scene.PlayerPosition.Rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>One whole ride from the offer on the phone to the delivery: accept, stop at the pickup, wait for boarding, stop at the drop-off.</summary>
    public void DoRide() => DoRideWatching(null);

    /// <summary><see cref="DoRide"/>, calling <paramref name="beforeDelivery"/> in the frame before the ride is counted.</summary>
    public void DoRideWatching(Action? beforeDelivery)
    {
        Assert.True(WaitForOffer(), "an offer should come");
        Phone.AcceptRide();
        var pickup = CurrentPickup;
        var drop = CurrentDropOff;
        Runner.Step(2);
        ParkIn(pickup);
        int before = Run.RidesCompleted;
        Assert.True(Runner.RunUntil(() => drop.GameObject.ActiveSelf, 30f), $"the passenger at {pickup.Name} should board");
        Runner.RunSeconds(1f);
        ParkIn(drop);
        Assert.True(Runner.RunUntil(() =>
        {
            if (Run.RidesCompleted == before) beforeDelivery?.Invoke();
            return Run.RidesCompleted == before + 1;
        }, 20f),
                    $"the ride to {drop.Name} should be delivered");
    }
}
